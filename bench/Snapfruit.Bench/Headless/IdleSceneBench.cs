using System.Diagnostics;
using System.Runtime.CompilerServices;
using Snapfruit.Bench.Harness;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// The frame loop over an idle scene: 1,000 scene objects, each with one component that takes the
/// frame tick (it counts frames, so every tick really runs), nothing else going on. Frames of 1/60 s,
/// so every frame or so also runs a physics tick over an empty world.
/// </summary>
public static class IdleSceneBench
{
    public const int Objects = 1000;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 10_000;

    private sealed class FrameCounter : Component
    {
        public long Frames;

        protected internal override void OnFrame() => Frames++;
    }

    public static void Run(Report report)
    {
        report.Section($"1. Idle scene: {Objects:N0} scene objects with a component each");
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
        var counters = new FrameCounter[Objects];
        SceneObject root = context.Scene.CreateObject("Idle");
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = context.Scene.CreateObject($"Object {i}", i % 10 == 0 ? null : root.Transform);
            o.Transform.LocalPosition = new System.Numerics.Vector3(i % 32, 0, i / 32);
            counters[i] = o.AddComponent<FrameCounter>();
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < WarmupFrames; i++) context.Frame(dt);

        var samples = new Samples(MeasuredFrames);
        AllocationWindow alloc = Measure(context, samples, dt);

        long ticksSeen = counters.Sum(c => c.Frames);
        long expected = (long)Objects * (WarmupFrames + MeasuredFrames);
        if (ticksSeen != expected) throw new InvalidOperationException($"idle scene: {ticksSeen} frame ticks seen, {expected} expected");

        double bytesPerFrame = (double)alloc.Bytes / MeasuredFrames;
        report.Line($"{MeasuredFrames:N0} frames after {WarmupFrames} warm-up frames; {ticksSeen:N0} frame ticks delivered (all of them)");
        report.Line($"mean {Report.Ms(samples.MeanMs)}, median {Report.Ms(samples.MedianMs)}, p99 {Report.Ms(samples.P99Ms)}, max {Report.Ms(samples.MaxMs)}");
        report.Line($"{alloc.Bytes} B allocated in {MeasuredFrames:N0} frames; {alloc.GcText}");
        report.Info("1a", "idle frame, ms per frame", Report.Ms(samples.MeanMs) + $" mean (p99 {Report.Ms(samples.P99Ms)})");
        report.Target("1b", "idle frame, bytes per frame", Report.Bytes(bytesPerFrame), "0 B", alloc.Bytes == 0);
    }

    /// <summary>
    /// The measured frames, in a method compiled fully optimised at once. A long loop in a method that
    /// starts unoptimised is replaced on the stack while it runs (on-stack replacement); inside the
    /// measured window that replacement put 6,192 B on this thread's count in about one run of three
    /// (none of them inside a frame), and never with it switched off (DOTNET_TC_OnStackReplacement=0),
    /// made at once (DOTNET_TC_OnStackReplacement_InitialCounter=1) or without profile-guided tiering.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AllocationWindow Measure(EngineContext context, Samples samples, float dt)
    {
        AllocationWindow alloc = AllocationWindow.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            context.Frame(dt);
            samples.Add(Stopwatch.GetTimestamp() - t0);
        }
        alloc.Stop();
        return alloc;
    }
}
