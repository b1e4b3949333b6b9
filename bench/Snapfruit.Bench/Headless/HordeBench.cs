using System.Diagnostics;
using Snapfruit.Bench.Harness;
using Snapfruit.Content.Autoplay;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// Hordes of 12, 24 and 48 enemies walking at the player at once, and how the frame grows with them.
/// The three hordes are written alike (<see cref="CrowdLevel.ArrangeHorde"/>) into one scene built with
/// enemy slots for the largest, so the only difference between them is the number of enemies. They are
/// played in turn in the same run: after a warm-up playthrough of each, rounds of one playthrough each,
/// the order turning every round so that each horde leads in turn; drift of the machine, the collector
/// and the compiler's tiers fall on all three alike. Only the frames in which the whole horde walks are
/// compared; the growth is the ratio of the mean frame times over all rounds, with the median of the
/// rounds' own ratios beside it.
/// </summary>
public static class HordeBench
{
    private static readonly int[] Sizes = [12, 24, 48];
    private const int Rounds = 6;
    private const int FrameCapPerLevel = 60 * 120;

    private sealed class Horde(int enemies, SingleLevel level, List<EnemyController> walkers, int phases, int stages)
    {
        public int Enemies { get; } = enemies;
        public SingleLevel Level { get; } = level;
        public List<EnemyController> Walkers { get; } = walkers;
        public Samples Walking { get; } = new(FrameCapPerLevel * Rounds);
        public long WalkingBytes, AllBytes;
        public int AllFrames;
        public long[] WalkingPhaseTicks { get; } = new long[phases];
        public long[] PhaseBytes { get; } = new long[phases];
        public double[] StageMs { get; } = new double[stages];
        public long Steps;
        public List<LevelOutcome> Outcomes { get; } = new();
        public List<(long Ticks, int Frames)> RoundWalking { get; } = new();
        public string? Census;

        public double MeanMs => Walking.MeanMs;
    }

    public static void Run(Report report)
    {
        report.Section($"3h. Hordes: 12, 24 and 48 enemies walking at once, in one scene, played in turn ({Rounds} rounds, each horde leading in turn)");
        using var run = new GameRun(probe: true, extraEnemySlots: CrowdLevel.ExtraSlotsFor(Sizes[^1]));
        PhaseProbe probe = run.Probe!;
        var hordes = new List<Horde>();
        foreach (int n in Sizes)
        {
            SingleLevel level = CrowdLevel.ArrangeHorde(run.Scene, n);
            hordes.Add(new Horde(n, level, AutoplayLevelBench.EnemiesOf(level, run.Scene), PhaseProbe.PhaseNames.Length, probe.SimulationStageNames.Length));
        }
        run.PlayOnly(hordes[0].Level);
        AutoplayBot bot = run.StartBot();

        // Warm-up: one playthrough of each, nothing recorded.
        for (int i = 0; i < hordes.Count; i++) Play(run, bot, hordes, i, record: false);
        for (int round = 0; round < Rounds; round++)
            for (int k = 0; k < hordes.Count; k++)
                Play(run, bot, hordes, (round + k) % hordes.Count, record: true);

        foreach (Horde h in hordes)
        {
            report.Line($"horde of {h.Enemies} ({h.Level.levelName}): {h.Outcomes.Count} measured playthroughs ({string.Join(", ", h.Outcomes.Select(o => $"{o.Result.ToString().ToLowerInvariant()} in {Report.F(o.Seconds, "0.0")} s"))})");
            if (h.Census != null) report.Line($"  physics of the scene while {h.Enemies} walk: {h.Census}");
            report.Line($"  frames with all {h.Enemies} walking: {h.Walking.Count}, mean {Report.Ms(h.Walking.MeanMs)}, median {Report.Ms(h.Walking.MedianMs)}, p99 {Report.Ms(h.Walking.P99Ms)}; {h.WalkingBytes} B in them");
            if (h.AllBytes > 0)
                report.Line($"  bytes in the whole playthroughs ({h.AllFrames} frames), by frame phase: " + string.Join("; ",
                    h.PhaseBytes.Select((b, i) => (b, i)).Where(x => x.b != 0).Select(x => $"{PhaseProbe.PhaseNames[x.i]} {x.b} B")));
            report.Line($"  ms per frame by phase in those frames: {AutoplayLevelBench.PhaseTimes(h.WalkingPhaseTicks, h.Walking.Count)}");
            if (h.Steps > 0)
                report.Line($"  Jitter2's own split of its step, ms per step over {h.Steps} steps of the whole playthroughs: " + string.Join("; ",
                    h.StageMs.Select((v, i) => (v, i)).Where(x => x.v / h.Steps >= 0.0005).Select(x => $"{probe.SimulationStageNames[x.i]} {Report.F(x.v / h.Steps, "0.000")}")));
        }
        if (run.ErrorLines > 0) report.Line($"error lines in the log: {run.ErrorLines}: {run.FirstErrors(3)}");

        report.Line("enemies walking | frames | mean ms | median ms | p99 ms | B per frame (those frames) | B per frame (whole levels)");
        foreach (Horde h in hordes)
            report.Line($"{h.Enemies,15} | {h.Walking.Count,6} | {Report.Ms(h.Walking.MeanMs),7} | {Report.Ms(h.Walking.MedianMs),9} | {Report.Ms(h.Walking.P99Ms),6} | {Report.Bytes(h.Walking.Count == 0 ? 0 : (double)h.WalkingBytes / h.Walking.Count),26} | {Report.Bytes(h.AllFrames == 0 ? 0 : (double)h.AllBytes / h.AllFrames)}");

        Horde h12 = hordes[0], h24 = hordes[1], h48 = hordes[2];
        bool engaged = hordes.All(h => h.Walking.Count > 0);
        double growth = engaged ? h48.MeanMs / h12.MeanMs : double.NaN;
        var roundRatios = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            (long t12, int f12) = h12.RoundWalking[r];
            (long t48, int f48) = h48.RoundWalking[r];
            if (f12 > 0 && f48 > 0) roundRatios.Add((double)t48 / f48 / ((double)t12 / f12));
        }
        double roundMedian = Median(roundRatios);
        report.Line($"growth from 12 to 48 enemies: {Report.F(growth)} times the frame time for 4 times the enemies (linear: 4); the rounds' own ratios: {string.Join(", ", roundRatios.Select(x => Report.F(x, "0.00")))} (median {Report.F(roundMedian)})");
        report.Target("3h24", "horde of 24 walking, frame mean", Walked(h24), "< 1 ms", h24.Walking.Count > 0 && h24.MeanMs < 1.0);
        report.Target("3h48", "horde of 48 walking, frame mean", Walked(h48), "< 2 ms", h48.Walking.Count > 0 && h48.MeanMs < 2.0);
        report.Target("3hg", "horde growth, 12 to 48 walking", $"{Report.F(growth)} x (rounds' median {Report.F(roundMedian)} x)", "<= 4 x (linear)", growth <= 4.0);
        report.Info("3hb", "hordes, bytes per frame", string.Join(", ", hordes.Select(h => $"{h.Enemies}: {Report.Bytes(h.AllFrames == 0 ? 0 : (double)h.AllBytes / h.AllFrames)}")));
    }

    /// <summary>Shows horde <paramref name="index"/> from the next rebuild on and plays it to its end.</summary>
    private static void Play(GameRun run, AutoplayBot bot, List<Horde> hordes, int index, bool record)
    {
        Horde h = hordes[index];
        run.PlayOnly(h.Level);
        PhaseProbe probe = run.Probe!;
        LevelManager levels = run.Scene.LevelManager;
        int ended = bot.LevelsEnded;
        long roundTicks = 0;
        int roundFrames = 0, frames = 0;
        double[] stagesBefore = (double[])probe.SimulationStages!.Clone();
        long stepsBefore = probe.Steps;
        while (bot.LevelsEnded == ended)
        {
            if (++frames > FrameCapPerLevel) throw new InvalidOperationException($"the horde of {h.Enemies} did not end in {FrameCapPerLevel} frames");
            run.BeforeFrame();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Until the rebuild the previous level is still on show (its end, the pause after it).
            if (!record || !ReferenceEquals(levels.currentLevel, h.Level)) continue;
            h.AllFrames++;
            h.AllBytes += bytes;
            for (int k = 0; k < h.PhaseBytes.Length; k++) h.PhaseBytes[k] += probe.FrameBytes[k];
            if (AutoplayLevelBench.Walking(h.Walkers) != h.Enemies) continue;
            h.Census ??= AutoplayLevelBench.Census(run.Context);
            h.Walking.Add(t1 - t0);
            h.WalkingBytes += bytes;
            roundTicks += t1 - t0;
            roundFrames++;
            for (int k = 0; k < h.WalkingPhaseTicks.Length; k++) h.WalkingPhaseTicks[k] += probe.FrameTicks[k];
        }
        if (!record) return;
        h.Outcomes.Add(bot.Outcomes[^1]);
        h.RoundWalking.Add((roundTicks, roundFrames));
        for (int i = 0; i < h.StageMs.Length; i++) h.StageMs[i] += probe.SimulationStages![i] - stagesBefore[i];
        h.Steps += probe.Steps - stepsBefore;
    }

    private static string Walked(Horde h) =>
        h.Walking.Count > 0 ? $"{Report.Ms(h.MeanMs)} (p99 {Report.Ms(h.Walking.P99Ms)}, {h.Walking.Count} frames)" : "no frame had them all walking";

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
