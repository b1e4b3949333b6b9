using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.LevelAuthoring;

/// <summary>
/// Makes the shipped levels: each design is laid out with the level editor's commands on a real game
/// scene (built headless, in memory) and saved with the editor's own Save.
/// </summary>
public static class Authoring
{
    /// <summary>Writes every design into <paramref name="directory"/>; returns the paths written.</summary>
    public static List<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        return WithScene(scene =>
        {
            var written = new List<string>();
            foreach (Design d in Designs.All)
            {
                LevelEditor ed = d.Make(new LevelEditor(scene));
                string path = Path.Combine(directory, d.FileName);
                if (!ed.Save(path)) throw new IOException(ed.Status);
                written.Add(path);
            }
            return written;
        });
    }

    /// <summary>Runs <paramref name="work"/> on a real game scene built headless in memory, the editor's stage (it shows no level of its own).</summary>
    public static T WithScene<T>(Func<GameScene, T> work)
    {
        EngineContext? previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        string empty = Directory.CreateTempSubdirectory("snapfruit-authoring-").FullName;
        var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
        try
        {
            context.MakeCurrent();
            File.WriteAllText(Path.Combine(empty, "level.json"), LevelCapture.ToJson(Placeholder()));
            return work(GameSceneBuilder.Build(context, new GameSceneOptions { LevelsDirectory = empty }));
        }
        finally
        {
            context.Dispose();
            previous?.MakeCurrent();
            try { Directory.Delete(empty, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The smallest level the scene starts with: one stage point, the end.</summary>
    private static SingleLevel Placeholder()
    {
        var level = new SingleLevel { levelName = "placeholder" };
        level.items.Add(new SingleLevel.SingleItem
        {
            name = "Points", itemType = SingleLevel.ContainerType.Points, childIndex = 0, stage_IsEnd = true,
            position = SceneTuning.PlayerStart, stage_IntList = Array.Empty<int>(),
        });
        return level;
    }

    /// <summary>The repository's root: the folder above the running program that holds Snapfruit.slnx.</summary>
    public static string RepoRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Snapfruit.slnx) was not found above the current folder");
    }
}
