using Microsoft.Extensions.Time.Testing;
using Snapfruit.Content;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>A fresh run with the real game scene built headless over a levels directory (by default the ten test levels).</summary>
internal sealed class TestScene : IDisposable
{
    /// <param name="dataDirectory">A data folder to keep the store in (a run that a later one restarts from); null: in memory.</param>
    public TestScene(string? levelsDirectory = null, int width = 1080, int height = 1920, string? dataDirectory = null, int seed = 1)
    {
        Context = TestRun.New(seed: seed, time: Time, dataDirectory: dataDirectory);
        Context.Screen.Width = width;
        Context.Screen.Height = height;
        try
        {
            Scene = GameSceneBuilder.Build(Context, new GameSceneOptions { LevelsDirectory = levelsDirectory ?? RepoPaths.TenLevelsDirectory });
        }
        catch
        {
            Context.Dispose();
            throw;
        }
    }

    /// <summary>Real time of the run; it advances with the frames.</summary>
    public FakeTimeProvider Time { get; } = new();

    /// <summary>Runs the first frame: the game manager starts and the first level is shown.</summary>
    public TestScene Start()
    {
        Frame();
        return this;
    }

    /// <summary>One frame of 1/60 s of game and real time.</summary>
    public void Frame()
    {
        Time.Advance(TimeSpan.FromSeconds(1 / 60.0));
        Context.Frame(1 / 60f);
    }

    /// <summary>Runs 1/60 s frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds)
    {
        double end = Context.Clock.Time + seconds - 1e-9;
        while (Context.Clock.Time < end) Frame();
    }

    /// <summary>The level file now shown.</summary>
    public string ShownFile => Scene.LevelFiles.Levels.Single(l => ReferenceEquals(l.Level, Scene.LevelManager.currentLevel)).FileName;

    public string Caption => Scene.Hud.Caption.Text;

    public EngineContext Context { get; }
    public GameScene Scene { get; }

    public void Dispose() => Context.Dispose();
}

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The levels the game ships.</summary>
    public static string LevelsDirectory => Path.Combine(Root, "assets", "levels");

    /// <summary>
    /// Ten levels kept for the tests of play: layouts those tests are written against (level 1 has an
    /// enemy before its first stop, level 3 a jump at its second, ...), so the shipped levels can change
    /// without moving them.
    /// </summary>
    public static string TenLevelsDirectory => Path.Combine(Root, "tests", "Game.Tests", "Levels", "TenLevels");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Snapfruit.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The shipped level files in play order.</summary>
    public static string[] ShippedLevelFiles() =>
        Directory.GetFiles(LevelsDirectory, "*.json").Select(Path.GetFileName).Where(f => f != Content.ParTable.FileName).Order(StringComparer.Ordinal).ToArray()!;
}
