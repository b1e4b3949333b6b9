/*
 * Declares the level authoring options, checks them against each other's rules and the run
 * options, and reads them into HostOptions as full paths. The RunOptions passed in must be the
 * instance whose options are registered on the command, since values are looked up by option
 * object.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Cli;

/// <summary>Making levels: where the level assets are read from, the level editor, and the capture of an arrangement at exit.</summary>
internal sealed class LevelAuthoringOptions(RunOptions run) : OptionGroup
{
    public Option<string?> LevelsDirectory { get; } = new("--levels-dir")
    {
        HelpName = "DIR",
        Description = "read the level assets from DIR instead of assets/levels",
    };
    public Option<string?> Edit { get; } = FileOption("--edit", "open the level file FILE in the level editor (a missing FILE starts a new level there)");
    public Option<string?> Capture { get; } = FileOption("--capture", "at exit, write the current level arrangement to FILE as a level asset (authoring)");

    public override IEnumerable<Option> Options => [LevelsDirectory, Edit, Capture];

    public override void Check(CommandResult r)
    {
        // HasValue comes first because reading an option given without its value would throw.
        if (HasValue(r, LevelsDirectory) && r.GetValue(LevelsDirectory) is string dir && !DataFiles.IsFolderOrLinkToFolder(dir))
            r.AddError($"--levels-dir: no such folder '{Printable.Escape(dir)}'");
        if (r.GetResult(Edit) is { Tokens.Count: > 0 })
        {
            // The chain reports one conflict at most: --headless hides a clash with --autoplay or
            // --showroom.
            if (r.GetValue(run.Headless)) r.AddError("--edit: the editor needs a window; leave out --headless");
            else if (r.GetValue(run.Autoplay)) r.AddError("--edit: the bot plays levels, not the editor; leave out --autoplay (the editor's B key runs the bot)");
            else if (r.GetValue(run.Showroom)) r.AddError("--edit: the showroom has no level to edit; leave out --showroom");
        }
        CheckFileToWrite(r, Capture, "capture");
        // Only a blank name is refused here, since a missing file is allowed; the capture target
        // above must also not name a folder.
        CheckFileName(r, Edit, "level");
    }

    /// <summary>
    /// Relative paths are resolved against the current directory, and options not given stay null.
    /// </summary>
    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        LevelsDirectory = FullPathOrNull(r.GetValue(LevelsDirectory)),
        EditPath = FullPathOrNull(r.GetValue(Edit)),
        CapturePath = FullPathOrNull(r.GetValue(Capture)),
    };
}
