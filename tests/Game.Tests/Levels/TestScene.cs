using Snapfruit.Content;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>A fresh run with the real game scene built headless over a levels directory.</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(string? levelsDirectory = null, int width = 1080, int height = 1920)
    {
        Context = new EngineContext(new EngineOptions { InMemory = true, CaptureLog = true, LogConsole = TextWriter.Null });
        Context.Screen.Width = width;
        Context.Screen.Height = height;
        Scene = GameSceneBuilder.Build(Context, new GameSceneOptions { LevelsDirectory = levelsDirectory ?? RepoPaths.LevelsDirectory });
    }

    public EngineContext Context { get; }
    public GameScene Scene { get; }

    public void Dispose() => Context.Dispose();
}

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string LevelsDirectory => Path.Combine(Root, "assets", "levels");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Snapfruit.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The shipped level files in play order.</summary>
    public static string[] ShippedLevelFiles() =>
        Directory.GetFiles(LevelsDirectory, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
}
