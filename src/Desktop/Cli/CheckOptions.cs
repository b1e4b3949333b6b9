/*
 * Declares --check, refuses blank file names and hands the names to HostOptions.CheckFiles.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Snapfruit.Desktop.Cli;

/// <summary>Checking level files from the command line, as the editor's checks panel does, without a window.</summary>
internal sealed class CheckOptions : OptionGroup
{
    public Option<string[]> Files { get; } = new("--check")
    {
        HelpName = "FILE",
        Description = "print the level checks of each FILE (FILE: error|warning: ITEM: MESSAGE) and exit: 1 when any has an error, else 0; opens no window",
        AllowMultipleArgumentsPerToken = true,
        Arity = ArgumentArity.OneOrMore,
    };

    public override IEnumerable<Option> Options => [Files];

    public override void Check(CommandResult r)
    {
        if (r.GetResult(Files) is not { Tokens.Count: > 0 } given) return;
        // Looks at the raw tokens and stops at the first blank one, so several blank names give
        // one error.
        foreach (Token t in given.Tokens)
            if (string.IsNullOrWhiteSpace(t.Value)) { r.AddError("--check: a level file name is empty"); return; }
    }

    /// <summary>
    /// Without --check the options pass through untouched, so CheckFiles keeps its null, which
    /// means play.
    /// </summary>
    public override HostOptions Read(ParseResult r, HostOptions options) =>
        r.GetResult(Files) is { Tokens.Count: > 0 } ? options with { CheckFiles = r.GetValue(Files) } : options;
}
