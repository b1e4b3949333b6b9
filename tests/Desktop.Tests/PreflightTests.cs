/*
 * Runs the host as a separate process with DISPLAY controlled, to show that a window run without a
 * display ends with exit code 1 and a single line of advice, while a headless run needs no
 * display.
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
        // Frames of a .NET stack trace start with "at", so this catches an exception that escaped.
        Assert.DoesNotContain(" at ", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void WithoutADisplay_AHeadlessRun_Works()
    {
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "3", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        // The error output is the failure message, so a failed run explains itself.
        Assert.True(r.ExitCode == 0, r.Stderr);
    }
}
