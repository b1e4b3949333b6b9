using System.Diagnostics;

namespace Snapfruit.Desktop.Tests.Support;

public sealed record HostRunResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// Runs the real host executable (the build copied next to the tests) in a child process, so a native
/// crash, the display check and the exit code are seen exactly as a person at a shell sees them.
/// </summary>
public static class HostProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static HostRunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using Process p = Start(args, environment);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        WaitForExit(p, args);
        return new HostRunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Waits for the host to exit; kills it and fails when it takes longer than the time limit.</summary>
    public static void WaitForExit(Process p, IEnumerable<string> args)
    {
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not exit within {Timeout}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
    }

    /// <summary>Starts the host with its standard output and error redirected; the caller reads and waits.</summary>
    /// <param name="workingDirectory">The current folder it starts in (by default the tests' own folder).</param>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        string host = Path.Combine(AppContext.BaseDirectory, "Snapfruit.dll");
        var start = new ProcessStartInfo(DotnetExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        }.WithoutDiagnostics();
        start.ArgumentList.Add(host);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach ((string key, string? value) in environment)
            {
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }

        return Process.Start(start) ?? throw new InvalidOperationException("the host did not start");
    }

    internal static string DotnetExecutable()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
