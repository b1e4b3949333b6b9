using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Snapfruit.Desktop.Cli;

/// <summary>
/// One group of the host's options (the window, the run, level authoring, sound, diagnostics): it
/// declares its options, checks them once the whole line is parsed, and reads them into
/// <see cref="HostOptions"/>. A new option is a change to its group (and a property of <see cref="HostOptions"/>);
/// <see cref="HostCommandLine"/> only lists the groups.
/// </summary>
internal abstract class OptionGroup
{
    /// <summary>The group's options, in the order help lists them.</summary>
    public abstract IEnumerable<Option> Options { get; }

    /// <summary>Adds an error to <paramref name="r"/> for each mistake among the group's options (and those of the groups it depends on).</summary>
    public virtual void Check(CommandResult r) { }

    /// <summary><paramref name="options"/> with the group's values as parsed.</summary>
    public abstract HostOptions Read(ParseResult r, HostOptions options);

    /// <summary>A count option: a whole number of at least 1.</summary>
    protected static Option<int?> Count(string name, string description) => new(name)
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

    /// <summary>An option naming a file to write or read.</summary>
    protected static Option<string?> FileOption(string name, string description) => new(name)
    {
        HelpName = "FILE",
        Description = description,
    };

    /// <summary>The option was given with its value (one given without has the parser's error already, and reading its value would throw).</summary>
    protected static bool HasValue(CommandResult r, Option option) => r.GetResult(option) is { Tokens.Count: > 0 };

    /// <summary>A file option given with an empty or blank name: "the <paramref name="what"/> file name is empty".</summary>
    protected static void CheckFileName(CommandResult r, Option<string?> option, string what)
    {
        if (!HasValue(r, option)) return;
        string? path = r.GetValue(option);
        if (string.IsNullOrWhiteSpace(path)) r.AddError($"{option.Name}: the {what} file name is empty");
    }

    /// <summary>
    /// A file option to write: its name is not empty, names no folder (an existing one, or a name ending in
    /// a separator) and, given <paramref name="extension"/>, ends in it.
    /// </summary>
    protected static void CheckFileToWrite(CommandResult r, Option<string?> option, string what, string? extension = null)
    {
        CheckFileName(r, option, what);
        if (!HasValue(r, option) || r.GetValue(option) is not { } path || string.IsNullOrWhiteSpace(path)) return;
        string shown = Snapfruit.Engine.Printable.Escape(path);
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Snapfruit.Engine.DataFiles.IsFolderOrLinkToFolder(path))
            r.AddError($"{option.Name}: '{shown}' names a folder; give the name of a file to write in it");
        else if (extension != null && !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            r.AddError($"{option.Name}: '{shown}' needs a {extension} name: the picture is written as {extension[1..].ToUpperInvariant()}");
    }

    protected static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}
