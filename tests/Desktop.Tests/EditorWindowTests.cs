using System.Numerics;
using System.Text.Json.Nodes;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// The level editor in the real host's window, driven by real X pointer and key events only (xdotool):
/// from <c>--edit</c> on a missing file to a saved level that the headless bot then wins.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class EditorWindowTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// The same editor built in this process, headless, opened on the same missing file: it tells where a
    /// ground point and a button appear in the window (the window's camera stays where it was framed).
    /// </summary>
    private sealed class Mirror : IDisposable
    {
        private readonly EngineContext _context;

        public Mirror(string path)
        {
            _context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
            _context.Screen.Width = Width;
            _context.Screen.Height = Height;
            BuiltGame game = GameBootstrap.Build(_context, new LaunchSettings { Headless = true });
            _context.Frame(1 / 60f);
            Mode = EditorMode.For(game.Scene!);
            Assert.True(Mode.OpenFile(path, quitOnLeave: false, out string? error), error);
            Mode.ToggleTopView();
            _context.Frame(1 / 60f);
            _context.Input.Wheel(-1); // one notch out, as the window gets
            _context.Frame(1 / 60f);
            Scale = Mode.View.Canvas.ScaleFactor;
        }

        public EditorMode Mode { get; }
        public float Scale { get; }
        
        public (int X, int Y) Ground(float x, float z)
        {
            Vector3 s = Mode.ScreenPointOf(new Vector3(x, 0, z));
            Assert.True(s.Z > 0 && s.X > 150 && s.X < Width - 170 && s.Y > 100 && s.Y < Height - 170, $"ground ({x}, {z}) is at {s} in the window, under a panel");
            return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
        }

        public (int X, int Y) Ui(UiRect? rect)
        {
            Vector2 c = rect!.Value.Center;
            return ((int)MathF.Round(c.X * Scale), (int)MathF.Round(c.Y * Scale));
        }

        public EditorLayout Layout => Mode.View.Layout;

        public int Palette(ContainerType type, string kind) => Mode.Editor.Palette.Find(type, kind)!.Index;

        public void Dispose() => _context.Dispose();
    }

    private static void Chord(RunningHost host, string modifier, string key)
    {
        Xdotool.Run("keydown", "--window", host.Window, modifier);
        Thread.Sleep(100);
        host.Key(key);
        Thread.Sleep(100);
        Xdotool.Run("keyup", "--window", host.Window, modifier);
        Thread.Sleep(100);
    }

    private static void Click(RunningHost host, (int X, int Y) at)
    {
        host.Click(at.X, at.Y);
        Thread.Sleep(150);
    }

    [DisplayAndXdotoolFact]
    public void A_level_of_two_stages_made_with_pointer_and_keys_is_saved_and_won_by_the_bot()
    {
        using var data = new TempFolder();
        using var levels = new TempFolder();
        string file = levels.File("level01.json");
        using var mirror = new Mirror(file);
        using RunningHost host = RunningHost.Start("--size", $"{Width}x{Height}", "--data-dir", data.Path, "--edit", file);
        host.WaitForStderr("editor: editing");
        Thread.Sleep(300);
        host.Key("t"); // top view
        Thread.Sleep(300);
        Xdotool.Run("mousemove", "--window", host.Window, (Width / 2).ToString(), (Height / 2).ToString());
        Thread.Sleep(100);
        Xdotool.Run("click", "--window", host.Window, "5"); // the wheel, one notch out
        Thread.Sleep(300);

        void Add(ContainerType type, string kind, float x, float z)
        {
            Click(host, mirror.Ui(mirror.Layout.PaletteButton(mirror.Palette(type, kind))));
            Click(host, mirror.Ground(x, z));
        }
        // The floor and the second stage point (the end moves to it), reached by a jump.
        Add(ContainerType.Env_Cubes_1, "Floor (meadow)", 0, 8);
        Add(ContainerType.Points, "Stage point", 0, 7);
        Click(host, mirror.Ui(mirror.Layout.ArrivalButton(jump: true)));
        // Four enemies: each joins the stage point nearest to it; the last is made a melon in the inspector.
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(0), -1.5f, 3.5f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(1), 1.5f, 3.5f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(2), -1.5f, 10f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(0), 1.5f, 10f);
        Click(host, mirror.Ui(mirror.Layout.KindButton(1)));
        // Two crates on the finish pad, the second turned by one step of Q.
        Add(ContainerType.Env_Cubes_2, "Crate", 2.5f, -1f);
        Add(ContainerType.Env_Cubes_2, "Crate", -2.5f, -1f);
        host.Key("q");
        Thread.Sleep(200);

        Chord(host, "ctrl", "s");
        if (!File.Exists(file)) Chord(host, "ctrl", "s"); // the first save of a level with warnings only asks
        host.WaitForStdout("level saved to " + file);
        host.Key("Escape"); // the selection goes
        Thread.Sleep(200);
        host.Key("Escape"); // the editor closes, and with it a run started with --edit
        Assert.Equal(0, host.WaitForExit());

        JsonArray items = JsonNode.Parse(File.ReadAllText(file))!["items"]!.AsArray();
        JsonNode[] points = items.Where(i => (int)i!["itemType"]! == (int)ContainerType.Points).ToArray()!;
        JsonNode[] enemies = items.Where(i => (int)i!["itemType"]! == (int)ContainerType.Enemies).ToArray()!;
        JsonNode[] crates = items.Where(i => (int)i!["itemType"]! == (int)ContainerType.Env_Cubes_2).ToArray()!;
        Assert.Equal(2, points.Length);
        Assert.Equal((int)Snapfruit.Game.Stage.ArriveType.Balistic, (int)points[1]["arriveType"]!);
        Assert.True((bool)points[1]["stage_IsEnd"]!);
        Assert.Equal(4, enemies.Length);
        Assert.Equal(new[] { 0, 1, 2 }, enemies.Select(e => EditorPalette.HeadOf((int)e["childIndex"]!)).Distinct().Order());
        Assert.Equal(new[] { 0, 0, 1, 1 }, enemies.Select(e => (int)e["enemyStageCounter"]!).Order());
        Assert.Equal(2, crates.Length);

        HostRunResult run = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--levels-dir", levels.Path, "--data-dir", data.Path]);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^level 1: won in \d+\.\d s$", Assert.Single(run.StdoutLines));
    }
}
