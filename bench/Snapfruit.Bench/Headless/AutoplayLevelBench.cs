/*
 * Plays whole levels with the autoplay bot, without a display, and reports what a frame costs in
 * time and in allocated bytes. One warm-up level runs first; after it a measuring loop wraps the
 * engine frame in clock and byte-counter readings and sorts the results into all frames, frames
 * with the full crowd walking, and level rebuild frames. The phase probe, where the run has one,
 * splits the same frames by engine phase. A separate diagnosis samples the types allocated during
 * play and during level loading, then runs the loading steps one at a time. In the played runs the
 * order matters: choose the level, start the bot, finish the warm-up, and only then take
 * baselines.
 */
using System.Diagnostics;
using Snapfruit.Bench.Harness;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// Whole levels of the real scene played by the autoplay bot, headless, in 1/60 s frames. The first
/// playthrough is the warm-up; the next ones are measured, every frame: the frame time and the bytes
/// the engine frame allocated on this thread. Measured separately: the frames in which twelve enemies
/// walk at once (the crowd level, see <see cref="CrowdLevel"/>) and the frames that rebuild the level
/// after its end (the level's own <c>LoadLevel</c> runs inside them).
/// </summary>
public static class AutoplayLevelBench
{
    /// <summary>
    /// Does not include the warm-up level: with 4 here, the measuring loop runs until the bot has
    /// ended 5 levels.
    /// </summary>
    private const int MeasuredLevels = 4;
    /// <summary>
    /// 7200 frames, or 120 s of game time. It limits the warm-up, and multiplied by the number of
    /// measured levels it also sizes the sample arrays, 28,800 entries for 4 levels.
    /// </summary>
    private const int FrameCapPerLevel = 60 * 120;

    public static void Run(Report report)
    {
        report.Section("3. A full level under autoplay, headless, 1/60 s frames");
        {
            // Each run has a block of its own, so this one is disposed before the next GameRun is
            // made.
            using var run = new GameRun(probe: true);
            SingleLevel level = CrowdLevel.Arrange(run.Scene);
            Measure(report, run, level, $"crowd level ({CrowdLevel.FileName}, built by the bench: stage 1 of its route has {CrowdLevel.Enemies} enemies)", "3", CrowdLevel.Enemies, MeasuredLevels);
        }
        {
            // A crowd size of 0 switches off the crowd figures, and the id prefix "3s" gives the
            // targets 3sa and 3sb, apart from 3a to 3c of the crowd level.
            using var run = new GameRun(probe: true);
            LevelFile largest = run.LargestShippedLevel();
            Measure(report, run, largest.Level, $"largest shipped level ({largest.FileName}, {largest.Level.items.Count} items)", "3s", 0, MeasuredLevels);
        }
        HordeBench.Run(report);
    }

    /// <param name="id">The targets' id; null prints the figures only.</param>
    /// <param name="crowdSize">Enemies that walk at once in a crowd level; 0 for a shipped level.</param>
    private static void Measure(Report report, GameRun run, SingleLevel level, string title, string? id, int crowdSize, int measuredLevels)
    {
        bool crowd = crowdSize > 0;
        run.PlayOnly(level);
        AutoplayBot bot = run.StartBot();
        // Looked up once, before the loops, so that counting walkers after a frame needs no
        // component search.
        List<EnemyController> enemies = EnemiesOf(level, run.Scene);

        int frames = 0;
        while (bot.LevelsEnded < 1)
        {
            // Turns a level that never ends into an error instead of an endless loop: the
            // exception comes when a 7201st frame would be needed.
            if (++frames > FrameCapPerLevel) throw new InvalidOperationException($"{title}: the warm-up level did not end in {FrameCapPerLevel} frames");
            run.Step();
        }
        int warmupFrames = frames;

        // Serves as array size and as frame limit. Samples.Add silently ignores what does not fit,
        // so the check at the top of the measuring loop has to use the same number for the mean
        // and the percentiles to cover all the frames.
        int capacity = FrameCapPerLevel * measuredLevels;
        var all = new Samples(capacity);
        var crowdFrames = new Samples(capacity);
        // Rebuilds are rare, so 16 slots do for 4 levels; further samples would be dropped while
        // their bytes were still summed, so a much larger level count needs more room here.
        var rebuildFrames = new Samples(16);
        long allBytes = 0, crowdBytes = 0, rebuildBytes = 0;
        int allocatingFrames = 0, mostWalking = 0;
        long worstFrameBytes = 0;
        // The runtime's collection counts run from process start, so these baselines are
        // subtracted after the loop.
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        PlayerMovement player = PlayerMovement.Instance;
        // The probe's byte totals, step count and simulation times add up until cleared; clearing
        // them here keeps earlier work out of the measured figures.
        run.Probe?.Clear();
        string? sceneCensus = null;
        // The number of walkers that triggers the census. The match is exact and used once: if a
        // shipped level never has exactly 4 walking after a frame, the census line is left out.
        int mostWalkingPossible = crowd ? crowdSize : 4;
        // The probe keeps running totals for bytes but ticks for the last frame only, so the ticks
        // are summed here.
        var phaseTicks = new long[PhaseProbe.PhaseNames.Length];
        var crowdPhaseTicks = new long[PhaseProbe.PhaseNames.Length];
        while (bot.LevelsEnded < 1 + measuredLevels)
        {
            if (all.Count >= capacity) throw new InvalidOperationException($"{title}: {measuredLevels} levels did not end in {capacity} frames");
            // Runs ahead of the readings, so its time and bytes are not charged to the frame.
            run.BeforeFrame();
            // Remembered so that the change of startInput from false to true during this frame can
            // be seen afterwards.
            bool waitingBefore = player.startInput;
            // The byte counter is read outside the two clock readings, so the timed span holds the
            // frame call alone. The bookkeeping below, the census text included, comes after both
            // and does not enter the frame's figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;

            all.Add(t1 - t0);
            allBytes += bytes;
            if (bytes > 0) allocatingFrames++;
            worstFrameBytes = Math.Max(worstFrameBytes, bytes);
            // Counted after the frame, so a frame belongs to the crowd figures by the state it
            // leaves behind, not the one it started from.
            int walking = Walking(enemies);
            mostWalking = Math.Max(mostWalking, walking);
            // Must happen before the next frame begins, because BeginFrame clears FrameTicks.
            if (run.Probe is { } pr)
                for (int k = 0; k < phaseTicks.Length; k++)
                {
                    phaseTicks[k] += pr.FrameTicks[k];
                    if (crowd && walking == crowdSize) crowdPhaseTicks[k] += pr.FrameTicks[k];
                }
            if (sceneCensus == null && walking == mostWalkingPossible) sceneCensus = Census(run.Context);
            if (crowd && walking == crowdSize)
            {
                crowdFrames.Add(t1 - t0);
                crowdBytes += bytes;
            }
            // Only the change marks a rebuild: false before and true after counts, while the
            // following frames that merely wait for input are true on both sides and do not.
            if (!waitingBefore && player.startInput)
            {
                rebuildFrames.Add(t1 - t0);
                rebuildBytes += bytes;
            }
        }
        string gcs = $"GCs gen0/1/2 {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";

        report.Line($"{title}");
        // Skip(1) leaves out the outcome of the warm-up level.
        report.Line($"warm-up: the first playthrough, {warmupFrames} frames; measured: the next {measuredLevels}, {all.Count} frames ({string.Join(", ", bot.Outcomes.Skip(1))})");
        if (sceneCensus != null) report.Line($"physics of the scene while {mostWalkingPossible} walk: {sceneCensus}");
        report.Line($"most enemies walking at once: {mostWalking}{(crowd ? $"; frames with all {crowdSize} walking: {crowdFrames.Count}" : "")}");
        report.Line($"all measured frames: mean {Report.Ms(all.MeanMs)}, median {Report.Ms(all.MedianMs)}, p99 {Report.Ms(all.P99Ms)}, max {Report.Ms(all.MaxMs)}; {allBytes} B = {Report.Bytes((double)allBytes / all.Count)} per frame; {allocatingFrames} frames allocated (most in one frame: {worstFrameBytes} B); {gcs}");
        if (crowd)
            report.Line($"frames with {crowdSize} walking: mean {Report.Ms(crowdFrames.MeanMs)}, median {Report.Ms(crowdFrames.MedianMs)}, p99 {Report.Ms(crowdFrames.P99Ms)}; {crowdBytes} B = {Report.Bytes(crowdFrames.Count == 0 ? 0 : (double)crowdBytes / crowdFrames.Count)} per frame");
        // The divisor of at least 1 gives 0.0 % instead of 0/0 when nothing was allocated. With
        // 3,000 B of 12,000 B in rebuild frames the line says 25.0 %.
        report.Line($"level rebuild frames ({rebuildFrames.Count}): mean {Report.Ms(rebuildFrames.MeanMs)}, max {Report.Ms(rebuildFrames.MaxMs)}; {rebuildBytes} B in them ({Report.F(100.0 * rebuildBytes / Math.Max(1, allBytes), "0.0")} % of all bytes); the other frames: {allBytes - rebuildBytes} B");
        if (run.Probe is { } probe && allBytes > 0)
        {
            var parts = Enumerable.Range(0, PhaseProbe.PhaseNames.Length).Where(i => probe[i] != 0)
                .Select(i => $"{PhaseProbe.PhaseNames[i]} {probe[i]} B");
            report.Line($"where the bytes were allocated, by frame phase: {string.Join("; ", parts)}");
        }
        if (run.Probe is { } split)
        {
            // Found by text, so both strings must equal the entries in PhaseNames exactly; after a
            // rename there, IndexOf gives -1 and the probe's indexer throws.
            int effects = Array.IndexOf(PhaseProbe.PhaseNames, "effects: pieces, splats, flashes");
            int late = Array.IndexOf(PhaseProbe.PhaseNames, "late ticks of components");
            report.Line($"effects: {run.Scene.Bursts.Dressed} bursts dressed with pieces, splats and flashes in the whole run; bytes in the measured frames: effects phase {split[effects]} B, late ticks (shadows, squeeze glows, level-end banners among them) {split[late]} B");
        }
        if (run.Probe != null)
        {
            report.Line($"where the time went, ms per frame by phase (all measured frames): {PhaseTimes(phaseTicks, all.Count)}");
            if (crowd && crowdFrames.Count > 0)
                report.Line($"the same for the frames with {crowdSize} walking: {PhaseTimes(crowdPhaseTicks, crowdFrames.Count)}");
            // The stages hold milliseconds summed over steps, hence the division by Steps. Stages
            // averaging under 0.0005 ms are left out, as 0.0004 would print as 0.000.
            if (run.Probe.SimulationStages is { } stages && run.Probe.Steps > 0)
                report.Line($"Jitter2's own split of its step, ms per step over {run.Probe.Steps} steps ({run.Probe.LastBodyCount} bodies): " + string.Join("; ",
                    stages.Select((v, i) => (v, i)).Where(x => x.v / run.Probe.Steps >= 0.0005).Select(x => $"{run.Probe.SimulationStageNames[x.i]} {Report.F(x.v / run.Probe.Steps, "0.000")}")));
        }
        if (run.ErrorLines > 0) report.Line($"error lines in the log: {run.ErrorLines}: {run.FirstErrors(3)}");

        double bytesPerFrame = (double)allBytes / all.Count;
        if (id == null) return;
        if (crowd)
        {
            // With no crowd frame the mean is 0, which would pass the limit of 1 ms; this flag
            // makes the target a miss in that case.
            bool engaged = crowdFrames.Count > 0;
            report.Target($"{id}a", $"autoplay frame with {crowdSize} enemies walking, mean", engaged ? $"{Report.Ms(crowdFrames.MeanMs)} (p99 {Report.Ms(crowdFrames.P99Ms)}, {crowdFrames.Count} frames)" : $"no frame had all {crowdSize} walking",
                "< 1 ms", engaged && crowdFrames.MeanMs < 1.0);
            report.Target($"{id}b", "autoplay frame, crowd level, mean", $"{Report.Ms(all.MeanMs)} (p99 {Report.Ms(all.P99Ms)})", "< 1 ms", all.MeanMs < 1.0);
            // Judged on the exact total, not on the printed average: 40 B over 10,000 frames
            // prints as 0.0 B and is still a miss.
            report.Target($"{id}c", "autoplay frame, crowd level, bytes per frame", Report.Bytes(bytesPerFrame) + $" ({Report.Bytes((double)(allBytes - rebuildBytes) / Math.Max(1, all.Count - rebuildFrames.Count))} outside the {rebuildFrames.Count} rebuild frames)", "0 B", allBytes == 0);
        }
        else
        {
            report.Target($"{id}a", "autoplay frame, largest shipped level, mean", $"{Report.Ms(all.MeanMs)} (p99 {Report.Ms(all.P99Ms)})", "< 1 ms", all.MeanMs < 1.0);
            report.Target($"{id}b", "autoplay frame, largest shipped level, bytes per frame", Report.Bytes(bytesPerFrame) + $" ({Report.Bytes((double)(allBytes - rebuildBytes) / Math.Max(1, all.Count - rebuildFrames.Count))} outside the {rebuildFrames.Count} rebuild frames)", "0 B", allBytes == 0);
        }
    }

    /// <summary>What the physics layer has to look after: bodies, colliders and joints, and how many take part.</summary>
    internal static string Census(EngineContext context)
    {
        // The Live counts take in only components that are active and enabled; the plain counts
        // include the switched-off ones. A kinematic body can be live but is not counted as
        // dynamic.
        int bodies = 0, bodiesLive = 0, dynamicLive = 0, colliders = 0, collidersLive = 0, triggersLive = 0, joints = 0, jointsLive = 0;
        foreach (Component c in context.Scene.AllComponents)
        {
            switch (c)
            {
                case Rigidbody rb:
                    bodies++;
                    if (rb.IsActiveAndEnabled) { bodiesLive++; if (!rb.IsKinematic) dynamicLive++; }
                    break;
                case Collider col:
                    colliders++;
                    if (col.IsActiveAndEnabled) { collidersLive++; if (col.IsTrigger) triggersLive++; }
                    break;
                case Joint j:
                    joints++;
                    if (j.IsActiveAndEnabled) jointsLive++;
                    break;
            }
        }
        return $"{bodies} rigid bodies in the scene, {bodiesLive} taking part ({dynamicLive} dynamic); {colliders} colliders, {collidersLive} taking part ({triggersLive} triggers); {joints} joints, {jointsLive} active; {context.Physics.BodyCount} simulation bodies";
    }

    /// <summary>
    /// Phases without ticks are left out, and the index into ticks must match PhaseNames. At a
    /// stopwatch frequency of 10 MHz, 300,000 ticks are 30 ms, which over 600 frames prints as
    /// 0.0500.
    /// </summary>
    internal static string PhaseTimes(long[] ticks, int frames) => string.Join("; ",
        Enumerable.Range(0, ticks.Length).Where(i => ticks[i] > 0)
            .Select(i => $"{PhaseProbe.PhaseNames[i]} {Report.F(Samples.TicksToMs(ticks[i]) / Math.Max(1, frames), "0.0000")}"));

    internal static List<EnemyController> EnemiesOf(SingleLevel level, GameScene scene)
    {
        var list = new List<EnemyController>();
        // The level refers to its enemies by child index in the scene's Enemies container. The
        // child must carry an EnemyController, since Walking reads the list's entries without a
        // null check.
        foreach (SingleLevel.SingleItem item in level.items)
            if (item.itemType == SingleLevel.ContainerType.Enemies)
                list.Add(scene.Containers.Enemies.GetChild(item.childIndex).SceneObject.GetComponent<EnemyController>()!);
        return list;
    }

    internal static int Walking(List<EnemyController> enemies)
    {
        int n = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            EnemyController e = enemies[i];
            // All three conditions are needed: an enemy that may move but is dead, or whose object
            // is inactive in the hierarchy, is not walking.
            if (e.canMove && !e.isDead && e.SceneObject.ActiveInHierarchy) n++;
        }
        return n;
    }
}

/// <summary>
/// <c>--alloc-profile</c>: plays the crowd level and the largest shipped level for a while with the
/// runtime's allocation sampling on and prints which types the frames allocate. A diagnosis aid.
/// </summary>
public static class AllocationProfile
{
    public static void Run(Report report, int levels)
    {
        report.Section($"Allocation profile: types allocated by autoplay frames ({levels} levels each, after one warm-up level)");
        foreach (bool crowd in new[] { true, false })
        {
            using var run = new GameRun();
            SingleLevel level = crowd ? CrowdLevel.Arrange(run.Scene) : run.LargestShippedLevel().Level;
            run.PlayOnly(level);
            AutoplayBot bot = run.StartBot();
            while (bot.LevelsEnded < 1) run.Step();
            // Created after the warm-up and before the byte baseline, so neither the warm-up nor
            // the making of the listener is in the figures.
            using var types = new AllocationTypes();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            types.Start();
            while (bot.LevelsEnded < 1 + levels) run.Step();
            types.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Called after the byte total is taken, because Top sleeps for a second waiting for
            // late events and allocates lists of its own.
            var (top, count) = types.Top(20);
            report.Line($"{(crowd ? "crowd level" : "largest shipped level")}: {bytes:N0} B on this thread, {count} allocation samples (about one per 100 KB)");
            // Here ticks is the number of samples of the type, not a time. The share is taken over
            // the samples of all types, so the 20 lines can add up to less than 100 %.
            foreach (var (type, ticks, share) in top)
                report.Line($"  {Report.F(100 * share, "0.0"),5} %  {ticks,4}  {type}");
        }
        {
            // No bot is started in this run: the level is loaded again and again by direct calls,
            // with plain frames between them.
            using var run = new GameRun();
            LevelFile largest = run.LargestShippedLevel();
            run.PlayOnly(largest.Level);
            for (int f = 0; f < 30; f++) run.Step();
            using var types = new AllocationTypes();
            long bytes = 0;
            // Each call gets its own sampling window, and the 12 frames after it fall outside both
            // the window and the byte sum. Sampling fires only about every 100 KB, so it takes
            // many calls for the shares to mean anything.
            for (int i = 0; i < 400; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                types.Start();
                run.Scene.LevelManager.LoadLevel();
                types.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                for (int f = 0; f < 12; f++) run.Step();
            }
            var (top, count) = types.Top(20);
            report.Line($"LoadLevel() of {largest.FileName}, 400 calls: {bytes:N0} B, {count} allocation samples");
            foreach (var (type, ticks, share) in top)
                report.Line($"  {Report.F(100 * share, "0.0"),5} %  {ticks,4}  {type}");

            // The steps LevelManager.LoadLevel takes, one by one in its order, each measured alone.
            LevelManager lm = run.Scene.LevelManager;
            // The delegates are made once, before the measuring, so creating them costs the steps
            // nothing. ShowLevel reads lm.currentLevel at the time of each call.
            var steps = new (string Name, Action Step)[]
            {
                ("DataModel.CurrentLevel (read)", () => _ = OrvelSDK.DataModel.CurrentLevel),
                ("UIManager.SetLevelText", () => UIManager.Instance.SetLevelText(lm.levels.Length)),
                ("PlayerMovement.Init", () => PlayerMovement.Instance.Init()),
                ("RubberPollManager.INIT", () => RubberPollManager.Instance.INIT()),
                ("EffectPoolManager.INIT", () => EffectPoolManager.Instance.INIT()),
                ("LevelProcesser.ShowLevel", () => lm.levelProcessor.ShowLevel(lm.currentLevel)),
                ("StageManager.Init", () => StageManager.Instance.Init()),
                ("Stage.Init (each)", () => { foreach (Stage st in StageManager.Instance.stages) st.Init(); }),
                ("PlayerController.Init", () => PlayerController.Instance.Init()),
            };
            var stepBytes = new long[steps.Length];
            var stepTicks = new long[steps.Length];
            for (int i = 0; i < 200; i++)
            {
                for (int k = 0; k < steps.Length; k++)
                {
                    // The steps run in array order within a round but are read separately, so a
                    // step's cost goes to its own entry; the frames between rounds go to none.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    steps[k].Step();
                    stepTicks[k] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    stepBytes[k] += GC.GetAllocatedBytesForCurrentThread() - b0;
                }
                for (int f = 0; f < 12; f++) run.Step();
            }
            // The 200 here and in the next line must follow the number of rounds above. A step
            // that allocated 5,000 B in all shows as 25.0.
            report.Line("LoadLevel()'s steps, bytes per call (200 calls): " + string.Join("; ", steps.Select((st, k) => $"{st.Name} {Report.F(stepBytes[k] / 200.0, "0.0")}")));
            // Ticks become milliseconds before the division by calls: at 10 MHz, 400,000 ticks are
            // 40 ms, or 0.200 ms per call.
            report.Line("LoadLevel()'s steps, mean time per call: " + string.Join("; ", steps.Select((st, k) => $"{st.Name} {Report.Ms(stepTicks[k] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / 200)}")));
        }
    }
}
