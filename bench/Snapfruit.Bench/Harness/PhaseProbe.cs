using Jitter2;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Harness;

/// <summary>
/// Splits the time and the bytes of a frame by the phases of <see cref="EngineContext.Frame"/>, without
/// touching the engine: components of its own that run first and last in the physics and frame tick
/// lists (the first ones are made before the game scene, the last ones after it), and late-phase work
/// slotted between the engine's own late systems. Each mark reads the clock and the thread's
/// allocated-bytes counter and charges what passed since the previous mark to the phase that just
/// ended. Marking allocates nothing and costs a few tens of nanoseconds.
/// </summary>
public sealed class PhaseProbe
{
    public static readonly string[] PhaseNames =
    [
        "input, creation and start steps",
        "physics ticks of components",
        "world step: our placing of bodies and colliders",
        "world step: Jitter2 simulation",
        "world step: our write-back and trigger queries, contact dispatch",
        "frame ticks of components",
        "timed routines and async continuations",
        "tweens",
        "animators",
        "particles",
        "effects: pieces, splats, flashes",
        "late ticks of components",
        "follow camera",
        "deferred destruction",
    ];

    private enum Mark { Begin, PhysicsFirst, PhysicsLast, PreStep, PostStep, FrameFirst, FrameLast, Late0, Late1, Late2, Late3, Late3b, Late4, Late5 }

    private readonly long[] _bytes = new long[PhaseNames.Length];
    private Mark _previous = Mark.Begin;
    private long _last, _lastTicks;
    private bool _inFrame;

    /// <summary>The last frame's bytes and stopwatch ticks per phase (cleared at each frame's start).</summary>
    public long[] FrameBytes { get; } = new long[PhaseNames.Length];
    public long[] FrameTicks { get; } = new long[PhaseNames.Length];

    /// <summary>Call before anything else is added to the scene (the first probes must come first).</summary>
    public static PhaseProbe AttachFirst(EngineContext context)
    {
        var probe = new PhaseProbe();
        SceneObject o = context.Scene.CreateObject("Bench phase probe (first)");
        o.AddComponent(new Tick(probe, Mark.PhysicsFirst, Mark.FrameFirst));
        return probe;
    }

    /// <summary>Call after the scene is built: the last tick probes and the late-phase marks.</summary>
    public void AttachLast(EngineContext context)
    {
        SceneObject o = context.Scene.CreateObject("Bench phase probe (last)");
        o.AddComponent(new Tick(this, Mark.PhysicsLast, Mark.FrameLast));
        // A mark just before each of the engine's late systems, and one after them all.
        context.AddLateSystem(LatePhase.Tweens - 1, () => At(Mark.Late0));
        context.AddLateSystem(LatePhase.Animation - 1, () => At(Mark.Late1));
        context.AddLateSystem(LatePhase.Particles - 1, () => At(Mark.Late2));
        context.AddLateSystem(LatePhase.Effects - 1, () => At(Mark.Late3));
        context.AddLateSystem(LatePhase.LateTicks - 1, () => At(Mark.Late3b));
        context.AddLateSystem(LatePhase.FollowCamera - 1, () => At(Mark.Late4));
        context.AddLateSystem(int.MaxValue, () => At(Mark.Late5));
        AttachSimulation(context);
    }

    /// <summary>Bodies in the simulation at the last step (one per rigid body and per static collider).</summary>
    public int LastBodyCount { get; private set; }

    /// <summary>
    /// The simulation's own split of the step: Jitter2's <c>DebugTimings</c> (ms), summed over steps.
    /// Null when the engine's Jitter2 world could not be reached.
    /// </summary>
    public double[]? SimulationStages { get; private set; }
    public string[] SimulationStageNames { get; } = Enum.GetNames<World.Timings>().Where(n => n != nameof(World.Timings.Last)).ToArray();

    public long Steps { get; private set; }

    // The engine keeps its Jitter2 world to itself; for this diagnosis it opens it to the bench
    // (PhysicsWorld.Simulation), which listens to the simulation's own start and end of step.
    private void AttachSimulation(EngineContext context)
    {
        World world = context.Physics.Simulation;
        SimulationStages = new double[SimulationStageNames.Length];
        world.PreStep += _ => At(Mark.PreStep);
        world.PostStep += _ =>
        {
            At(Mark.PostStep);
            if (!_inFrame) return;
            Steps++;
            LastBodyCount = world.RigidBodies.Count - 1;
            var timings = world.DebugTimings;
            for (int i = 0; i < SimulationStages.Length; i++) SimulationStages[i] += timings[i];
        };
    }

    public long this[int phase] => _bytes[phase];

    public void Clear()
    {
        Array.Clear(_bytes);
        if (SimulationStages != null) Array.Clear(SimulationStages);
        Steps = 0;
    }

    public void BeginFrame()
    {
        _inFrame = true;
        _previous = Mark.Begin;
        Array.Clear(FrameBytes);
        Array.Clear(FrameTicks);
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        Charge(PhaseNames.Length - 1);
        _inFrame = false;
    }

    private void At(Mark mark)
    {
        if (!_inFrame) return;
        int phase = (_previous, mark) switch
        {
            (Mark.Begin, _) => 0,
            (Mark.PhysicsFirst, Mark.PhysicsLast) => 1,
            (Mark.PhysicsLast, _) => 2,
            (Mark.PreStep, _) => 3,
            (Mark.PostStep, _) => 4,
            (Mark.FrameFirst, _) => 5,
            (Mark.FrameLast, _) => 6,
            (Mark.Late0, _) => 7,
            (Mark.Late1, _) => 8,
            (Mark.Late2, _) => 9,
            (Mark.Late3, _) => 10,
            (Mark.Late3b, _) => 11,
            (Mark.Late4, _) => 12,
            _ => 2,
        };
        Charge(phase);
        _previous = mark;
    }

    private void Charge(int phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        _bytes[phase] += now - _last;
        FrameBytes[phase] += now - _last;
        FrameTicks[phase] += ticks - _lastTicks;
        _last = now;
        _lastTicks = ticks;
    }

    private sealed class Tick(PhaseProbe probe, Mark physics, Mark frame) : Component
    {
        protected internal override void OnPhysicsTick() => probe.At(physics);
        protected internal override void OnFrame() => probe.At(frame);
    }
}
