using Microsoft.Extensions.Time.Testing;
using Snapfruit.Bench.Harness;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// The real game scene in a fresh in-memory run, as the headless host plays it: 540×960, seed 1,
/// 1/60 s frames. Real time (timers, the pause after a win) advances 1/60 s with every frame, as if
/// the game ran at 60 frames a second, so a run repeats exactly and no frame is spent waiting on the
/// wall clock.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private static readonly TimeSpan FrameSpan = TimeSpan.FromSeconds(1 / 60.0);

    /// <param name="probe">Also split each frame's allocations by phase (<see cref="Probe"/>).</param>
    /// <param name="extraEnemySlots">Enemies the scene builds beyond its stage points' own (for hordes).</param>
    public GameRun(int width = 540, int height = 960, bool probe = false, int extraEnemySlots = 0)
    {
        Context = new EngineContext(new EngineOptions
        {
            InMemory = true,
            LogConsole = TextWriter.Null,
            CaptureLog = true,
            TimeProvider = Time,
            Seed = 1,
        });
        Context.Screen.Width = width;
        Context.Screen.Height = height;
        try
        {
            if (probe) Probe = PhaseProbe.AttachFirst(Context);
            Scene = GameSceneBuilder.Build(Context, new GameSceneOptions { LevelsDirectory = RepoPaths.LevelsDirectory, ExtraEnemySlots = extraEnemySlots });
            Probe?.AttachLast(Context);
        }
        catch
        {
            Context.Dispose();
            throw;
        }
    }

    public FakeTimeProvider Time { get; } = new();
    public EngineContext Context { get; }
    public GameScene Scene { get; }
    public AutoplayBot? Bot { get; private set; }
    public PhaseProbe? Probe { get; }

    public AutoplayBot StartBot() => Bot = new AutoplayBot(Context);

    /// <summary>Shows only <paramref name="level"/>, from the first frame on (the game manager's start step shows it).</summary>
    public void PlayOnly(SingleLevel level) => Scene.LevelManager.levels = [level];

    /// <summary>The shipped level with the most items, and its file name.</summary>
    public LevelFile LargestShippedLevel() => Scene.LevelFiles.Levels.MaxBy(l => l.Level.items.Count)!;

    /// <summary>The bot's input, real time, then one engine frame.</summary>
    public void BeforeFrame()
    {
        Bot?.BeforeFrame();
        Time.Advance(FrameSpan);
    }

    public void Frame()
    {
        Probe?.BeginFrame();
        Context.Frame(FrameSeconds);
        Probe?.EndFrame();
    }

    public void Step()
    {
        BeforeFrame();
        Frame();
    }

    public int ErrorLines => Context.Log.ErrorCount;

    public string FirstErrors(int n) => string.Join(" | ", Context.Log.Captured.Where(l => l.Level == LogLevel.Error).Take(n).Select(l => l.Text.Split('\n')[0]));

    public void Dispose() => Context.Dispose();
}

public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string LevelsDirectory => Path.Combine(Root, "assets", "levels");

    private static string FindRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Snapfruit.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
