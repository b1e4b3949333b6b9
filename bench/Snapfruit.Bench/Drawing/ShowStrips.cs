using System.Numerics;
using Raylib_cs;
using Snapfruit.Bench.Headless;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;
using Snapfruit.Game;
using Transform = Snapfruit.Engine.Transform;

namespace Snapfruit.Bench.Drawing;

/// <summary>
/// Screenshot strips of what the interface shows around play, drawn by the host's own window from the
/// real scene over the shipped levels, with the bot or real pointer presses playing: a won level's
/// result card (during the end and on the next start panel), the progress row in play, the title
/// breathing, the how-to-play card on the first level, the pause overlay's button states, and the title
/// and a level's end in landscape windows.
/// </summary>
public static class ShowStrips
{
    private const int Width = 540, Height = 960;

    public static void Run(RaylibWindow window, string directory, string frames)
    {
        Result(window, frames, Path.Combine(directory, "result-card.png"));
        Loss(window, frames, Path.Combine(directory, "level-loss.png"));
        Progress(window, frames, Path.Combine(directory, "progress.png"));
        Title(window, frames, Path.Combine(directory, "title.png"));
        Onboarding(window, frames, Path.Combine(directory, "onboarding.png"));
        Pause(window, frames, Path.Combine(directory, "pause-buttons.png"));
        Landscape(window, frames, Path.Combine(directory, "landscape.png"));
        Raylib.SetWindowSize(Width, Height);
    }

    private static string Shot(RaylibWindow window, GameRun run, string frames, string name)
    {
        string path = Path.Combine(frames, name + ".png");
        window.Present(run.Context, null, path);
        return path;
    }

    /// <summary>Frames until <paramref name="done"/> holds (or the cap), the bot playing when there is one.</summary>
    private static void StepUntil(GameRun run, Func<bool> done, int cap = 60 * 120)
    {
        for (int i = 0; i < cap && !done(); i++) run.Step();
    }

    private static void StepSeconds(GameRun run, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) run.Step();
    }

    /// <summary>A press and, 0.1 s later, its release at <paramref name="at"/> (window pixels), as a player clicks.</summary>
    private static void Click(GameRun run, Vector2 at)
    {
        run.Context.Input.PointerDown(at);
        StepSeconds(run, 0.1f);
        run.Context.Input.PointerUp(at);
        run.Step();
    }

    /// <summary>The bot wins the first level: the card pops in with the banner, then stays on the next level's start panel.</summary>
    private static void Result(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        run.StartBot();
        bool ended = false;
        var ends = new EndWatch(run.Context, () => ended = true);
        StepUntil(run, () => ended);
        var shots = new List<string>();
        float[] at = [0.1f, 0.3f, 0.45f, 0.6f, 0.95f, 1.4f];
        float t = 0f;
        foreach (float a in at)
        {
            StepSeconds(run, a - t);
            t = a;
            shots.Add(Shot(window, run, frames, $"r{shots.Count}"));
        }
        Compose(shots, output, new Rectangle(0, 0, Width, Height), 0.5f);
    }

    /// <summary>
    /// The first level started and left alone: the enemy walking up, then from the frame it reaches the
    /// player: its fist thrown up, the screen tinted, the words TRY AGAIN (the how-to-play card gone), and
    /// the rebuilt level's start panel. The run repeats exactly, so a first run finds the frame of the reach.
    /// </summary>
    private static void Loss(RaylibWindow window, string frames, string output)
    {
        int reachFrame = LossRun(window, frames, -1, null);
        var shots = new List<string>();
        LossRun(window, frames, reachFrame, shots);
        Compose(shots, output, new Rectangle(0, 0, Width, Height), 0.5f);
    }

    /// <summary>Frames, counted from the click, before the reach that the strip shows, and seconds after it.</summary>
    private const int ApproachFrames = 90;
    private static readonly float[] AfterReach = [0.05f, 0.2f, 0.45f, 0.8f, 1.3f];

    private static int LossRun(RaylibWindow window, string frames, int reachFrame, List<string>? shots)
    {
        using var run = new GameRun(Width, Height);
        StepSeconds(run, 0.3f);
        Click(run, new Vector2(Width / 2f, 20));
        bool reached = false;
        var reach = new ReachWatch(run.Context, () => reached = true);
        int frame = 0;
        for (; frame < 60 * 120 && !reached; frame++)
        {
            run.Step();
            if (shots != null && frame == reachFrame - ApproachFrames) shots.Add(Shot(window, run, frames, "x-approach"));
        }
        if (shots == null) return frame;
        float t = 0f;
        foreach (float a in AfterReach)
        {
            StepSeconds(run, a - t);
            t = a;
            shots.Add(Shot(window, run, frames, $"x{shots.Count}"));
        }
        return frame;
    }

    private sealed class ReachWatch : IListener<EnemyReachedPlayer>
    {
        private readonly Action _reached;

        public ReachWatch(EngineContext context, Action reached)
        {
            _reached = reached;
            context.PlayEvents.Listen<EnemyReachedPlayer>(this);
        }

        public void Handle(in EnemyReachedPlayer e) => _reached();
    }

    /// <summary>A level of several stops played by the bot: the row of stops and the enemies left, at moments along the way.</summary>
    private static void Progress(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        SingleLevel level = run.Scene.LevelFiles.Levels.First(l => l.FileName == "level06.json").Level;
        run.PlayOnly(level);
        run.StartBot();
        var shots = new List<string>();
        bool ended = false;
        var ends = new EndWatch(run.Context, () => ended = true);
        for (int i = 0; i < 6 && !ended; i++)
        {
            StepSeconds(run, i == 0 ? 1.5f : 4f);
            shots.Add(Shot(window, run, frames, $"p{i}"));
        }
        Compose(shots, output, new Rectangle(0, 0, Width, 330), 0.5f);
    }

    /// <summary>The title waiting for its first click, over four seconds: the prompt breathes, the view drifts, the enemies sway.</summary>
    private static void Title(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        var shots = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            StepSeconds(run, i == 0 ? 0.5f : 0.9f);
            shots.Add(Shot(window, run, frames, $"t{i}"));
        }
        Compose(shots, output, new Rectangle(0, 0, Width, Height), 0.5f);
    }

    /// <summary>The first level from its first click to the how-to-play card and the click that puts it away.</summary>
    private static void Onboarding(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        var shots = new List<string>();
        StepSeconds(run, 0.5f);
        shots.Add(Shot(window, run, frames, "o0"));
        Click(run, new Vector2(Width / 2f, Height * 0.4f));
        SceneObject card = run.Scene.UIManager.TutorialPanel;
        StepUntil(run, () => card.ActiveSelf, 60 * 10);
        StepSeconds(run, 0.1f);
        shots.Add(Shot(window, run, frames, "o1"));
        StepSeconds(run, 0.6f);
        shots.Add(Shot(window, run, frames, "o2"));
        run.StartBot();
        StepUntil(run, () => !card.ActiveSelf, 60 * 10);
        StepSeconds(run, 0.3f);
        shots.Add(Shot(window, run, frames, "o3"));
        Compose(shots, output, new Rectangle(0, 0, Width, Height), 0.5f);
    }

    /// <summary>The pause overlay: as it opens, a button under the pointer, a button held down, and a switch turned off.</summary>
    private static void Pause(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        StepSeconds(run, 0.3f);
        run.Context.Input.KeyDown(Key.Escape);
        run.Step();
        var shots = new List<string> { Shot(window, run, frames, "u0") };
        Transform card = Content.HudBuilder.PauseCard(run.Scene.PauseMenu.overlay);
        Rect second = ButtonRect(run, card, 1);
        run.Context.Input.PointerMove(second.Center);
        run.Step();
        shots.Add(Shot(window, run, frames, "u1"));
        run.Context.Input.PointerDown(second.Center);
        run.Step();
        shots.Add(Shot(window, run, frames, "u2"));
        run.Context.Input.PointerUp(second.Center);
        run.Step();
        run.Context.Input.PointerMove(new Vector2(4, 4));
        run.Step();
        shots.Add(Shot(window, run, frames, "u3"));
        Rect box = card.SceneObject.GetComponent<RectTransform>()!.ComputeScreenRect(run.Context.Screen);
        Compose(shots, output, new Rectangle(Math.Max(0, box.X - 10), Math.Max(0, box.Y - 10), Math.Min(Width, box.Width + 20), Math.Min(Height, box.Height + 20)), 0.6f);
    }

    private static Rect ButtonRect(GameRun run, Transform card, int n)
    {
        int seen = 0;
        for (int i = 0; i < card.ChildCount; i++)
            if (card.GetChild(i).SceneObject.GetComponent<UIButton>() != null && seen++ == n)
                return card.GetChild(i).SceneObject.GetComponent<RectTransform>()!.ComputeScreenRect(run.Context.Screen);
        throw new InvalidOperationException("the pause overlay has too few buttons");
    }

    /// <summary>Landscape windows: the title (the wordmark clear of the figures) and a won level's card beside the route.</summary>
    private static void Landscape(RaylibWindow window, string frames, string output)
    {
        var shots = new List<string>();
        foreach ((int w, int h) in new[] { (1280, 720), (2560, 1080) })
        {
            Raylib.SetWindowSize(w, h);
            using var run = new GameRun(w, h);
            for (int i = 0; i < 5; i++) window.Present(run.Context, null, null); // the window takes its new size
            StepSeconds(run, 0.5f);
            shots.Add(Shot(window, run, frames, $"l{w}a"));
            run.StartBot();
            bool ended = false;
            var ends = new EndWatch(run.Context, () => ended = true);
            StepUntil(run, () => ended);
            StepSeconds(run, 1.4f);
            shots.Add(Shot(window, run, frames, $"l{w}b"));
        }
        // Each landscape frame at the height of the smaller one.
        ComposeScaled(shots, output, 360);
    }

    private sealed class EndWatch : IListener<LevelEnded>
    {
        private readonly Action _ended;

        public EndWatch(EngineContext context, Action ended)
        {
            _ended = ended;
            context.PlayEvents.Listen<LevelEnded>(this);
        }

        public void Handle(in LevelEnded e) => _ended();
    }

    /// <summary>Lays <paramref name="shots"/> side by side, each cropped to <paramref name="crop"/> and scaled, into one PNG.</summary>
    internal static void Compose(List<string> shots, string output, Rectangle crop, float scale)
    {
        const int Gap = 6;
        int w = (int)(crop.Width * scale), h = (int)(crop.Height * scale);
        Image strip = Raylib.GenImageColor(shots.Count * w + (shots.Count + 1) * Gap, h + 2 * Gap, new Raylib_cs.Color(24, 26, 34, 255));
        for (int i = 0; i < shots.Count; i++)
        {
            Image frame = Raylib.LoadImage(shots[i]);
            Raylib.ImageCrop(ref frame, crop);
            if (scale != 1f) Raylib.ImageResize(ref frame, w, h);
            Raylib.ImageDraw(ref strip, frame, new Rectangle(0, 0, w, h), new Rectangle(Gap + i * (w + Gap), Gap, w, h), Raylib_cs.Color.White);
            Raylib.UnloadImage(frame);
        }
        Raylib.ExportImage(strip, output);
        Raylib.UnloadImage(strip);
        Console.WriteLine($"strip: {output}");
    }

    private static void ComposeScaled(List<string> shots, string output, int height)
    {
        const int Gap = 6;
        var images = shots.Select(s => Raylib.LoadImage(s)).ToList();
        var widths = images.Select(i => (int)(i.Width * (height / (float)i.Height))).ToList();
        Image strip = Raylib.GenImageColor(widths.Sum() + (shots.Count + 1) * Gap, height + 2 * Gap, new Raylib_cs.Color(24, 26, 34, 255));
        int x = Gap;
        for (int i = 0; i < images.Count; i++)
        {
            Image frame = images[i];
            Raylib.ImageResize(ref frame, widths[i], height);
            Raylib.ImageDraw(ref strip, frame, new Rectangle(0, 0, widths[i], height), new Rectangle(x, Gap, widths[i], height), Raylib_cs.Color.White);
            Raylib.UnloadImage(frame);
            x += widths[i] + Gap;
        }
        Raylib.ExportImage(strip, output);
        Raylib.UnloadImage(strip);
        Console.WriteLine($"strip: {output}");
    }
}
