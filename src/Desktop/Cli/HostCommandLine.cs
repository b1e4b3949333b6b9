using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Cli;

/// <summary>
/// The host's command line. <see cref="Parse"/> either hands back the validated options or ends the
/// run: help and version print to standard output (exit 0); any mistake prints one line to standard
/// error (exit <see cref="UsageError"/>).
/// </summary>
public static class HostCommandLine
{
    public const int UsageError = 2;
    public const string ProgramName = "snapfruit";

    public static HostOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var size = new Option<WindowSize?>("--size")
        {
            HelpName = "WxH",
            Description = "window size in pixels (default: the last window size, else 540x960)",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value;
                if (WindowSize.TryParse(text, out WindowSize s)) return s;
                r.AddError($"--size: '{text}' is not a window size WxH with each side {WindowSize.Min} to {WindowSize.Max}, e.g. 540x960");
                return null;
            },
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            HelpName = "DIR",
            Description = "folder for saves, log, analytics and host settings (default: $SNAPFRUIT_DATA_DIR, else the XDG data folder)",
        };
        Option<int?> frames = Count("--frames", "quit after N frames");
        var screenshot = new Option<string?>("--screenshot")
        {
            HelpName = "FILE",
            Description = "write the last frame to FILE as PNG (needs a window)",
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "start in borderless fullscreen (F11 or Alt+Enter toggles it; the choice is remembered)" };
        var headless = new Option<bool>("--headless") { Description = "no window: fixed 1/60 s frames as fast as possible, nothing drawn" };
        var autoplay = new Option<bool>("--autoplay") { Description = "a bot aims at the nearest living enemy and plays" };
        var showroom = new Option<bool>("--showroom") { Description = "show a still scene of what the renderer draws instead of the game" };
        Option<int?> levels = Count("--levels", "with --autoplay: stop after N levels end, one line per level");
        var resetProgress = new Option<bool>("--reset-progress") { Description = "delete the saved progress before the game starts" };
        var levelsDir = new Option<string?>("--levels-dir")
        {
            HelpName = "DIR",
            Description = "read the level assets from DIR instead of assets/levels",
        };
        var seed = new Option<int?>("--seed")
        {
            HelpName = "N",
            Description = "seed every random draw of the game, so a run repeats exactly",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value;
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--seed: '{text}' is not a whole number");
                return null;
            },
        };
        var stats = new Option<bool>("--stats") { Description = "print one line at exit: frames, mean and 99th-percentile frame time, bytes allocated per frame" };
        var audioOut = new Option<string?>("--audio-out")
        {
            HelpName = "FILE",
            Description = "write the sound to FILE as WAV (16-bit, 48 kHz, stereo) in game time, instead of the sound card; also headless",
        };
        var capture = new Option<string?>("--capture")
        {
            HelpName = "FILE",
            Description = "at exit, write the current level arrangement to FILE as a level asset (authoring)",
        };

        var edit = new Option<string?>("--edit")
        {
            HelpName = "FILE",
            Description = "open the level file FILE in the level editor (a missing FILE starts a new level there)",
        };

        var root = new RootCommand("Snapfruit: a 3D casual shooter. Fire rubber bands at fruit-headed enemies until their limbs burst.")
        {
            size, fullscreen, dataDir, frames, screenshot, headless, autoplay, levels, resetProgress, levelsDir, seed, stats, capture, showroom, audioOut, edit,
        };
        var replay = new ReplayOptionGroup();
        foreach (Option o in replay.Options) root.Options.Add(o);
        root.Validators.Add(replay.Validate);
        root.Validators.Add(r =>
        {
            if (r.GetResult(levels) != null && !r.GetValue(autoplay))
                r.AddError("--levels: only with --autoplay");
            if (r.GetValue(showroom) && r.GetValue(autoplay))
                r.AddError("--showroom: the showroom has nothing to play; leave out --autoplay");
            if (r.GetValue(fullscreen) && r.GetValue(headless))
                r.AddError("--fullscreen: a run without a window has no screen to fill; leave out --headless");
            if (r.GetResult(screenshot) != null && r.GetValue(headless))
                r.AddError("--screenshot: screenshots need a window; leave out --headless");
            // An option given without its value already has the parser's error, and reading its value would throw.
            if (HasValue(r, levelsDir) && r.GetValue(levelsDir) is string dir && !Directory.Exists(dir))
                r.AddError($"--levels-dir: no such folder '{Printable.Escape(dir)}'");
            if (HasValue(r, dataDir) && string.IsNullOrWhiteSpace(r.GetValue(dataDir)))
                r.AddError("--data-dir: the folder name is empty");
            if (r.GetResult(edit) is { Tokens.Count: > 0 })
            {
                if (r.GetValue(headless)) r.AddError("--edit: the editor needs a window; leave out --headless");
                else if (r.GetValue(autoplay)) r.AddError("--edit: the bot plays levels, not the editor; leave out --autoplay (the editor's B key runs the bot)");
                else if (r.GetValue(showroom)) r.AddError("--edit: the showroom has no level to edit; leave out --showroom");
            }
            foreach ((Option<string?> option, string what) in new[] { (screenshot, "screenshot"), (capture, "capture"), (audioOut, "audio"), (edit, "level") })
            {
                if (!HasValue(r, option)) continue;
                string? path = r.GetValue(option);
                if (string.IsNullOrWhiteSpace(path)) r.AddError($"{option.Name}: the {what} file name is empty");
            }
        });

        HostOptions? options = null;
        root.SetAction(r =>
        {
            options = new HostOptions
            {
                Size = r.GetValue(size),
                Fullscreen = r.GetValue(fullscreen),
                DataDirectory = r.GetValue(dataDir),
                Frames = r.GetValue(frames),
                ScreenshotPath = FullPathOrNull(r.GetValue(screenshot)),
                Headless = r.GetValue(headless),
                Autoplay = r.GetValue(autoplay),
                Showroom = r.GetValue(showroom),
                Levels = r.GetValue(levels),
                ResetProgress = r.GetValue(resetProgress),
                LevelsDirectory = FullPathOrNull(r.GetValue(levelsDir)),
                Seed = r.GetValue(seed),
                Stats = r.GetValue(stats),
                CapturePath = FullPathOrNull(r.GetValue(capture)),
                AudioOutPath = FullPathOrNull(r.GetValue(audioOut)),
                EditPath = FullPathOrNull(r.GetValue(edit)),
                Replay = replay.Read(r),
            };
            return 0;
        });
        foreach (Option o in root.Options)
        {
            if (o.Action is HelpAction help) help.MaxWidth = 160;
            if (o is VersionOption version) version.Action = new PrintVersion(output);
        }

        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"{ProgramName}: {result.Errors[0].Message} (see --help)");
            exitCode = UsageError;
            return null;
        }
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        return exitCode == 0 ? options : null;
    }

    /// <summary>A count option: a whole number of at least 1.</summary>
    private static Option<int?> Count(string name, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"{name}: '{text}' is not a whole number of at least 1");
            return null;
        },
    };

    private static bool HasValue(CommandResult r, Option option) => r.GetResult(option) is { Tokens.Count: > 0 };

    /// <summary>The solution's one version number (Directory.Build.props), as this program was built with it.</summary>
    public static string Version =>
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Prints <see cref="Version"/>: the library's own version action reads whichever program started the process.</summary>
    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(Version);
            return 0;
        }
    }

    private static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}
