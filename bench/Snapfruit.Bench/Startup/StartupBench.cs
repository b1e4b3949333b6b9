using System.Diagnostics;
using System.Globalization;
using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Branding;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Startup;

/// <summary>
/// Start-up to the first drawn frame, two ways, each over a few fresh processes (a fresh data folder
/// each, like a first launch):
/// <list type="bullet">
/// <item>the game itself, <c>Snapfruit --frames 1</c>, timed from launch to exit: an upper bound, as it
/// also quits, saves and closes its window after that frame (and, for comparison, <c>--headless --frames 1</c>);</item>
/// <item>a probe process (this program with <c>--startup-probe</c>) that goes through the host's own
/// start-up calls in the host's order (display check, engine context, scene build, window, first
/// engine frame, first present) and says when its first frame has been presented; the parent times
/// launch to that line, and the probe reports how long each step took inside the process;</item>
/// <item>the players' Linux package (<c>eng/package.sh linux-x64</c>, unpacked afresh) beside
/// <c>dotnet run --no-build</c> of the same game, each timed from launch to the host's own log line
/// "first frame presented".</item>
/// </list>
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;
    public const string ProbeSwitch = "--startup-probe";
    private const string PresentedLine = "presented";

    public static void Run(Report report)
    {
        report.Section("5. Start-up to the first drawn frame (fresh processes under X)");
        string root = RepoPaths.Root;
        string host = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Snapfruit");
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        string selfDll = typeof(StartupBench).Assembly.Location;
        bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";

        string temp = Path.Combine(Path.GetTempPath(), $"snapfruit-bench-{Environment.ProcessId}");
        try
        {
            // One untimed launch of each first, so the files are in the page cache as on any later start.
            var probe = new Samples(Runs);
            var probeExit = new Samples(Runs);
            string? phases = null;
            for (int i = 0; i <= Runs; i++)
            {
                string data = Path.Combine(temp, $"probe-{i}");
                var (toLine, toExit, lines) = Launch(self, viaDotnet ? [selfDll, ProbeSwitch, data] : [ProbeSwitch, data], PresentedLine);
                if (i == 0) continue;
                if (toLine is not long ticks) throw new InvalidOperationException("the start-up probe never presented a frame: " + string.Join(" | ", lines));
                probe.Add(ticks);
                probeExit.Add(toExit);
                phases = lines.FirstOrDefault(l => l.StartsWith("phases", StringComparison.Ordinal));
            }

            Samples? window = null, headless = null;
            if (File.Exists(host))
            {
                window = new Samples(Runs);
                headless = new Samples(Runs);
                for (int i = 0; i <= Runs; i++)
                {
                    var (_, w, wl) = Launch(host, ["--frames", "1", "--size", "540x960", "--data-dir", Path.Combine(temp, $"host-{i}")], null);
                    var (_, h, _) = Launch(host, ["--headless", "--frames", "1", "--size", "540x960", "--data-dir", Path.Combine(temp, $"headless-{i}")], null);
                    if (i == 0) continue;
                    window.Add(w);
                    headless.Add(h);
                }
            }

            report.Line($"probe (the host's start-up calls in the host's order), launch to the first presented frame over {Runs} launches: median {Report.Ms(probe.MedianMs)}, min {Report.Ms(probe.Percentile(0))}, max {Report.Ms(probe.MaxMs)}; to its exit {Report.Ms(probeExit.MedianMs)}");
            if (phases != null) report.Line($"inside the probe (its last launch): {phases["phases".Length..].Trim()}");
            if (window != null && headless != null)
            {
                report.Line($"Snapfruit --frames 1 (window), launch to exit: median {Report.Ms(window.MedianMs)}, min {Report.Ms(window.Percentile(0))}, max {Report.Ms(window.MaxMs)}");
                report.Line($"Snapfruit --headless --frames 1, launch to exit: median {Report.Ms(headless.MedianMs)}, min {Report.Ms(headless.Percentile(0))}, max {Report.Ms(headless.MaxMs)}");
            }
            (Samples Package, Samples DotnetRun)? packaged = PackageAndDotnetRun(root, temp, report);

            report.Target("5a", "start-up to the first presented frame (probe)", $"{Report.Ms(probe.MedianMs)} median of {Runs}", "< 1 s", probe.MedianMs < 1000);
            if (window != null)
                report.Target("5b", "Snapfruit --frames 1, whole process", $"{Report.Ms(window.MedianMs)} median of {Runs} (includes quitting)", "< 1 s", window.MedianMs < 1000);
            else
                report.Skip("5b", "Snapfruit --frames 1, whole process", "< 1 s", $"the game is not built at {host} (dotnet build -c Release)");
            if (packaged is var (package, dotnetRun))
                report.Target("5c", "the Linux package: launch to the first presented frame",
                    $"{Report.Ms(package.MedianMs)} median of {Runs} (dotnet run: {Report.Ms(dotnetRun.MedianMs)})", "< 1 s", package.MedianMs < 1000);
            else
                report.Skip("5c", "the Linux package: launch to the first presented frame", "< 1 s", "no package in dist/ (eng/package.sh linux-x64)");

            report.Section("5d-5f. Processor time while nobody plays: title, play, paused, hidden (the game and a bare Raylib loop)");
            IdleCpuBench.Run(report, host, temp);
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The package, unpacked into a fresh folder, and <c>dotnet run</c>, each launched <see cref="Runs"/>
    /// times (after one untimed launch) to the host's "first frame presented" log line; null without a package.
    /// </summary>
    private static (Samples, Samples)? PackageAndDotnetRun(string root, string temp, Report report)
    {
        string? version = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(root, "Directory.Build.props")), "<Version>([^<]+)</Version>") is { Success: true } m ? m.Groups[1].Value : null;
        string archive = Path.Combine(root, "dist", $"snapfruit-{version}-linux-x64.tar.gz");
        if (version == null || !File.Exists(archive)) return null;
        string unpacked = Path.Combine(temp, "package");
        Directory.CreateDirectory(unpacked);
        using (Process tar = Process.Start("tar", ["-xzf", archive, "-C", unpacked])) tar.WaitForExit();
        string game = Path.Combine(unpacked, $"snapfruit-{version}-linux-x64", "Snapfruit");
        string[] dotnetArgs = ["run", "--project", Path.Combine(root, "src", "Desktop"), "-c", "Release", "--no-build", "--"];

        var package = new Samples(Runs);
        var dotnetRun = new Samples(Runs);
        for (int i = 0; i <= Runs; i++)
        {
            string[] common = ["--frames", "1", "--size", "540x960"];
            long p = LaunchToLogLine(game, [.. common, "--data-dir", Path.Combine(temp, $"package-{i}")]);
            long d = LaunchToLogLine("dotnet", [.. dotnetArgs, .. common, "--data-dir", Path.Combine(temp, $"dotnet-run-{i}")]);
            if (i == 0) continue;
            package.Add(p);
            dotnetRun.Add(d);
        }
        report.Line($"the Linux package ({new FileInfo(archive).Length / 1048576.0:0.0} MiB), launch to \"{HostLoop.FirstFrameLine}\": median {Report.Ms(package.MedianMs)}, min {Report.Ms(package.Percentile(0))}, max {Report.Ms(package.MaxMs)}");
        report.Line($"dotnet run --no-build of the same game, launch to the same line: median {Report.Ms(dotnetRun.MedianMs)}, min {Report.Ms(dotnetRun.Percentile(0))}, max {Report.Ms(dotnetRun.MaxMs)}");
        return (package, dotnetRun);
    }

    /// <summary>Starts a process and times it from launch to the first log line (standard error) holding the host's first-frame line.</summary>
    private static long LaunchToLogLine(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        long? toLine = null;
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? l;
        var lines = new List<string>();
        while ((l = p.StandardError.ReadLine()) != null)
        {
            if (toLine == null && l.Contains(HostLoop.FirstFrameLine, StringComparison.Ordinal)) toLine = Stopwatch.GetTimestamp() - t0;
            lines.Add(l);
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || toLine == null)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)}: exit {p.ExitCode}, no first frame: {string.Join(" | ", lines.TakeLast(3))}");
        return toLine.Value;
    }

    /// <summary>Starts a process and times it: to the first output line starting with <paramref name="line"/> (when given) and to its exit.</summary>
    private static (long? ToLine, long ToExit, List<string> Lines) Launch(string file, string[] args, string? line)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        var lines = new List<string>();
        long? toLine = null;
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) != null)
        {
            if (toLine == null && line != null && l.StartsWith(line, StringComparison.Ordinal)) toLine = Stopwatch.GetTimestamp() - t0;
            lines.Add(l);
        }
        p.WaitForExit();
        long toExit = Stopwatch.GetTimestamp() - t0;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return (toLine, toExit, lines);
    }

    /// <summary>The probe process: the host's start-up, step by step, then quit like the host.</summary>
    public static int Probe(string dataDirectory)
    {
        var clock = Stopwatch.StartNew();
        var phases = new List<(string, double)>();
        void Phase(string name) { phases.Add((name, clock.Elapsed.TotalMilliseconds)); }

        double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (!DisplayCheck.CanOpenWindow(out string why))
        {
            Console.Error.WriteLine($"no display: {why}");
            return 1;
        }
        Phase("display check");
        using var context = new EngineContext(new EngineOptions { DataDirectory = dataDirectory, Seed = 1, LogConsole = TextWriter.Null });
        context.Screen.Width = 540;
        context.Screen.Height = 960;
        Phase("engine context");
        BuiltGame game = GameBootstrap.Build(context, new LaunchSettings());
        Phase("scene build");
        using var window = new RaylibWindow(540, 960, TimeProvider.System, context.Log, icon: GameIcon.Paint(context, GameIcon.WindowIconSize));
        Phase("window");
        float delta = window.NextDelta();
        window.BeforeFrame(context);
        context.Frame(delta);
        Phase("first frame");
        window.Present(context, null, null);
        Phase("first present");
        var c = CultureInfo.InvariantCulture;
        double previous = 0;
        var parts = new List<string> { string.Format(c, "runtime start to Main {0:0} ms (from the process start time, 10 ms steps)", sinceLaunch) };
        foreach (var (name, at) in phases)
        {
            parts.Add(string.Format(c, "{0} {1:0.0} ms", name, at - previous));
            previous = at;
        }
        Console.WriteLine($"{PresentedLine} {previous.ToString("0.0", c)}");
        Console.WriteLine("phases " + string.Join("; ", parts));
        Console.Out.Flush();
        context.Quit();
        GC.KeepAlive(game);
        return 0;
    }
}
