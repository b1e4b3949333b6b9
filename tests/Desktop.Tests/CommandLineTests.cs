/*
 * Tests how command-line text becomes options, output and an exit code. Most tests that look at
 * messages go through `Run`, which calls the host's entry point in-process and captures both text
 * streams. Tests of the parsed values call `HostCommandLine.Parse` or `WindowSize.TryParse`
 * directly, and one starts the real program to see its exit code and streams from outside. The
 * help tests share one list of option names, checked in both directions, so a new option has to be
 * added to that list as well as to the help text.
 */
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Arguments are cut at spaces with no quoting, so no argument passed this way can contain a
    /// space. Blank error lines are dropped before counting, so the newline that ends a message
    /// does not count as a second line.
    /// </summary>
    private static (int Code, string Out, string[] ErrLines) Run(string commandLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int code = HostProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The second value is the text the message has to contain, which is not always the option at
    /// fault: `--levels 2` alone must name `--autoplay`, the option it depends on. The rows cover
    /// unknown words, missing values, values out of range and options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--nope", "--nope")]
    [InlineData("--headless --frames 3 extra", "extra")]
    [InlineData("--size 12", "--size")]
    [InlineData("--size 540x", "--size")]
    [InlineData("--size 0x960", "--size")]
    [InlineData("--size 540x99999", "--size")]
    [InlineData("--size", "--size")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--autoplay --levels 0", "--levels")]
    [InlineData("--levels 2", "--autoplay")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--headless --screenshot shot.png", "--headless")]
    [InlineData("--headless --fullscreen", "--fullscreen")]
    [InlineData("--levels-dir /no/such/snapfruit/levels", "--levels-dir")]
    [InlineData("--headless --audio-out", "--audio-out")]
    [InlineData("--headless --capture", "--capture")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--levels-dir", "--levels-dir")]
    [InlineData("--headless --edit level.json", "--edit")]
    [InlineData("--autoplay --edit level.json", "--edit")]
    [InlineData("--edit", "--edit")]
    [InlineData("--headless --verify", "--verify")]
    [InlineData("--replay-speed 2", "--replay-speed")]
    [InlineData("--replay run.replay --replay-speed 0", "--replay-speed")]
    [InlineData("--replay run.replay --replay-speed fast", "--replay-speed")]
    [InlineData("--record a.replay --no-record", "--record")]
    [InlineData("--replay run.replay --record b.replay", "--record")]
    [InlineData("--replay run.replay --seed 4", "--seed")]
    [InlineData("--replay run.replay --autoplay", "--autoplay")]
    [InlineData("--replay run.replay --size 540x960", "--size")]
    [InlineData("--replay run.replay --reset-progress", "--reset-progress")]
    [InlineData("--record a.replay --edit level.json", "--edit")]
    [InlineData("--record a.replay --showroom", "--showroom")]
    public void Mistake_ExitsWithCode2_AndOneLineNamingIt(string commandLine, string named)
    {
        (int code, string output, string[] errLines) = Run(commandLine);

        Assert.Equal(HostCommandLine.UsageError, code);
        // Fails on no line as well as on several, so a mistake can be neither silent nor followed
        // by usage text.
        string line = Assert.Single(errLines);
        Assert.Contains(named, line);
        Assert.Equal("", output);
    }

    /// <summary>
    /// These values are present but cannot be used as the output file. `captures/` is refused as a
    /// folder because of how it is written, and a screenshot name is refused both with no extension
    /// and with a different one.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 1 --audio-out .", "--audio-out", "a folder")]
    [InlineData("--headless --frames 1 --capture .", "--capture", "a folder")]
    [InlineData("--headless --frames 1 --capture captures/", "--capture", "a folder")]
    [InlineData("--frames 1 --screenshot .", "--screenshot", "a folder")]
    [InlineData("--frames 1 --screenshot last", "--screenshot", "needs a .png name")]
    [InlineData("--frames 1 --screenshot last.jpg", "--screenshot", "needs a .png name")]
    public void A_file_to_write_named_as_a_folder_or_without_its_kind_is_a_mistake_that_says_what_is_wrong(string commandLine, string named, string said)
    {
        (int code, string output, string[] errLines) = Run(commandLine);

        Assert.Equal(HostCommandLine.UsageError, code);
        string line = Assert.Single(errLines);
        // Stricter than finding the name somewhere in the line: the message must open with the
        // program's name and the option.
        Assert.StartsWith($"snapfruit: {named}: ", line);
        Assert.Contains(said, line);
        Assert.Equal("", output);
    }

    [Fact]
    public void Version_PrintsTheSolutionsOneVersionNumber_AndNothingElse()
    {
        // Climbs from the test binaries to the folder holding the solution file.
        // `GetDirectoryName` gives null above the file system's root, which ends the loop and lets
        // the next assertion report that nothing was found.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Snapfruit.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        string version = System.Text.RegularExpressions.Regex.Match(
            File.ReadAllText(Path.Combine(root, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;

        (int code, string output, string[] errLines) = Run("--version");

        Assert.Equal(0, code);
        Assert.Empty(errLines);
        // Also guards the lookup above: if the pattern found no version element, the captured text
        // has no digits and fails here, instead of being compared with the output.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, output.Trim()); // no build suffix such as +<commit>
    }

    /// <summary>
    /// Long names only; short aliases such as `-h` are left out because the check for unknown
    /// options filters them away too.
    /// </summary>
    private static readonly string[] Options =
    [
        "--size", "--fullscreen", "--data-dir", "--frames", "--screenshot", "--headless", "--autoplay", "--levels",
        "--reset-progress", "--levels-dir", "--seed", "--stats", "--capture", "--showroom", "--audio-out", "--edit", "--check",
        "--record", "--no-record", "--replay", "--replay-speed", "--verify", "--help", "--version",
    ];

    public static TheoryData<string> OptionNames => new(Options);

    [Theory]
    [MemberData(nameof(OptionNames))]
    public void Help_ListsTheOption_OnOneLineWithADescription(string option)
    {
        (int code, string output, string[] errLines) = Run("--help");

        Assert.Equal(0, code);
        Assert.Empty(errLines);
        // The space after the name keeps `--levels` from also matching the `--levels-dir` line.
        // The second condition finds a name that follows its aliases, as in `-?, -h, --help`.
        string line = Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal)
                                                            || l.Contains(", " + option + " ", StringComparison.Ordinal));
        Assert.Matches(@"\S\s{2,}\S", line.Trim()); // the name, then its one-line description
    }

    /// <summary>
    /// For `  -?, -h, --help  description`, cutting at the double space leaves `-?, -h, --help`,
    /// which splits into three names, of which only `--help` is kept. For `  --name &lt;ARG&gt;
    /// description`, the last split drops the argument and leaves `--name`.
    /// </summary>
    [Fact]
    public void Help_ListsNoOptionBeyondTheKnownOnes()
    {
        (_, string output, _) = Run("--help");

        // Option lines: "  --name <ARG>  description" or "  -?, -h, --help  description".
        string[] listed = output.Split('\n')
            .Where(l => l.StartsWith("  -", StringComparison.Ordinal))
            .SelectMany(l => l.Trim().Split("  ")[0].Split(", "))
            .Select(n => n.Split(' ')[0])
            .Where(n => n.StartsWith("--", StringComparison.Ordinal))
            .ToArray();

        // Sorting makes the order in the help text irrelevant, but an option listed twice still
        // fails.
        Assert.Equal(Options.Order(), listed.Order());
    }

    [Fact]
    public void UnknownOption_OfTheRealProgram_ExitsWithCode2_AndOneLine()
    {
        HostRunResult r = HostProcess.Run(["--no-such-option"]);

        Assert.Equal(HostCommandLine.UsageError, r.ExitCode);
        Assert.Contains("--no-such-option", Assert.Single(r.StderrLines));
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void EveryOption_IsReadIntoHostOptions()
    {
        // The folder has to exist, since a `--levels-dir` that does not is refused as a mistake.
        using var levels = new TempFolder();
        HostOptions? o = HostCommandLine.Parse(
            ["--size", "800x600", "--data-dir", "d", "--frames", "7", "--screenshot", "s.png", "--autoplay", "--levels", "3",
             "--reset-progress", "--levels-dir", levels.Path, "--seed", "-42", "--stats", "--capture", "c.json"],
            TextWriter.Null, TextWriter.Null, out int code);

        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Equal(new WindowSize(800, 600), o.Size);
        Assert.Equal("d", o.DataDirectory);
        Assert.Equal(7, o.Frames);
        // File and level paths come back absolute, while the data directory above is kept as it
        // was typed.
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.True(o.Autoplay);
        Assert.Equal(3, o.Levels);
        Assert.True(o.ResetProgress);
        Assert.Equal(Path.GetFullPath(levels.Path), o.LevelsDirectory);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Stats);
        Assert.Equal(Path.GetFullPath("c.json"), o.CapturePath);
        Assert.False(o.Headless);
    }

    // Each option against a line without it: an option its group declares but does not read leaves the two alike.
    [Theory]
    [InlineData("--size 800x600", "")]
    [InlineData("--fullscreen", "")]
    [InlineData("--screenshot s.png", "")]
    [InlineData("--headless", "")]
    [InlineData("--frames 7", "")]
    [InlineData("--data-dir d", "")]
    [InlineData("--reset-progress", "")]
    [InlineData("--seed 5", "")]
    [InlineData("--autoplay", "")]
    [InlineData("--autoplay --levels 3", "--autoplay")]
    [InlineData("--showroom", "")]
    [InlineData("--levels-dir .", "")]
    [InlineData("--edit e.json", "")]
    [InlineData("--capture c.json", "")]
    [InlineData("--audio-out a.wav", "")]
    [InlineData("--stats", "")]
    public void Each_option_changes_what_is_read_from_the_line(string withOption, string without)
    {
        static HostOptions? Read(string line, out int code) => HostCommandLine.Parse(
            line.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, TextWriter.Null, out code);

        HostOptions? read = Read(withOption, out int code);
        // `--levels` is refused without `--autoplay`, so its baseline carries `--autoplay` too;
        // the difference then comes from `--levels` alone.
        HostOptions? baseline = Read(without, out int baselineCode);

        Assert.Equal(0, code);
        Assert.Equal(0, baselineCode);
        // Needed before the comparison: a refused line reads as null, which would differ from the
        // baseline and pass.
        Assert.NotNull(read);
        // This relies on `HostOptions` comparing by value; under reference equality, two separate
        // results would differ whatever was read.
        Assert.NotEqual(baseline, read);
    }

    [Fact]
    public void NoOptions_MeanAWindowThatRunsUntilClosed()
    {
        HostOptions? o = HostCommandLine.Parse([], TextWriter.Null, TextWriter.Null, out int code);

        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Null(o.Size);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.False(o.Autoplay);
        // Null keeps "no seed given" distinct from a seed of 0.
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// The separator may be an upper-case X, and 64 is accepted for either side; the refusals below
    /// include a width of 63, one under that bound.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1280X720", 1280, 720)]
    [InlineData("64x64", 64, 64)]
    public void WindowSize_ParsesWxH(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out WindowSize size));
        Assert.Equal(new WindowSize(width, height), size);
    }

    /// <summary>
    /// Each side must be present and unsigned, with nothing after the second number and no spaces
    /// around the separator.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("x960")]
    [InlineData("540x")]
    [InlineData("-540x960")]
    [InlineData("540x960x3")]
    [InlineData("63x960")]
    [InlineData("540 x 960")]
    public void WindowSize_RefusesWhatIsNotASize(string text)
    {
        Assert.False(WindowSize.TryParse(text, out _));
    }
}
