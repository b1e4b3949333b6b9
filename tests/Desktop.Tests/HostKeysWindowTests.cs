using System.Numerics;
using System.Text.Json;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using RlColor = Raylib_cs.Color;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// The host's own keys, its title, the window being minimised and the game's quit button, in the real
/// host's window in a child process, driven with xdotool.
/// </summary>
[Collection(InProcessWindowCollection.Name)] // one window test at a time; reads the built scene in-process
public sealed class HostKeysWindowTests
{
    private const int Width = 540, Height = 960;
    private const string SavedLine = "screenshot saved to ";

    private static RunningHost StartHost(TempFolder data) =>
        RunningHost.Start("--size", $"{Width}x{Height}", "--data-dir", data.Path);

    /// <summary>Presses F12 and returns the screenshot it wrote (the <paramref name="index"/>th of the run, from 0).</summary>
    private static string Screenshot(RunningHost host, int index)
    {
        host.Key("F12");
        return host.WaitForStdout(SavedLine, skip: index)[SavedLine.Length..];
    }

    [DisplayAndXdotoolFact]
    public void F12_WritesAPngIntoTheDataFoldersScreenshots_AndSaysWhereInOneLine()
    {
        using var data = new TempFolder();
        using RunningHost host = StartHost(data);

        string path = Screenshot(host, 0);

        Assert.Equal(Path.Combine(data.Path, KeyScreenshots.FolderName), Path.GetDirectoryName(path));
        Assert.Matches(@"^snapfruit-\d{8}-\d{6}-\d{3}\.png$", Path.GetFileName(path));
        PngImage image = PngImage.Load(path);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.True(image.DistinctColors() >= 8, "the picture does not show the game");
        Assert.Equal(0, host.Terminate());
        Assert.Equal($"{SavedLine}{path}", Assert.Single(host.StdoutLines));
        Assert.Contains($"{SavedLine}{path}", host.Stderr); // and in the log
    }

    [DisplayAndXdotoolFact]
    public void The_window_librarys_own_F12_and_Ctrl_F12_write_nothing_into_the_folder_the_game_started_in()
    {
        using var data = new TempFolder();
        using var started = new TempFolder();
        using (RunningHost host = RunningHost.StartIn(started.Path, "--size", $"{Width}x{Height}", "--data-dir", data.Path))
        {
            Screenshot(host, 0);
            host.Key("ctrl+F12"); // the library's recorder starts
            host.WaitForStdout(SavedLine, skip: 1);
            host.Key("ctrl+F12"); // and stops, which is when it would write its GIF
            host.WaitForStdout(SavedLine, skip: 2);
            Screenshot(host, 3);
            Assert.Equal(0, host.Terminate());
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(started.Path));
        Assert.Equal(4, Directory.GetFiles(KeyScreenshots.Folder(data.Path)).Length); // the game's own F12 went on working
    }

    /// <summary>The share of pixels of the overlay's corner that differ by more than a little between two pictures.</summary>
    private static double CornerDifference(PngImage a, PngImage b)
    {
        (int x0, int y0, int w, int h) = ShownPanel();
        int differ = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (!PngImage.Close(a[x, y], b[x, y], 24)) differ++;
        return differ / (double)(w * h);
    }

    /// <summary>
    /// Takes screenshots until two in a row agree in the overlay's corner (the first frames still bring
    /// the camera to the start view); returns the last one and how many were taken.
    /// </summary>
    private static (PngImage Shot, int Taken) Settled(RunningHost host)
    {
        PngImage last = PngImage.Load(Screenshot(host, 0));
        for (int taken = 1; taken < 30; taken++)
        {
            Thread.Sleep(100);
            PngImage next = PngImage.Load(Screenshot(host, taken));
            if (CornerDifference(last, next) < 0.01) return (next, taken + 1);
            last = next;
        }
        throw new InvalidOperationException("the top-left corner of the game never stood still");
    }

    [DisplayAndXdotoolFact]
    public void F3_ShowsTheDebugOverlayInTheTopLeftCorner_AndF3AgainHidesIt()
    {
        using var data = new TempFolder();
        using RunningHost host = StartHost(data);

        (PngImage before, int taken) = Settled(host);
        host.Key("F3");
        PngImage shown = PngImage.Load(Screenshot(host, taken));
        host.Key("F3");
        PngImage after = PngImage.Load(Screenshot(host, taken + 1));
        Assert.Equal(0, host.Terminate());

        Assert.True(CornerDifference(before, shown) > 0.5, $"only {CornerDifference(before, shown):P0} of the corner changed when the overlay opened");
        Assert.True(CornerDifference(shown, after) > 0.5, $"only {CornerDifference(shown, after):P0} of the corner changed when it closed");
        Assert.True(CornerDifference(before, after) < 0.05, $"{CornerDifference(before, after):P0} of the corner differs with the overlay closed again");
        (int px, int py, _, _) = ShownPanel();
        RlColor panel = DebugOverlayRenderer.PanelColor;
        Assert.True(PngImage.Close(shown[px + 2, py + 2], panel, 16), $"the panel's corner is {shown[px + 2, py + 2]}");
        Assert.True(shown.Count(DebugOverlayRenderer.TextColor, tolerance: 12) > 200, "hardly any overlay text is drawn");
        Assert.True(shown.Count(DebugOverlayRenderer.FastBar, tolerance: 12) + shown.Count(DebugOverlayRenderer.SlowBar, tolerance: 12) > 100,
            "the frame-time graph has no bars");
    }

    [DisplayAndXdotoolFact]
    public void Title_ShowsTheGameNameAndTheLevelCaption()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), """{ "CurrentLevel": { "int": 2 } }"""); // the third level
        using RunningHost host = StartHost(data);

        host.WaitUntil(() => host.Title == "Snapfruit — LEVEL 3", "the title 'Snapfruit — LEVEL 3'");

        Assert.Equal(0, host.Terminate());
    }

    [DisplayAndXdotoolFact]
    public void HidingAndShowingTheWindow_AreNoticed()
    {
        using var data = new TempFolder();
        using RunningHost host = StartHost(data);
        Screenshot(host, 0); // frames are running

        Xdotool.Run("windowunmap", host.Window); // what a window manager does to a window it minimises
        host.WaitForStderr("window hidden");
        Xdotool.Run("windowmap", host.Window);
        Xdotool.Run("windowfocus", host.Window);
        host.WaitForStderr("window shown again");

        Assert.Equal(0, host.Terminate());
    }

    /// <summary>Where the overlay's panel is drawn in the window (below the caption), read from a build of the scene.</summary>
    private static (int X, int Y, int Width, int Height) ShownPanel()
    {
        using var context = TestRun.New();
        context.Screen.Width = Width;
        context.Screen.Height = Height;
        GameBootstrap.Build(context, new LaunchSettings { Headless = true });
        context.Frame(1 / 60f);
        var overlay = new DebugOverlay(TimeProvider.System);
        overlay.Toggle();
        overlay.Refresh(context);
        return DebugOverlayRenderer.PanelRect(Width, Height, overlay.Caption);
    }

    /// <summary>The centre, in window pixels, of a button of the pause overlay, read from a build of the scene.</summary>
    private static Vector2 PauseButtonCentre(string name)
    {
        using var context = TestRun.New();
        context.Screen.Width = Width;
        context.Screen.Height = Height;
        GameBootstrap.Build(context, new LaunchSettings { Headless = true });
        SceneObject overlay = context.Scene.FindObject("PauseOverlay") ?? throw new InvalidOperationException("the scene has no pause overlay");
        Transform button = FindUnder(overlay.Transform, name) ?? throw new InvalidOperationException($"the pause overlay has no '{name}'");
        return button.SceneObject.GetComponent<RectTransform>()!.ComputeScreenRect(context.Screen).Center;
    }

    private static Transform? FindUnder(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindUnder(t.GetChild(i), name) is Transform found) return found;
        return null;
    }

    [DisplayAndXdotoolFact]
    public void QuitInThePauseOverlay_EndsTheRunWithExitZero_AndSavesTheStore()
    {
        Vector2 vibration = PauseButtonCentre("Vibration");
        Vector2 quit = PauseButtonCentre("Quit");
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), """{ "HostTests.Marker": { "int": 7 } }""");
        using RunningHost host = StartHost(data);

        host.Key("Escape");
        Screenshot(host, 0); // a frame has run since Escape: the overlay is open
        host.Click((int)vibration.X, (int)vibration.Y);
        Screenshot(host, 1);
        host.Click((int)quit.X, (int)quit.Y);

        Assert.True(host.WaitForExit() == 0, host.Stderr);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        JsonElement root = prefs.RootElement;
        Assert.Equal(7, root.GetProperty("HostTests.Marker").GetProperty("int").GetInt32());
        Assert.Equal(0, root.GetProperty("IsVibrationOpen").GetProperty("int").GetInt32()); // switched off in the overlay
        Assert.True(root.TryGetProperty("LastEnterTime", out _), "the game's quit step did not run");
        Assert.True(File.Exists(data.File(HostSettingsFile.FileName)), "the window size was not remembered");
    }
}
