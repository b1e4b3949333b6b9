using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Snapfruit.Desktop.Cli;

/// <summary>What the command line asked of recordings and replays.</summary>
public sealed record ReplayOptions
{
    /// <summary>Record the run into this file (else a windowed run goes into the data folder's <c>replays/</c>).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Record nothing.</summary>
    public bool NoRecord { get; init; }

    /// <summary>Play this recording instead of taking the person's input.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>How many times the recorded pace a replay in a window plays at.</summary>
    public double Speed { get; init; } = 1;

    /// <summary>Compare the replay's end with the recording's and say whether it is the same.</summary>
    public bool Verify { get; init; }
}

/// <summary>The options of recordings and replays: <c>--record</c>, <c>--no-record</c>, <c>--replay</c>, <c>--replay-speed</c>, <c>--verify</c>.</summary>
internal sealed class ReplayOptionGroup : OptionGroup
{
    public const double MaxSpeed = 100;

    private readonly Option<string?> _record = FileOption("--record",
        "record the run's input and clock into FILE, to be played again with --replay (a window's run is recorded into replays/ of the data folder anyway)");
    private readonly Option<bool> _noRecord = new("--no-record") { Description = "do not record this run into replays/ of the data folder" };
    private readonly Option<string?> _replay = FileOption("--replay",
        "play the recording FILE again, in a window or --headless, on a throwaway data folder unless --data-dir is given");
    private readonly Option<double?> _speed = new("--replay-speed")
    {
        HelpName = "N",
        Description = "with --replay in a window: play at N times the recorded pace (default 1)",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n > 0 && n <= MaxSpeed) return n;
            r.AddError($"--replay-speed: '{text}' is not a speed above 0 and at most {MaxSpeed}");
            return null;
        },
    };
    private readonly Option<bool> _verify = new("--verify") { Description = "with --replay: compare the end with the recording's and say same or the first frame that differs" };

    public override IEnumerable<Option> Options => [_record, _noRecord, _replay, _speed, _verify];

    /// <summary>The options these are given with are looked up by name.</summary>
    public override void Check(CommandResult r)
    {
        bool replaying = HasValue(r, _replay);
        CheckFileName(r, _record, "replay");
        CheckFileName(r, _replay, "replay");
        if (r.GetResult(_record) != null && r.GetResult(_noRecord) != null) r.AddError("--record: says the opposite of --no-record; give one");
        if (r.GetResult(_speed) != null && !replaying) r.AddError("--replay-speed: only with --replay");
        if (r.GetResult(_verify) != null && !replaying) r.AddError("--verify: only with --replay");
        if (!replaying)
        {
            if (r.GetResult(_record) != null && Given(r, "--edit")) r.AddError("--record: the level editor is not recorded; leave out --edit");
            if (r.GetResult(_record) != null && Given(r, "--showroom")) r.AddError("--record: the showroom is not recorded; leave out --showroom");
            return;
        }
        if (r.GetResult(_record) != null) r.AddError("--record: a replay is not recorded again; leave it out");
        // What a replay starts from is the recording's own.
        foreach ((string name, string why) in new[]
        {
            ("--seed", "the seed is the recording's"),
            ("--autoplay", "the bot's clicks are in the recording"),
            ("--size", "the window opens at the recorded size"),
            ("--fullscreen", "the window opens at the recorded size"),
            ("--reset-progress", "the replay starts from the stored values the recording started from"),
            ("--edit", "a replay plays, it does not edit"),
            ("--showroom", "the showroom is not recorded"),
        })
            if (Given(r, name)) r.AddError($"--replay: {why}; leave out {name}");
    }

    private static bool Given(CommandResult r, string name) => r.Children.OfType<OptionResult>().Any(o => o.Option.Name == name && !o.Implicit);

    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        Replay = new ReplayOptions
        {
            RecordPath = FullPathOrNull(r.GetValue(_record)),
            NoRecord = r.GetValue(_noRecord),
            ReplayPath = FullPathOrNull(r.GetValue(_replay)),
            Speed = r.GetValue(_speed) ?? 1,
            Verify = r.GetValue(_verify),
        },
    };
}
