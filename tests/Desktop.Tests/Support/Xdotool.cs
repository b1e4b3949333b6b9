using System.Diagnostics;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>Drives the X display like a person: moves the mouse, presses buttons and keys.</summary>
public static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Runs xdotool with the arguments and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        (bool ok, string output, string error) = Execute(args);
        // A search walks every window of the display; one that another test's program closes during
        // the walk ends it with BadWindow. That says nothing of the window sought: walk again.
        for (int retry = 0; !ok && error.Contains("BadWindow", StringComparison.Ordinal) && retry < 5; retry++)
            (ok, output, error) = Execute(args);
        Assert.True(ok, $"xdotool {string.Join(' ', args)}: {error}");
        return output;
    }

    /// <summary>Runs xdotool with the arguments; false when it failed.</summary>
    public static bool TryRun(params string[] args) => Execute(args).Ok;

    private static (bool Ok, string Output, string Error) Execute(string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode == 0, output.Trim(), error);
    }

    /// <summary>
    /// The X window id of the host's window in process <paramref name="pid"/>, waiting for it to appear
    /// (its title begins with the game's name and goes on with the level caption).
    /// </summary>
    public static string HostWindowOf(int pid) =>
        Run("search", "--sync", "--all", "--pid", pid.ToString(), "--name", "^Snapfruit").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>The X window id of the window whose title is exactly <paramref name="title"/>.</summary>
    public static string WindowNamed(string title) =>
        Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
