using System.Text.Json;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// Borderless fullscreen in the real host's window, toggled by real keys (F11, Alt+Enter through
/// xdotool): the window fills the screen with the interface framed for it, goes back to its size, and
/// the choice outlives the run.
/// </summary>
[Collection(InProcessWindowCollection.Name)] // builds the scene in-process to know where the caption belongs
public sealed class FullscreenWindowTests
{
    private const int Width = 540, Height = 960;
    private const string SavedLine = "screenshot saved to ";

    private static (int Width, int Height) ScreenSize()
    {
        string[] parts = Xdotool.Run("getdisplaygeometry").Split(' ');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>
    /// Presses F12 and loads the screenshot it wrote (counting the run's screenshots in <paramref name="taken"/>).
    /// Right after the window changes size, X may drop a key sent to it while the host takes up its new
    /// size: a press with no screenshot after a few seconds is pressed again, as a person would.
    /// </summary>
    private static PngImage Screenshot(RunningHost host, ref int taken)
    {
        for (int press = 0; press < 4; press++)
        {
            host.Key("F12");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(4))
            {
                string[] saved = host.StdoutLines.Where(static l => l.Contains(SavedLine, StringComparison.Ordinal)).ToArray();
                if (saved.Length > taken)
                {
                    taken = saved.Length;
                    string line = saved[^1];
                    return PngImage.Load(line[(line.IndexOf(SavedLine, StringComparison.Ordinal) + SavedLine.Length)..]);
                }
                Thread.Sleep(50);
            }
        }
        return PngImage.Load(host.WaitForStdout(SavedLine, skip: taken++)[SavedLine.Length..]);
    }

    /// <summary>
    /// Screenshots until the caption shows at <paramref name="caption"/> (the first frames after a start
    /// or a change of size still bring the camera to its view), at most 20, 0.1 s apart; returns the last.
    /// </summary>
    private static PngImage ShotWithCaptionAt(RunningHost host, ref int taken, Rect caption, (int W, int H) size)
    {
        string why = "";
        for (int i = 0; i < 20; i++)
        {
            PngImage shot = Screenshot(host, ref taken);
            Assert.Equal(size, (shot.Width, shot.Height));
            if (CaptionShows(shot, caption, out why)) return shot;
            Thread.Sleep(100);
        }
        Assert.Fail(why);
        return null!;
    }

    /// <summary>Where the level caption's panel lies on a screen of this size once the game has framed it.</summary>
    private static Rect CaptionRect(int width, int height)
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
        context.Screen.Width = width;
        context.Screen.Height = height;
        GameBootstrap.Build(context, new LaunchSettings { Headless = true });
        context.Frame(1 / 60f); // the game manager's start step frames the layout
        SceneObject caption = context.Scene.FindObject(WindowTitle.CaptionObjectName) ?? throw new InvalidOperationException("no caption");
        return caption.GetComponent<RectTransform>()!.ComputeScreenRect(context.Screen);
    }

    private static float Brightness(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The caption's dark panel is drawn where the framing puts it: darker inside than the sky just above it.</summary>
    private static bool CaptionShows(PngImage shot, Rect caption, out string why)
    {
        int x = (int)(caption.X + 6), y = (int)(caption.Y + caption.Height / 2), above = (int)caption.Y - 4;
        Assert.True(above >= 0, $"no sky above the caption {caption}");
        why = $"at the caption's place {caption} the picture is {shot[x, y]}, above it {shot[x, above]}";
        return Brightness(shot[x, y]) + 40 < Brightness(shot[x, above]);
    }

    private static JsonElement HostJson(TempFolder data) =>
        JsonDocument.Parse(File.ReadAllText(data.File(HostSettingsFile.FileName))).RootElement.Clone();

    [DisplayAndXdotoolFact]
    public void F11_FillsTheScreen_WithTheInterfaceFramedForIt_F11AgainRestoresTheWindow_AndTheChoiceIsRemembered()
    {
        (int sw, int sh) = ScreenSize();
        Rect windowCaption = CaptionRect(Width, Height), screenCaption = CaptionRect(sw, sh);
        using var data = new TempFolder();

        using (RunningHost host = RunningHost.Start("--size", $"{Width}x{Height}", "--data-dir", data.Path))
        {
            int taken = 0;
            ShotWithCaptionAt(host, ref taken, windowCaption, (Width, Height));

            host.Key("F11");
            host.WaitForStderr("fullscreen on");
            host.WaitForStderr($"window resized to {sw}x{sh}");
            PngImage full = ShotWithCaptionAt(host, ref taken, screenCaption, (sw, sh));
            Assert.True(full.DistinctColors() >= 8, "the fullscreen picture does not show the game");

            host.Key("F11");
            host.WaitForStderr("fullscreen off");
            ShotWithCaptionAt(host, ref taken, windowCaption, (Width, Height));
            Assert.Contains($"{Width}x{Height}", Xdotool.Run("getwindowgeometry", host.Window));

            host.Key("F11"); // and leave it fullscreen
            host.WaitForStderr($"window resized to {sw}x{sh}");
            Assert.Equal(0, host.Terminate());
        }
        JsonElement saved = HostJson(data);
        Assert.True(saved.GetProperty("fullscreen").GetBoolean());
        Assert.Equal((Width, Height), (saved.GetProperty("windowWidth").GetInt32(), saved.GetProperty("windowHeight").GetInt32()));

        // The next start, without a size asked for, is fullscreen again; Alt+Enter brings the window back.
        using (RunningHost host = RunningHost.Start("--data-dir", data.Path))
        {
            host.WaitForStderr("fullscreen, data folder");
            int taken = 0;
            PngImage full = Screenshot(host, ref taken);
            Assert.Equal((sw, sh), (full.Width, full.Height));

            // Held as a person holds it: Alt down, Enter pressed, Alt up.
            Xdotool.Run("keydown", "--window", host.Window, "alt");
            Thread.Sleep(100);
            host.Key("Return");
            Thread.Sleep(100);
            Xdotool.Run("keyup", "--window", host.Window, "alt");
            host.WaitForStderr("fullscreen off");
            PngImage back = Screenshot(host, ref taken);
            Assert.Equal((Width, Height), (back.Width, back.Height));
            Assert.Equal(0, host.Terminate());
        }
        Assert.False(HostJson(data).GetProperty("fullscreen").GetBoolean());
    }
}
