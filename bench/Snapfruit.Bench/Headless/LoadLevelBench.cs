using System.Diagnostics;
using Snapfruit.Bench.Harness;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// <see cref="LevelManager.LoadLevel"/> of the shipped level with the most items, timed call by call
/// on the real scene. Between two calls the scene runs 12 frames (0.2 s), so what the last rebuild
/// started (the start view's camera reset) has finished, as in play. The first call (at start-up) and
/// the next 20 are the warm-up; allocation is counted on the calls after them. Also measured: the
/// rebuild right after a level was played to its end by the bot, where the most is to be put back.
/// </summary>
public static class LoadLevelBench
{
    private const int WarmupCalls = 20;
    private const int MeasuredCalls = 400;
    private const int FramesBetweenCalls = 12;
    private const int PlayedLevels = 4;

    public static void Run(Report report)
    {
        report.Section("4. LoadLevel() of the largest shipped level");
        using var run = new GameRun();
        LevelFile largest = run.LargestShippedLevel();
        run.PlayOnly(largest.Level);
        run.Step(); // start-up: the game manager's start step builds the first level (the first load)
        LevelManager manager = run.Scene.LevelManager;
        if (!ReferenceEquals(manager.currentLevel, largest.Level)) throw new InvalidOperationException("LoadLevel bench: the largest level is not the one shown");
        for (int f = 0; f < FramesBetweenCalls; f++) run.Step();

        for (int i = 0; i < WarmupCalls; i++)
        {
            manager.LoadLevel();
            for (int f = 0; f < FramesBetweenCalls; f++) run.Step();
        }

        var samples = new Samples(MeasuredCalls);
        long bytes = 0;
        int allocatingCalls = 0;
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < MeasuredCalls; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            manager.LoadLevel();
            long t1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            samples.Add(t1 - t0);
            bytes += b;
            if (b > 0) allocatingCalls++;
            for (int f = 0; f < FramesBetweenCalls; f++) run.Step();
        }
        int gcs = GC.CollectionCount(0) - gen0;

        // Rebuilds of a level the bot has just played to its end.
        AutoplayBot bot = run.StartBot();
        var played = new Samples(PlayedLevels);
        long playedBytes = 0;
        EndGameManager end = EndGameManager.Instance;
        bool wasOnWait = end.isOnWait;
        int frames = 0;
        while (played.Count < PlayedLevels && frames++ < 60 * 120 * PlayedLevels)
        {
            run.Step();
            if (end.isOnWait && !wasOnWait)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                manager.LoadLevel();
                long t1 = Stopwatch.GetTimestamp();
                playedBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                played.Add(t1 - t0);
            }
            wasOnWait = end.isOnWait;
        }

        report.Line($"{largest.FileName}: {largest.Level.items.Count} items, {largest.Level.items.Count(i => i.itemType == SingleLevel.ContainerType.Enemies)} enemies");
        report.Line($"{MeasuredCalls} calls after {WarmupCalls + 1} warm-up calls, {FramesBetweenCalls} frames between calls: mean {Report.Ms(samples.MeanMs)}, median {Report.Ms(samples.MedianMs)}, p99 {Report.Ms(samples.P99Ms)}, max {Report.Ms(samples.MaxMs)}");
        report.Line($"allocated: {bytes} B in {MeasuredCalls} calls = {Report.Bytes((double)bytes / MeasuredCalls)} per call; {allocatingCalls} of {MeasuredCalls} calls allocated; gen0 GCs {gcs}");
        if (played.Count > 0)
            report.Line($"right after a played level ({played.Count} levels played to their end by the bot): mean {Report.Ms(played.MeanMs)}, max {Report.Ms(played.MaxMs)}; {Report.Bytes((double)playedBytes / played.Count)} per call");
        report.Target("4a", "LoadLevel(), time per call", $"{Report.Ms(samples.MeanMs)} mean (p99 {Report.Ms(samples.P99Ms)})", "< 1 ms", samples.MeanMs < 1.0);
        report.Target("4b", "LoadLevel(), bytes per call after the first", Report.Bytes((double)bytes / MeasuredCalls), "0 B", bytes == 0);
    }
}
