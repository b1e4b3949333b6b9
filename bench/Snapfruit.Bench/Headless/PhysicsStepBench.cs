using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Snapfruit.Bench.Harness;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// 150 bodies, capsules and boxes in turn, on a static ground box, stepped at 0.02 s two ways in the same
/// run: through our engine (<see cref="EngineContext.Frame"/> of 0.02 s with nothing but the physics
/// tick to do) and on a bare <see cref="World"/> built the same way (same shapes, sizes, placements,
/// masses and damping; two substeps; single-threaded). To keep a steady mix of resting and falling
/// bodies, every 10 steps the next 5 bodies (round robin) are lifted 4 m above the ground and let go,
/// identically in both worlds. Steps run in alternating blocks (ours first, then bare first) so drift
/// of the machine hits both the same.
/// </summary>
public static class PhysicsStepBench
{
    public const int Bodies = 150;
    private const int Columns = 15;
    private const float Spacing = 2f;
    private const float Dt = 0.02f;
    private const int WarmupSteps = 400;
    private const int Blocks = 150;
    private const int BlockSteps = 20;
    private const int LiftEvery = 10;
    private const int LiftCount = 5;
    private const float LiftHeight = 4f;

    private const float CapsuleRadius = 0.3f, CapsuleHeight = 1.6f; // a cylinder of 1.0 between the caps
    private static readonly Vector3 BoxSize = new(0.8f, 0.8f, 0.8f);
    private static readonly Vector3 GroundSize = new(40f, 1f, 30f);
    private static readonly Vector3 GroundCentre = new(0f, -0.5f, 0f);

    // Our rigid body's defaults, which the bare world is given too: mass 1 kg, no linear drag,
    // angular drag 0.05 (Jitter damps by a factor per step: drag·dt / (1 + drag·dt)).
    private const float Mass = 1f;
    private static readonly float AngularDampingPerStep = 0.05f * Dt / (1f + 0.05f * Dt);

    private readonly record struct Placement(Vector3 Position, Quaternion Rotation, bool Capsule);

    private interface IStepper
    {
        void Lift(int step);
        void Step();
        int Awake();
    }

    public static void Run(Report report)
    {
        report.Section($"2. Physics step: {Bodies} bodies (capsules and boxes) on a ground, ours vs bare Jitter2");
        Placement[] start = Placements();

        using var ours = new OurWorld(start);
        // The bare world as anyone would build it, and (to show where a difference comes from) the same
        // world with every shape wrapped in an identity TransformedShape, the way our colliders hand
        // their shapes to Jitter2.
        IStepper[] worlds = [ours, new BareWorld(start, wrapped: false), new BareWorld(start, wrapped: true)];
        string[] names = ["ours (EngineContext.Frame, one physics tick)", "bare Jitter2 World.Step", "bare, shapes in TransformedShape"];

        int step = 0;
        for (; step < WarmupSteps; step++)
            foreach (IStepper w in worlds)
            {
                w.Lift(step);
                w.Step();
            }

        int n = Blocks * BlockSteps;
        var samples = new Samples[worlds.Length];
        var blockTicks = new long[worlds.Length][];
        var alloc = new AllocationWindow[worlds.Length];
        var awake = new long[worlds.Length];
        for (int w = 0; w < worlds.Length; w++)
        {
            samples[w] = new Samples(n);
            blockTicks[w] = new long[Blocks];
        }
        for (int block = 0; block < Blocks; block++)
        {
            for (int pass = 0; pass < worlds.Length; pass++)
            {
                int w = (pass + block) % worlds.Length; // each world leads in turn
                IStepper world = worlds[w];
                for (int i = 0; i < BlockSteps; i++)
                {
                    alloc[w].Start();
                    world.Lift(step + i);
                    long t0 = Stopwatch.GetTimestamp();
                    world.Step();
                    long t1 = Stopwatch.GetTimestamp();
                    alloc[w].Stop();
                    samples[w].Add(t1 - t0);
                    blockTicks[w][block] += t1 - t0;
                    awake[w] += world.Awake();
                }
            }
            step += BlockSteps;
        }
        ours.CheckOneTickPerFrame(WarmupSteps + n);

        report.Line($"{n:N0} steps each after {WarmupSteps} warm-up steps, in {Blocks} blocks of {BlockSteps} steps taken in turn; dt {Dt}, 2 substeps, single-threaded");
        for (int w = 0; w < worlds.Length; w++)
            report.Line($"{names[w],-46} mean {Report.Ms(samples[w].MeanMs)}, median {Report.Ms(samples[w].MedianMs)}, p99 {Report.Ms(samples[w].P99Ms)}; awake {Report.F((double)awake[w] / n, "0.0")} of {Bodies}; {alloc[w].Bytes} B in {n} steps; {alloc[w].GcText}");

        double ratio = samples[0].TotalMs / samples[1].TotalMs;
        double pairedRatio = MedianRatio(blockTicks[0], blockTicks[1]);
        double wrapperRatio = samples[2].TotalMs / samples[1].TotalMs;
        report.Line($"ours / bare: total time {Report.F(ratio)}, median of the {Blocks} same-block ratios {Report.F(pairedRatio)}, ratio of medians {Report.F(samples[0].MedianMs / samples[1].MedianMs)}");
        report.Line($"bare with wrapped shapes / bare: {Report.F(wrapperRatio)} (the part of the difference that is Jitter2 itself working through TransformedShape)");
        double ourBytes = (double)alloc[0].Bytes / n, bareBytes = (double)alloc[1].Bytes / n;
        report.Target("2a", "physics step, ours / bare Jitter2", $"{Report.F(ratio)} ({Report.Ms(samples[0].MeanMs)} vs {Report.Ms(samples[1].MeanMs)} per step; same-block median {Report.F(pairedRatio)})", "<= 1.15", ratio <= 1.15);
        report.Target("2b", "physics step, bytes per step (ours)", Report.Bytes(ourBytes) + $" (bare Jitter2: {Report.Bytes(bareBytes)})", "0 B", alloc[0].Bytes == 0);
    }

    /// <summary>Median over blocks of a[i] / b[i]: blocks run back to back, so machine drift cancels within each.</summary>
    private static double MedianRatio(long[] a, long[] b)
    {
        double[] r = new double[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = (double)a[i] / b[i];
        Array.Sort(r);
        return r.Length % 2 == 1 ? r[r.Length / 2] : 0.5 * (r[r.Length / 2 - 1] + r[r.Length / 2]);
    }

    private static Placement[] Placements()
    {
        var random = new Random(7);
        var list = new Placement[Bodies];
        int rows = (Bodies + Columns - 1) / Columns;
        for (int i = 0; i < Bodies; i++)
        {
            int col = i % Columns, row = i / Columns;
            bool capsule = i % 2 == 0;
            // Half start at rest height on the ground, half somewhat above it.
            float lift = i % 4 < 2 ? 0f : 0.5f + 3f * (float)random.NextDouble();
            var position = new Vector3((col - (Columns - 1) / 2f) * Spacing, (capsule ? CapsuleRadius : BoxSize.Y / 2f) + lift, (row - (rows - 1) / 2f) * Spacing);
            // Capsules lie on their side; boxes are turned about the vertical and a little tipped.
            Quaternion rotation = capsule
                ? Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * MathF.Tau, 0f, MathF.PI / 2f)
                : Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * MathF.Tau, 0.2f * (float)random.NextDouble(), 0f);
            list[i] = new Placement(position, rotation, capsule);
        }
        return list;
    }

    /// <summary>Which bodies step <paramref name="step"/> lifts: every 10th step, the next 5 in turn.</summary>
    private static bool Lifts(int step, out int first)
    {
        first = step / LiftEvery * LiftCount % Bodies;
        return step % LiftEvery == 0;
    }

    private static Vector3 LiftedPosition(Placement p) => p.Position with { Y = LiftHeight };

    // ---- through our engine ---------------------------------------------------------------------

    private sealed class OurWorld : IStepper, IDisposable
    {
        private readonly EngineContext _context;
        private readonly Rigidbody[] _bodies = new Rigidbody[Bodies];
        private readonly Placement[] _start;

        public OurWorld(Placement[] start)
        {
            _start = start;
            _context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
            Scene scene = _context.Scene;
            SceneObject ground = scene.CreateObject("Ground");
            ground.Transform.Position = GroundCentre;
            ground.AddComponent<BoxCollider>().Size = GroundSize;
            for (int i = 0; i < Bodies; i++)
            {
                Placement p = start[i];
                SceneObject o = scene.CreateObject($"Body {i}");
                o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
                Rigidbody rb = o.AddComponent<Rigidbody>();
                rb.Mass = Mass;
                if (p.Capsule)
                {
                    CapsuleCollider c = o.AddComponent<CapsuleCollider>();
                    c.Radius = CapsuleRadius;
                    c.Height = CapsuleHeight;
                }
                else o.AddComponent<BoxCollider>().Size = BoxSize;
                _bodies[i] = rb;
            }
            // The first frame runs the creation steps (bodies join the simulation) and the first tick.
            _context.Frame(Dt);
        }

        public void Lift(int step)
        {
            if (!Lifts(step, out int first)) return;
            for (int k = 0; k < LiftCount; k++)
            {
                int i = (first + k) % Bodies;
                Rigidbody rb = _bodies[i];
                rb.Position = LiftedPosition(_start[i]);
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }

        public void Step() => _context.Frame(Dt);

        public int Awake()
        {
            int n = 0;
            for (int i = 0; i < _bodies.Length; i++) if (!_bodies[i].IsSleeping) n++;
            return n;
        }

        /// <summary>Each 0.02 s frame must have run exactly one physics tick, or the comparison is off.</summary>
        public void CheckOneTickPerFrame(int steps)
        {
            long ticks = _context.Clock.PhysicsTickCount - 1; // less the first frame's
            if (ticks != steps) throw new InvalidOperationException($"physics bench: {ticks} physics ticks in {steps} frames");
        }

        public void Dispose() => _context.Dispose();
    }

    // ---- on Jitter2 directly ----------------------------------------------------------------------

    private sealed class BareWorld : IStepper
    {
        private readonly World _world;
        private readonly RigidBody[] _bodies = new RigidBody[Bodies];
        private readonly Placement[] _start;

        public BareWorld(Placement[] start, bool wrapped)
        {
            _start = start;
            // The solver mode ours runs in (a run that plays back exactly), so the two do the same work.
            _world = new World { SubstepCount = 2, Gravity = new JVector(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
            RigidBody ground = _world.CreateRigidBody();
            var groundShape = new BoxShape(GroundSize.X, GroundSize.Y, GroundSize.Z);
            ground.AddShape(wrapped ? new TransformedShape(groundShape, JVector.Zero, JMatrix.Identity) : groundShape);
            ground.Position = GroundCentre;
            ground.MotionType = MotionType.Static;
            for (int i = 0; i < Bodies; i++)
            {
                Placement p = start[i];
                RigidBody b = _world.CreateRigidBody();
                RigidBodyShape shape = p.Capsule
                    ? new CapsuleShape(CapsuleRadius, CapsuleHeight - 2f * CapsuleRadius)
                    : new BoxShape(BoxSize.X, BoxSize.Y, BoxSize.Z);
                b.AddShape(wrapped ? new TransformedShape(shape, JVector.Zero, JMatrix.Identity) : shape);
                b.Position = p.Position;
                b.Orientation = p.Rotation;
                b.SetMassInertia(Mass);
                b.Damping = (0f, AngularDampingPerStep);
                _bodies[i] = b;
            }
            // Our engine's first frame steps once; so does this.
            Step();
        }

        public void Lift(int step)
        {
            if (!Lifts(step, out int first)) return;
            for (int k = 0; k < LiftCount; k++)
            {
                int i = (first + k) % Bodies;
                RigidBody b = _bodies[i];
                b.Position = LiftedPosition(_start[i]);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(true);
            }
        }

        public void Step() => _world.Step(Dt, multiThread: false);

        public int Awake()
        {
            int n = 0;
            for (int i = 0; i < _bodies.Length; i++) if (_bodies[i].IsActive) n++;
            return n;
        }
    }
}
