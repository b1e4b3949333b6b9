/*
 * Measures a level rebuild with BenchmarkDotNet and passes mean, median, error and allocated bytes
 * to the report. Run configures the job and starts it; the library then creates the class itself
 * and calls Setup once, BetweenCalls before each timed LoadLevel, and Cleanup at the end. The
 * scene and level manager live in fields filled by Setup, so successive calls rebuild the level in
 * the same running scene.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Snapfruit.Bench.Harness;
using Snapfruit.Content;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// The same <see cref="LevelManager.LoadLevel"/> figure through BenchmarkDotNet (<c>--bdn</c>), as a
/// cross-check of the harness: in this process (the scene is large to build), one call per
/// iteration with the 12 frames between calls in the iteration setup, memory diagnoser on.
/// </summary>
public class LoadLevelBenchmark
{
    private GameRun _run = null!;
    private LevelManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new GameRun();
        LevelFile largest = _run.LargestShippedLevel();
        _run.PlayOnly(largest.Level);
        // PlayOnly has to come first, because the first of these frames shows the level; the other
        // 12 match the gap between later calls.
        for (int f = 0; f < 13; f++) _run.Step();
        _manager = _run.Scene.LevelManager;
        for (int i = 0; i < 20; i++)
        {
            _manager.LoadLevel();
            BetweenCalls();
        }
    }

    /// <summary>
    /// Runs outside the timed region, and Setup also calls it directly to space its 20 warm-up
    /// loads.
    /// </summary>
    [IterationSetup]
    public void BetweenCalls()
    {
        for (int f = 0; f < 12; f++) _run.Step();
    }

    [Benchmark]
    public void LoadLevel() => _manager.LoadLevel();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    public static void Run(Report report)
    {
        report.Section("4 (BenchmarkDotNet). LoadLevel() of the largest shipped level");
        string artifacts = Path.Combine(Path.GetTempPath(), $"snapfruit-bdn-{Environment.ProcessId}");
        Directory.CreateDirectory(artifacts);
        string logPath = Path.Combine(artifacts, "bdn.log");
        // One invocation per iteration without unrolling makes the iteration setup run before
        // every single call; with more, several loads would follow each other with no frames
        // between them.
        Job job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(30).WithIterationCount(100)
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithGcForce(false);
        using var log = new StreamLogger(logPath);
        // Starting from an empty config leaves out the default console logger, so
        // BenchmarkDotNet's output goes to the log file only.
        IConfig config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(log)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithArtifactsPath(artifacts)
            .WithOptions(ConfigOptions.DisableLogFile);
        Summary summary = BenchmarkRunner.Run<LoadLevelBenchmark>(config);
        BenchmarkReport? r = summary.Reports.FirstOrDefault();
        if (r?.ResultStatistics == null)
        {
            report.Line($"BenchmarkDotNet gave no result; its log: {logPath}");
            return;
        }
        // BenchmarkDotNet's statistics are in nanoseconds, so dividing by 1e6 gives milliseconds:
        // 250,000 becomes 0.25.
        double meanMs = r.ResultStatistics.Mean / 1e6;
        long? bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);
        // The error is the half-width of a 95 % interval under a normal approximation, 1.96
        // standard errors; an unavailable byte count prints as "?".
        report.Line($"{r.ResultStatistics.N} iterations of one call: mean {Report.Ms(meanMs)}, median {Report.Ms(r.ResultStatistics.Median / 1e6)}, error ±{Report.Ms(r.ResultStatistics.StandardError * 1.96 / 1e6)} (95 %), allocated {bytes?.ToString() ?? "?"} B per call; log {logPath}");
    }
}
