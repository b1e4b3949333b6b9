using System.Diagnostics;
using Snapfruit.Bench.Drawing;
using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;
using Snapfruit.Bench.Startup;
using Snapfruit.Desktop.Window;

namespace Snapfruit.Bench;

/// <summary>
/// Runs the benchmarks and prints every target with its figure and PASS or MISS. The headless parts
/// always run; the start-up and drawing parts run when a window can be opened (under X, e.g.
/// <c>xvfb-run</c>), and are reported as skipped otherwise.
/// </summary>
public static class Program
{
    private const string Usage = """
        Snapfruit.Bench: frame, physics, level-rebuild, start-up, drawing and mixing benchmarks.
        usage: dotnet run -c Release --project bench/Snapfruit.Bench [-- options]
          (no options)        every part; start-up and drawing only when an X display is available
          --headless          the headless parts only (1-4, 7, 9), even with a display
          --draw              the display parts only (5, 6); needs an X display
          --idle              only the processor time while nobody plays (5d-5f); needs an X display and xdotool
          --no-bdn            leave out the BenchmarkDotNet cross-check of LoadLevel()
          --shots DIR         also write the host's drawn frames of part 6 as PNG files into DIR
          --strips DIR        only write the screenshot strips of the effects (bursts, a win, a loss) into DIR
          --mix DIR           only part 8: the host's --audio-out of two seeded levels (seeds 1 and 2) and of
                              the title, written into DIR and measured (bursts, peak, the title not silent)
          --alloc-profile     diagnosis: which types the autoplay frames and LoadLevel() allocate
          --hordes            only the hordes of part 3 (12, 24 and 48 enemies walking at once)
          --idle-scene        only part 1 (the idle scene of 1,000 objects)
          --load              only part 4 (LoadLevel() of the largest shipped level, no BenchmarkDotNet)
          --recording         only part 9 (what recording a run costs)
          --help              this text
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == StartupBench.ProbeSwitch) return StartupBench.Probe(args[1]);
        if (args.Length == 1 && args[0] == IdleCpuBench.BareSwitch) return IdleCpuBench.Bare();
        string[] known = ["--headless", "--draw", "--no-bdn", "--shots", "--strips", "--mix", "--alloc-profile", "--help", "--bdn-only", "--hordes", "--load", "--idle", "--idle-scene", "--recording"];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--shots" or "--strips" or "--mix") { i++; continue; }
            if (!known.Contains(args[i]))
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                Console.Error.Write(Usage);
                return 2;
            }
        }
        if (args.Contains("--help"))
        {
            Console.Write(Usage);
            return 0;
        }
#if DEBUG
        Console.Error.WriteLine("Snapfruit.Bench must run in Release: dotnet run -c Release --project bench/Snapfruit.Bench");
        return 2;
#else
        var report = new Report(Console.Out);
        if (args.Contains("--alloc-profile"))
        {
            AllocationProfile.Run(report, 8);
            return 0;
        }
        if (args.Contains("--hordes"))
        {
            HordeBench.Run(report);
            report.Summary();
            return 0;
        }
        if (args.Contains("--idle-scene"))
        {
            IdleSceneBench.Run(report);
            report.Summary();
            return 0;
        }
        if (args.Contains("--load"))
        {
            LoadLevelBench.Run(report);
            report.Summary();
            return 0;
        }
        if (args.Contains("--recording"))
        {
            RecordingBench.Run(report);
            report.Summary();
            return 0;
        }
        if (args.Contains("--idle"))
        {
            IdleCpuBench.RunAlone(report);
            report.Summary();
            return 0;
        }
        if (Option(args, "--strips") is string strips)
        {
            Drawing.FeelStrips.Run(strips);
            return 0;
        }
        if (Option(args, "--mix") is string mix)
        {
            BurstMixBench.Run(report, mix, [1, 2]);
            report.Summary();
            return 0;
        }
        if (args.Contains("--bdn-only"))
        {
            LoadLevelBenchmark.Run(report);
            return 0;
        }
        string? shots = Option(args, "--shots");
        if (shots != null) Directory.CreateDirectory(shots);
        bool headless = !args.Contains("--draw"), draw = !args.Contains("--headless");

        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Snapfruit.Bench on .NET {Environment.Version}, {Environment.ProcessorCount} logical processors, {Environment.OSVersion}; GC server {System.Runtime.GCSettings.IsServerGC}, concurrent {Enabled("System.GC.Concurrent")}");
        if (headless)
        {
            IdleSceneBench.Run(report);
            PhysicsStepBench.Run(report);
            AutoplayLevelBench.Run(report);
            LoadLevelBench.Run(report);
            if (!args.Contains("--no-bdn")) LoadLevelBenchmark.Run(report);
        }
        if (headless)
        {
            MixerBench.Run(report);
            RecordingBench.Run(report);
        }
        if (draw)
        {
            if (DisplayCheck.CanOpenWindow(out string why))
            {
                StartupBench.Run(report);
                DrawBench.Run(report, shots);
                EditorFrameBench.Run(report, shots);
            }
            else
            {
                string reason = $"no display ({why}); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
                report.Skip("5a", "start-up to the first presented frame (probe)", "< 1 s", reason);
                report.Skip("5b", "Snapfruit --frames 1, whole process", "< 1 s", reason);
                report.Skip("5d", "processor time, hidden window (cores)", $"<= {IdleCpuBench.HiddenTarget}", reason);
                report.Skip("5e", "processor time, paused (cores)", $"<= {IdleCpuBench.PausedTarget}", reason);
                report.Skip("6a", "drawing 300 lit meshes, host / bare Raylib", "<= 1.15", reason);
                report.Skip("6am", "drawing 300 lit meshes, bytes per frame (host)", "0 B", reason);
                report.Skip("6b", "drawing the game scene, host / bare Raylib", "<= 1.15", reason);
                report.Skip("6bm", "drawing the game scene, bytes per frame (host)", "0 B", reason);
                foreach ((int w, int h) in EditorFrameBench.Sizes)
                    report.Skip("6c", EditorFrameBench.Name(w, h), $"< {EditorFrameBench.TargetMs} ms", reason);
            }
        }
        report.Summary();
        Console.WriteLine($"bench run took {clock.Elapsed.TotalSeconds:0} s");
        return 0;
#endif
    }

    private static string Enabled(string switchName) =>
        AppContext.GetData(switchName) is bool b ? b.ToString() : "default";

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
