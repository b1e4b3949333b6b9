using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Snapfruit.Desktop.Cli;

/// <summary>
/// The host's command line. <see cref="Parse"/> either hands back the validated options or ends the
/// run: help and version print to standard output (exit 0); any mistake prints one line to standard
/// error (exit <see cref="UsageError"/>). The options are declared, checked and read by their groups
/// (<see cref="WindowOptions"/>, <see cref="RunOptions"/>, <see cref="LevelAuthoringOptions"/>, <see cref="CheckOptions"/>,
/// <see cref="SoundOptions"/>, <see cref="DiagnosticOptions"/>, <see cref="ReplayOptionGroup"/>).
/// </summary>
public static class HostCommandLine
{
    public const int UsageError = 2;
    public const string ProgramName = "snapfruit";

    public static HostOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        OptionGroup[] groups = Groups();
        var root = new RootCommand("Snapfruit: a 3D casual shooter. Fire rubber bands at fruit-headed enemies until their limbs burst.");
        foreach (OptionGroup group in groups)
            foreach (Option option in group.Options) root.Options.Add(option);
        root.Validators.Add(r =>
        {
            foreach (OptionGroup group in groups) group.Check(r);
        });

        HostOptions? options = null;
        root.SetAction(r =>
        {
            var read = new HostOptions();
            foreach (OptionGroup group in groups) read = group.Read(r, read);
            options = read;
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

    /// <summary>The option groups, in the order help lists them and their checks run (of several mistakes, the first found is the one reported); a new option goes into its group.</summary>
    private static OptionGroup[] Groups()
    {
        var run = new RunOptions();
        return [new WindowOptions(run), run, new LevelAuthoringOptions(run), new CheckOptions(), new SoundOptions(), new DiagnosticOptions(), new ReplayOptionGroup()];
    }

    /// <summary>The solution's one version number (Directory.Build.props), as this program was built with it.</summary>
    public static string Version =>
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Prints <see cref="Version"/>: the library's own version action reads whichever program started the process.</summary>
    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        /// <summary>
        /// The 0 becomes Parse's exitCode, while options stays null because the root action did not
        /// run.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(Version);
            return 0;
        }
    }
}
