using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The checks panel's lines for level files, without a window or a data folder: the scene's level
/// containers are built once in memory and every file is checked against them, as the editor would.
/// One line a problem, <c>FILE: error|warning: ITEM: MESSAGE</c>.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>Checks each file; true when none has an error (refusals and errors; warnings only tell).</summary>
    public static bool Run(IReadOnlyList<string> files, TextWriter output)
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
        LevelContainers containers = LevelContainersBuilder.Build(context, null);
        LevelProcesser processer = context.Scene.CreateObject("Level check").AddComponent<LevelProcesser>();
        processer.containers = containers.ForProcesser();
        var shape = LevelSceneShape.From(processer);
        var extents = new ItemExtents(processer);
        bool clean = true;
        foreach (string path in files)
        {
            if (Path.GetFileName(path) == ParTable.FileName) continue; // a level folder's pars, no level (as the loader skips it)
            foreach (string line in Lines(path, shape, extents, out bool fileClean))
            {
                clean &= fileClean;
                output.WriteLine(line);
            }
        }
        output.Flush();
        return clean;
    }

    /// <summary>The lines for one file; <paramref name="clean"/> is false when one of them is an error.</summary>
    public static List<string> Lines(string path, LevelSceneShape shape, ItemExtents extents, out bool clean)
    {
        var lines = new List<string>();
        string shown = Printable.Escape(path);
        string name = Printable.Escape(Path.GetFileName(path));
        string? text = LevelAssetLoader.ReadFile(path, out string? unreadable, out bool missing);
        if (missing) unreadable = $"level file '{name}' refused: there is no such file";
        SingleLevel? level = null;
        string? refusal = unreadable;
        if (text != null) level = LevelAssetLoader.Parse(name, text, shape, out refusal, routeChecks: false);
        if (level == null)
        {
            string prefix = $"level file '{name}' refused: ";
            string why = refusal!.StartsWith(prefix, StringComparison.Ordinal) ? refusal[prefix.Length..] : refusal;
            lines.Add($"{shown}: error: level: {why}");
            clean = false;
            return lines;
        }
        clean = true;
        foreach (LevelProblem p in LevelChecks.All(level, shape, extents.LocalBounds, extents.Solids))
        {
            bool error = p.Severity != CheckSeverity.Warn;
            clean &= !error;
            string item = p.Item >= 0 ? ItemNames.Of(level.items[p.Item]) : "level";
            lines.Add($"{shown}: {(error ? "error" : "warning")}: {item}: {p.Message}");
        }
        return lines;
    }
}
