using System.Diagnostics;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>
/// The real host in a window of its own, driven as a person drives it (keys and clicks through xdotool)
/// while its output and log lines are read as they come. Disposing kills it if it is still running.
/// </summary>
public sealed class RunningHost : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string[] _args;
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();

    private RunningHost(Process process, string[] args)
    {
        _process = process;
        _args = args;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Window = Xdotool.HostWindowOf(process.Id);
    }

    /// <summary>Starts the host and waits for its window to appear.</summary>
    public static RunningHost Start(params string[] args) => new(HostProcess.Start(args), args);

    /// <summary>Starts the host in the current folder <paramref name="workingDirectory"/> and waits for its window.</summary>
    public static RunningHost StartIn(string workingDirectory, params string[] args) =>
        new(HostProcess.Start(args, workingDirectory: workingDirectory), args);

    /// <summary>The X window id.</summary>
    public string Window { get; }

    public string[] StdoutLines { get { lock (_stdout) return _stdout.ToArray(); } }
    public string Stderr { get { lock (_stderr) return string.Join('\n', _stderr); } }

    public string Title => Xdotool.Run("getwindowname", Window);

    /// <summary>
    /// A key pressed and released as a person does it: held a tenth of a second, so that a frame sees the
    /// key down (a press and a release between two frames is lost; a slow frame after a resize or under
    /// load is longer than xdotool's own 12 ms hold). The release may find the window gone (a key that quits
    /// acts on the press): it is then made on the display itself, or the key stays down there and the X
    /// server's auto-repeat types it into the next test's window (an Escape that closes the next editor).
    /// </summary>
    public void Key(string key)
    {
        Xdotool.Run("keydown", "--window", Window, key);
        Thread.Sleep(100);
        if (!Xdotool.TryRun("keyup", "--window", Window, key)) Xdotool.TryRun("keyup", key);
    }

    /// <summary>
    /// A left click at window pixel (x, y), held long enough for a frame to see the press and the release
    /// apart. The release may find the window gone (a button that quits acts on the press).
    /// </summary>
    public void Click(int x, int y)
    {
        Xdotool.Run("mousemove", "--window", Window, x.ToString(), y.ToString());
        Thread.Sleep(100);
        Xdotool.Run("mousedown", "--window", Window, "1");
        Thread.Sleep(150);
        Xdotool.TryRun("mouseup", "--window", Window, "1");
    }

    /// <summary>Waits for a line on standard output containing <paramref name="text"/>, after the first <paramref name="skip"/> such lines.</summary>
    public string WaitForStdout(string text, int skip = 0) => WaitForLine(_stdout, text, skip, "standard output");

    /// <summary>Waits for a log line (standard error) containing <paramref name="text"/>.</summary>
    public string WaitForStderr(string text) => WaitForLine(_stderr, text, 0, "standard error");

    /// <summary>Waits until <paramref name="condition"/> holds, checking every 50 ms; fails with <paramref name="what"/> after the wait limit.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WaitLimit || _process.HasExited) Assert.Fail($"{what} did not happen; the host's log:\n{Stderr}");
            Thread.Sleep(50);
        }
    }

    private string WaitForLine(List<string> lines, string text, int skip, string stream)
    {
        string? found = null;
        WaitUntil(() =>
        {
            lock (lines) found = lines.Where(l => l.Contains(text, StringComparison.Ordinal)).Skip(skip).FirstOrDefault();
            return found != null;
        }, $"a line with '{text}' on {stream}");
        return found!;
    }

    /// <summary>Waits for the host to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        HostProcess.WaitForExit(_process, _args);
        return _process.ExitCode;
    }

    /// <summary>Ends the host as Ctrl+C or a shutdown would (SIGTERM) and returns its exit code.</summary>
    public int Terminate()
    {
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString()])) kill.WaitForExit();
        return WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
