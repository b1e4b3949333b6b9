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

    protected static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}
