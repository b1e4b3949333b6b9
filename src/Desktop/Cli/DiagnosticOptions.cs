/*
 * Declares the --stats switch and copies its parsed value into HostOptions; a lone switch has
 * nothing to validate, so the inherited empty Check stands.
 */
using System.CommandLine;

namespace Snapfruit.Desktop.Cli;

/// <summary>What the run tells about itself as it ends.</summary>
internal sealed class DiagnosticOptions : OptionGroup
{
    public Option<bool> Stats { get; } = new("--stats") { Description = "print one line at exit: frames, mean and 99th-percentile frame time, bytes allocated per frame" };

    public override IEnumerable<Option> Options => [Stats];

    public override HostOptions Read(ParseResult r, HostOptions options) => options with { Stats = r.GetValue(Stats) };
}
