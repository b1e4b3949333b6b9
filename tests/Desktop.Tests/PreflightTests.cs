/*
 * Starts the host as a separate process and checks how it ends when a window can't be opened.
 * Without a display, or on one that can't provide OpenGL 3.3, it must exit with 1 and print a
 * single line that points to --headless. A headless run with no display must succeed. Each run
 * gets its own data folder and sets its display through the environment.
 */
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

public class PreflightTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":7391")] // no X server answers there
    public void WithoutADisplay_AWindowRun_ExitsOne_WithOneLineAndNoStackTrace(string? display)
    {
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--frames", "3", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.Equal(1, r.ExitCode);
        string line = Assert.Single(r.StderrLines);
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        // Frames of a .NET stack trace are introduced by " at ", so its absence shows that no
        // exception text was printed.
        Assert.DoesNotContain(" at ", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// Each case takes away one thing: the first starts the server without GLX and leaves the
    /// version override null, the second passes no server options and overrides the version.
    /// </summary>
    [OwnXServerTheory]
    [InlineData("-extension GLX", null)] // an X server without OpenGL
    [InlineData("", "2.1")]             // a driver that stops below OpenGL 3.3
    public void A_display_that_cannot_give_an_OpenGL_3_3_window_is_one_line_and_exit_1_not_a_crash(string serverOptions, string? glVersion)
    {
        using OwnXServer x = OwnXServer.Start(serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--frames", "3", "--data-dir", data.Path], x.Environment(("MESA_GL_VERSION_OVERRIDE", glVersion)));

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}"); // not 139, the native library's crash
        string line = Assert.Single(r.StderrLines);
        Assert.Contains("no OpenGL 3.3 window", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void WithoutADisplay_AHeadlessRun_Works()
    {
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "3", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.Stderr);
    }
}
