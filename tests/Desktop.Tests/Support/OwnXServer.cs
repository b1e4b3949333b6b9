using System.Diagnostics;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>An X server (Xvfb) of one test's own, on a free display it picks itself; killed when disposed.</summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process _server;

    private OwnXServer(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static bool IsInstalled =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    /// <summary>The value for <c>DISPLAY</c>, e.g. ":12".</summary>
    public string Display { get; }

    /// <summary>The host's environment on this server.</summary>
    public Dictionary<string, string?> Environment(params (string Name, string? Value)[] more)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = Display };
        foreach ((string name, string? value) in more) environment[name] = value;
        return environment;
    }

    /// <summary>Starts Xvfb with one 1280x1024 screen and <paramref name="options"/> (e.g. "-extension", "GLX").</summary>
    public static OwnXServer Start(params string[] options)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options]) start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }
        return new OwnXServer(server, ":" + number.Result.Trim());
    }

    /// <summary>Runs an X client (xdotool, say) on this server and returns what it printed; fails the test when it fails.</summary>
    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        using Process p = Process.Start(start)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {error.Result}");
        return output.Trim();
    }

    /// <summary>Ends the server at once, as a crash or a killed session does.</summary>
    public void Kill()
    {
        if (_server.HasExited) return;
        _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }
}

/// <summary>A theory that starts X servers of its own: needs Xvfb (and, with <c>NeedsXdotool</c>, xdotool); skipped with the reason otherwise.</summary>
public sealed class OwnXServerTheoryAttribute : TheoryAttribute
{
    public OwnXServerTheoryAttribute(bool needsXdotool = false)
    {
        if (!OwnXServer.IsInstalled) Skip = "needs Xvfb to start X servers of its own (apt-get install xvfb)";
        else if (needsXdotool && !Xdotool.IsInstalled) Skip = "needs xdotool to find the window (apt-get install xdotool)";
    }
}
