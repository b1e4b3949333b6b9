/*
 * Runs the host as a child process with command-line arguments and judges it by what it leaves
 * behind: exit code, log lines, screenshot, and settings and progress in a temporary data folder.
 * The plain tests give a frame count, so the host ends by itself and its files can be read
 * afterwards. The tests that resize or lose the window start it without one, follow its output
 * until it reaches a known point, then act on it from outside. SkyOfTheBuiltScene builds the same
 * kind of scene in the test process to learn which colours SkyPixels should look for in a
 * screenshot.
 */
using System.Diagnostics;
using System.Text.Json;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using RlColor = Raylib_cs.Color;

namespace Snapfruit.Desktop.Tests;

/// <summary>The real host in a window, in a child process (a native failure cannot take the test run down).</summary>
[Collection(InProcessWindowCollection.Name)] // reads the scene's sky through an engine context of its own
public class WindowRunTests
{
    /// <summary>The sky's colours: overhead and at the horizon (the same when the sky is flat).</summary>
    private static (RlColor Top, RlColor Horizon) SkyOfTheBuiltScene()
    {
        // Built without a window and stepped by one frame before the camera is looked up. Only the
        // colours leave the method, as plain values, so the context can be disposed here.
        using var context = TestRun.New();
        GameBootstrap.Build(context, new LaunchSettings { Headless = true });
        context.Frame(1 / 60f);
        Camera camera = RenderWorld.Of(context).MainCamera ?? throw new InvalidOperationException("the scene has no main camera");
        // A camera with no horizon colour has a flat sky: both ends are then the same colour.
        Color top = camera.BackgroundColor, horizon = camera.HorizonColor ?? top;
        return (new RlColor(top.R, top.G, top.B, top.A), new RlColor(horizon.R, horizon.G, horizon.B, horizon.A));
    }

    /// <summary>Pixels of the sky: on the gradient from its top colour to its horizon colour (within 2 per channel).</summary>
    private static int SkyPixels(PngImage image, (RlColor Top, RlColor Horizon) sky)
    {
        var a = new System.Numerics.Vector3(sky.Top.R, sky.Top.G, sky.Top.B);
        var d = new System.Numerics.Vector3(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B) - a;
        // A flat sky makes d zero; this floor keeps the division below from giving NaN, so t
        // becomes 0 and pixels are compared with the one colour.
        float len2 = MathF.Max(d.LengthSquared(), 1e-6f);
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                RlColor p = image[x, y];
                var v = new System.Numerics.Vector3(p.R, p.G, p.B);
                // Projects the pixel onto the line between the two colours, clamped to its ends.
                // With a black top and a horizon of (100, 0, 0), the pixel (50, 2, 0) gives t =
                // 5000 / 10000 = 0.5 and is off by (0, 2, 0), so it counts; (50, 3, 0) does not.
                float t = Math.Clamp(System.Numerics.Vector3.Dot(v - a, d) / len2, 0f, 1f);
                System.Numerics.Vector3 off = System.Numerics.Vector3.Abs(v - (a + d * t));
                // The gradient's colour has fractions while a pixel's channels are whole, so the
                // limit lies half a step above 2.
                if (off.X <= 2.5f && off.Y <= 2.5f && off.Z <= 2.5f) n++;
            }
        return n;
    }

    [DisplayFact]
    public void Screenshot_ShowsTheScene_WithTheSkyWhereNothingIsDrawn()
    {
        using var data = new TempFolder();
        string shot = data.File("scene.png");
        var sky = SkyOfTheBuiltScene();

        // The bot taps the start panel away, so the level itself is on screen.
        HostRunResult r = HostProcess.Run(["--frames", "90", "--autoplay", "--size", "540x960", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        int pixels = image.Width * image.Height;
        int skyPixels = SkyPixels(image, sky);
        // Bounded on both sides: at 540x960, 518400 pixels, the sky must cover more than 10368 and
        // fewer than 508032. A blank frame in another colour fails the first check, a frame of
        // bare sky the second.
        Assert.True(skyPixels > pixels / 50, $"the sky covers only {skyPixels} of {pixels} pixels");
        Assert.True(skyPixels < pixels * 49 / 50, "nothing but sky was drawn");
        Assert.True(image.DistinctColors() >= 8, $"only {image.DistinctColors()} colours: the scene is not drawn");
    }

    [DisplayFact]
    public void Showroom_DrawsItsMeshesLinesParticlesAndPanel()
    {
        using var data = new TempFolder();
        string shot = data.File("showroom.png");

        HostRunResult r = HostProcess.Run(["--showroom", "--frames", "60", "--size", "540x960", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        // The ellipse's colour and the panel's colour are both on screen.
        Assert.True(image.Count(new RlColor(255, 90, 140, 255), tolerance: 40) > 200, "the line ellipse is not drawn");
        // The tolerance of 40 applies to each channel, so red 0 to 80, green 10 to 90 and blue 40
        // to 120 all count as the panel.
        Assert.True(image.Count(new RlColor(40, 50, 80, 255), tolerance: 40) > 2000, "the interface panel is not drawn");
        Assert.True(image.DistinctColors() >= 16, $"only {image.DistinctColors()} colours");
    }

    [DisplayFact]
    public void FewFrames_WithScreenshot_WriteAPngOfTheWindowSize_AndRememberTheSize()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/last.png");

        HostRunResult r = HostProcess.Run(["--frames", "5", "--size", "360x640", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((360, 640), (image.Width, image.Height));
        // Read only after the host has ended, from the same data folder it was given.
        Assert.Contains("\"windowWidth\": 360", File.ReadAllText(data.File(HostSettingsFile.FileName)));
    }

    [DisplayFact]
    public void WithoutSize_TheRememberedSizeIsUsed()
    {
        using var data = new TempFolder();
        // The settings must be in place before the host starts; the arguments below leave out
        // --size, so 300x500 can come only from this file.
        File.WriteAllText(data.File(HostSettingsFile.FileName), """{ "windowWidth": 300, "windowHeight": 500 }""");
        string shot = data.File("last.png");

        HostRunResult r = HostProcess.Run(["--frames", "3", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((300, 500), (image.Width, image.Height));
    }

    [DisplayAndXdotoolFact]
    public async Task ResizedWindow_IsDrawnAtItsNewSize_AndRemembered()
    {
        using var data = new TempFolder();
        string shot = data.File("resized.png");
        string[] args = ["--size", "360x640", "--screenshot", shot, "--data-dir", data.Path];
        using Process host = HostProcess.Start(args);
        // Standard output is drained in the background, as a full pipe would block the host while
        // the test follows its other stream.
        Task<string> stdout = host.StandardOutput.ReadToEndAsync();
        // The window is looked up and resized only once the host has logged its first size.
        Assert.NotNull(await ReadUntil(host, "window 360x640"));

        string window = Xdotool.HostWindowOf(host.Id);
        Xdotool.Run("windowsize", window, "420", "700");
        Assert.NotNull(await ReadUntil(host, "window resized to 420x700"));
        // Started only after the last ReadUntil has finished, because a stream reader allows one
        // asynchronous read at a time. It also keeps the pipe empty while the host shuts down.
        Task<string> restOfStderr = host.StandardError.ReadToEndAsync();
        // No frame count was given, so the host runs until SIGTERM; the screenshot and the
        // settings are checked once it has exited.
        using (Process kill = Process.Start("kill", ["-TERM", host.Id.ToString()])) kill.WaitForExit();
        HostProcess.WaitForExit(host, args);

        Assert.True(host.ExitCode == 0, await restOfStderr + await stdout);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((420, 700), (image.Width, image.Height));
        Assert.Contains("\"windowWidth\": 420", File.ReadAllText(data.File(HostSettingsFile.FileName)));
    }

    /// <summary>
    /// Losing the server must end in exit code 1 with a message, losing only the window in 0.
    /// Either way the log must hold no stack trace and the progress must be on disk.
    /// </summary>
    [OwnXServerTheory(needsXdotool: true)]
    [InlineData("the X server is killed", 1)]
    [InlineData("the window is destroyed", 0)]
    public async Task A_window_lost_under_the_game_still_ends_in_the_quit_save(string what, int exitCode)
    {
        using OwnXServer x = OwnXServer.Start();
        using var data = new TempFolder();
        string[] args = ["--autoplay", "--size", "270x480", "--data-dir", data.Path];
        using Process host = HostProcess.Start(args, x.Environment());
        Task<string> stderr = host.StandardError.ReadToEndAsync();
        string? line;
        // The two minutes apply to each line, not to the whole wait. A null line means the output
        // ended before a level was reported, and the host's log then becomes the failure message.
        while ((line = await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2))) != null && !line.StartsWith("level 1: ", StringComparison.Ordinal)) { }
        if (line == null) Assert.Fail(await stderr); // the bot has played a level: there is progress to keep
        // Nobody reads these lines, but the pipe still has to be emptied or the host could block
        // on a write before it quits.
        _ = host.StandardOutput.ReadToEndAsync();

        // The window is found and closed through x.Run, which sets DISPLAY to this test's own
        // server; the Xdotool helper would search the display the tests inherited. A search may
        // print several ids, one a line, and the first is taken.
        if (what == "the X server is killed") x.Kill();
        else x.Run("xdotool", "windowclose", x.Run("xdotool", "search", "--all", "--pid", host.Id.ToString(), "--name", "^Snapfruit").Split('\n')[0]);
        HostProcess.WaitForExit(host, args);

        string said = await stderr;

        Assert.True(host.ExitCode == exitCode, $"exit {host.ExitCode}: {said}");
        // Matches a line that is indented and starts with "at", the form of a .NET stack trace, so
        // an unhandled exception fails the test even when the exit code is right.
        Assert.DoesNotMatch(@"(?m)^\s+at \S", said);
        if (exitCode == 1) Assert.Contains("the connection to the X display was lost; the game quit and saved", said);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("FirstOpen", out _), "the quit save was not made");
        // The level is stored as an object with its value under "int", as in {"CurrentLevel":
        // {"int": 1}}.
        Assert.True(prefs.RootElement.GetProperty("CurrentLevel").GetProperty("int").GetInt32() >= 1, "the level won was not kept");
    }

    /// <summary>Reads the host's standard error up to the first line containing <paramref name="text"/>; null at its end.</summary>
    private static async Task<string?> ReadUntil(Process host, string text)
    {
        // Lines passed over are discarded, so a second call goes on after the line the first one
        // found. Calls must therefore follow the order in which the host logs.
        string? line;
        while ((line = await host.StandardError.ReadLineAsync()) != null && !line.Contains(text)) { }
        return line;
    }
}
