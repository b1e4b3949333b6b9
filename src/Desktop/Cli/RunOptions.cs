/*
 * Declares the options that shape a run, checks how they combine and copies their values into
 * HostOptions. Single values are checked while parsing, by the custom parsers of --seed and the
 * Count options; Check then handles rules that need the whole line. LevelAuthoringOptions holds
 * this same instance to test --edit against the switches here.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Snapfruit.Desktop.Cli;

/// <summary>How the run goes: with or without a window, for how long, over which data folder, seeded, played by the bot or the showroom.</summary>
internal sealed class RunOptions : OptionGroup
{
    public Option<bool> Headless { get; } = new("--headless") { Description = "no window: fixed 1/60 s frames as fast as possible, nothing drawn" };
    /// <summary>
    /// Count refuses anything below 1, so --frames 0 is an error and not a run without frames.
    /// </summary>
    public Option<int?> Frames { get; } = Count("--frames", "quit after N frames");
    public Option<string?> DataDirectory { get; } = new("--data-dir")
    {
        HelpName = "DIR",
        Description = "folder for saves, log, analytics and host settings (default: $SNAPFRUIT_DATA_DIR, else the XDG data folder)",
    };
    public Option<bool> ResetProgress { get; } = new("--reset-progress") { Description = "delete the saved progress before the game starts" };
    public Option<int?> Seed { get; } = new("--seed")
    {
        HelpName = "N",
        Description = "seed every random draw of the game, so a run repeats exactly",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // Negative seeds such as -5 pass; spaces, separators as in 1,000 and values outside
            // the int range fail.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
            r.AddError($"--seed: '{text}' is not a whole number");
            return null;
        },
    };
    public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "a bot aims at the nearest living enemy and plays" };
    public Option<int?> Levels { get; } = Count("--levels", "with --autoplay: stop after N levels end, one line per level");
    public Option<bool> Showroom { get; } = new("--showroom") { Description = "show a still scene of what the renderer draws instead of the game" };

    public override IEnumerable<Option> Options => [Headless, Frames, DataDirectory, ResetProgress, Seed, Autoplay, Levels, Showroom];

    public override void Check(CommandResult r)
    {
        // Tests for the option's presence, not its value, so --levels without --autoplay is caught
        // whatever number follows it.
        if (r.GetResult(Levels) != null && !r.GetValue(Autoplay))
            r.AddError("--levels: only with --autoplay");
        if (r.GetValue(Showroom) && r.GetValue(Autoplay))
            r.AddError("--showroom: the showroom has nothing to play; leave out --autoplay");
        // Leaving the option out is fine and keeps DataDirectory null; only a name given as blank
        // is refused.
        if (HasValue(r, DataDirectory) && string.IsNullOrWhiteSpace(r.GetValue(DataDirectory)))
            r.AddError("--data-dir: the folder name is empty");
    }

    /// <summary>
    /// The with expression keeps what earlier groups have read. Frames, Seed and Levels stay null
    /// when not given, which keeps an absent seed distinct from seed 0.
    /// </summary>
    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        DataDirectory = r.GetValue(DataDirectory),
        ResetProgress = r.GetValue(ResetProgress),
        Seed = r.GetValue(Seed),
        Autoplay = r.GetValue(Autoplay),
        Levels = r.GetValue(Levels),
        Showroom = r.GetValue(Showroom),
    };
}
