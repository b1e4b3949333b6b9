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
        private readonly int _width, _height;

        public Mirror(string path, int width = Width, int height = Height, bool topView = true, int notchesOut = 1)
        {
            _width = width;
            _height = height;
            _context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
            _context.Screen.Width = width;
            _context.Screen.Height = height;
            BuiltGame game = GameBootstrap.Build(_context, new LaunchSettings { Headless = true });
            _context.Frame(1 / 60f);
            Mode = EditorMode.For(game.Scene!);
            Assert.True(Mode.OpenFile(path, quitOnLeave: false, out string? error), error);
            if (topView)
            {
                Mode.ToggleTopView();
                _context.Frame(1 / 60f);
                _context.Input.Wheel(-notchesOut); // out, as the window gets
            }
            _context.Frame(1 / 60f);
            Scale = Mode.View.Canvas.ScaleFactor;
        }

        public EditorMode Mode { get; }
        public float Scale { get; }

        public (int X, int Y) Ground(float x, float z)
        {
            Vector3 s = Mode.ScreenPointOf(new Vector3(x, 0, z));
            Vector2 onCanvas = new Vector2(s.X, s.Y) / Scale;
            Assert.True(s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X < _width && s.Y < _height, $"ground ({x}, {z}) is at {s}, outside the window");
            foreach (var (name, rect) in Mode.View.Layout.Panels)
                Assert.False(rect.Contains(onCanvas), $"ground ({x}, {z}) is at {s} in the window, under the {name}");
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

    [DisplayAndXdotoolTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void At_each_window_size_every_palette_button_clicked_adds_its_piece(int width, int height)
    {
        using var data = new TempFolder();
        using var levels = new TempFolder();
        string file = levels.File("level01.json");
        using RunningHost host = RunningHost.Start("--size", $"{width}x{height}", "--data-dir", data.Path, "--edit", file, "--screenshot", data.File("editor.png"));
        host.WaitForStderr("editor: editing");
        Thread.Sleep(300);
        // A window larger than the virtual screen opens fitted to it: the mirror takes the size it got.
        string geometry = Xdotool.Run("getwindowgeometry", "--shell", host.Window);
        int Field(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        (width, height) = (Field("WIDTH"), Field("HEIGHT"));
        using var mirror = new Mirror(file, width, height, topView: false);
        foreach (var (name, rect) in mirror.Layout.Panels)
            foreach (var (other, o) in mirror.Layout.Panels)
                Assert.True(name == other || !rect.Overlaps(o), $"{name} covers {other} at {width}x{height}");

        // Everything is put down on the finish pad, in the middle of the view the editor opened with.
        (int X, int Y) pad = mirror.Ground(0f, Content.SceneTuning.PlayerStart.Z + Content.SceneTuning.PadSize.Z);
        var entries = mirror.Mode.Editor.Palette.Entries.Where(e => mirror.Mode.Editor.Count(e).Free > 0).ToArray();
        foreach (PaletteEntry entry in entries)
        {
            Click(host, mirror.Ui(mirror.Layout.PaletteButton(entry.Index)));
            Click(host, pad);
        }
        Chord(host, "ctrl", "s");
        Thread.Sleep(300);
        if (!File.Exists(file)) Chord(host, "ctrl", "s"); // the first save of a level with problems only asks
        host.WaitForStdout("level saved to " + file);
        host.Key("Escape");
        Thread.Sleep(200);
        host.Key("Escape");
        Assert.Equal(0, host.WaitForExit());

        JsonArray items = JsonNode.Parse(File.ReadAllText(file))!["items"]!.AsArray();
        EditorPalette palette = mirror.Mode.Editor.Palette;
        foreach (PaletteEntry entry in entries)
        {
            int before = mirror.Mode.Editor.Count(entry).Used;
            int now = items.Count(i => (int)i!["itemType"]! == (int)entry.Type && entry.Children.Contains((int)i["childIndex"]!));
            Assert.True(now == before + 1, $"{entry.Kind} at {width}x{height}: {now} in the file, {before} before");
        }
    }

    [DisplayAndXdotoolFact]
    public void A_designer_makes_three_stops_a_jump_over_water_and_six_enemies_that_check_clean_and_the_bot_wins()
    {
        const int W = 1280, H = 800;
        using var data = new TempFolder();
        using var levels = new TempFolder();
        string file = levels.File("level01.json");
        using var mirror = new Mirror(file, W, H, topView: true, notchesOut: 16);
        using RunningHost host = RunningHost.Start("--size", $"{W}x{H}", "--data-dir", data.Path, "--edit", file);
        host.WaitForStderr("editor: editing");
        Thread.Sleep(300);
        host.Key("t");
        Thread.Sleep(300);
        Xdotool.Run("mousemove", "--window", host.Window, (W / 2).ToString(), (H / 2).ToString());
        Thread.Sleep(100);
        for (int i = 0; i < 16; i++)
        {
            Xdotool.Run("click", "--window", host.Window, "5");
            Thread.Sleep(150);
        }
        Thread.Sleep(200);

        void Add(ContainerType type, string kind, float x, float z)
        {
            Click(host, mirror.Ui(mirror.Layout.PaletteButton(mirror.Palette(type, kind))));
            Click(host, mirror.Ground(x, z));
        }
        // Stage 0 is the finish pad's point; two floors with a gap of water between them, stage 1 walked to, stage 2 jumped to.
        Add(ContainerType.Env_Cubes_1, "Floor (meadow)", 0, 8);
        Add(ContainerType.Env_Cubes_1, "Floor (sand)", 0, 26);
        Add(ContainerType.Env_Cubes_4, "Water", 0, 17);
        Add(ContainerType.Points, "Stage point", 0, 10);
        Add(ContainerType.Points, "Stage point", 0, 26);
        Click(host, mirror.Ui(mirror.Layout.ArrivalButton(jump: true)));
        // Six enemies, two a stage, each of the three heads twice: each joins the stop nearest to it.
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(0), -2f, 2.5f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(1), 2f, 2.5f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(2), -2f, 12f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(0), 2f, 12f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(1), -2f, 27.5f);
        Add(ContainerType.Enemies, EditorPalette.EnemyKind(2), 2f, 27.5f);

        host.Key("b");
        host.WaitForStdout("bot check: won");
        Chord(host, "ctrl", "s");
        host.WaitForStdout("level saved to " + file);
        host.Key("Escape");
        Thread.Sleep(200);
        host.Key("Escape");
        Assert.Equal(0, host.WaitForExit());

        JsonArray items = JsonNode.Parse(File.ReadAllText(file))!["items"]!.AsArray();
        JsonNode[] points = items.Where(i => (int)i!["itemType"]! == (int)ContainerType.Points).ToArray()!;
        JsonNode[] enemies = items.Where(i => (int)i!["itemType"]! == (int)ContainerType.Enemies).ToArray()!;
        Assert.Equal(new[] { 0, 0, 1 }, points.Select(p => (int)p["arriveType"]!));
        Assert.Equal(new[] { false, false, true }, points.Select(p => (bool)p["stage_IsEnd"]!));
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, enemies.Select(e => (int)e["enemyStageCounter"]!).Order());
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, enemies.Select(e => EditorPalette.HeadOf((int)e["childIndex"]!)).Order());
        Assert.Single(items, i => (int)i!["itemType"]! == (int)ContainerType.Env_Cubes_4);

        HostRunResult check = HostProcess.Run(["--check", file]);
        Assert.Equal(0, check.ExitCode);
        Assert.Empty(check.StdoutLines);
    }
}
