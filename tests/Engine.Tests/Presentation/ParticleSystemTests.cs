/*
 * Checks ParticleSystem emission, motion, appearance and lifetime by stepping a seeded headless
 * context and reading the live particles back. Burst builds a one-shot system in world space, and
 * each test adjusts it before the first frame, because play on awake emits the burst in that
 * frame. Particles are shown at age 0 there, so after n further frames they are n / 60 s old, and
 * the expected values are worked out from that. Later tests cover restarting, the particle limit,
 * looping, simulation space, inactive objects and repeatability by seed.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Presentation;

[Collection("engine")]
public sealed class ParticleSystemTests
{
    /// <summary>
    /// Duration is the length of the emission cycle, while lifetime is how long each particle
    /// lives, so particles can outlast the cycle that emitted them.
    /// </summary>
    private static ParticleSystem Burst(EngineContext context, int count = 12, float lifetime = 0.5f)
    {
        var ps = context.Add<ParticleSystem>("splash");
        ps.BurstCount = count;
        ps.Lifetime = lifetime;
        ps.Duration = 0.2f;
        ps.SimulationSpace = ParticleSpace.World;
        return ps;
    }

    [Fact]
    public void A_burst_is_emitted_ages_and_dies()
    {
        using EngineContext context = TestRun.New(seed: 1);
        ParticleSystem ps = Burst(context);
        Assert.Equal(0, ps.ParticleCount);

        context.Frame(Run.Dt); // plays on awake: the fresh burst is shown first
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0f, p.Age));

        context.Frames(15);
        Assert.Equal(12, ps.ParticleCount);
        // 15 frames after birth make 0.25 s; the frame that emitted the burst adds no age.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.25f, p.Age, 4));
        Assert.False(ps.IsEmitting); // one-shot cycle of 0.2 s is over
        Assert.True(ps.IsPlaying);   // but particles are alive

        // 31 frames after birth are about 0.517 s, just over the 0.5 s lifetime.
        context.Frames(16);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        context.Frames(60);
        Assert.Equal(0, ps.ParticleCount); // a one-shot system emits no more
    }

    [Fact]
    public void Lifetimes_vary_within_their_range_and_particles_die_at_their_own_time()
    {
        using EngineContext context = TestRun.New(seed: 2);
        ParticleSystem ps = Burst(context, count: 50);
        // A range makes each particle draw its own lifetime, where a single number gives them all
        // the same one.
        ps.Lifetime = new FloatRange(0.2f, 0.6f);
        context.Frame(Run.Dt);
        float[] lifetimes = ps.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.2f, 0.6f));

        context.Frames(24); // 0.4 s
        // The survivors are predicted from the lifetimes drawn at birth. The small margin counts a
        // particle ending at 0.4 s as already dead.
        Assert.Equal(lifetimes.Count(l => l > 0.4f + 1e-4f), ps.ParticleCount);
        // Requires some particles to have died and some to be alive, or the comparison above would
        // prove little.
        Assert.InRange(ps.ParticleCount, 1, 49);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 2f)]
    [InlineData(2f, 0f, 3f)]
    [InlineData(0f, 3f, 4f)]
    public void Gravity_and_drag_change_velocity(float gravity, float drag, float speed)
    {
        using EngineContext context = TestRun.New(seed: 3);
        // A 5 s lifetime keeps all eight particles alive, so index i means the same particle in
        // both snapshots.
        ParticleSystem ps = Burst(context, count: 8, lifetime: 5f);
        ps.StartSpeed = speed;
        ps.GravityModifier = gravity;
        ps.Drag = drag;
        context.Frame(Run.Dt);
        Vector3[] start = ps.Particles.ToArray().Select(p => p.Velocity).ToArray();

        context.Frames(30); // 0.5 s

        // v(t) = v0 e^(−drag t) + g t, for either effect alone
        Particle[] now = ps.Particles.ToArray();
        for (int i = 0; i < now.Length; i++)
        {
            Assert.Equal(speed, start[i].Length(), 4);
            // With speed 2 and drag 1, half a second leaves 2 × e^(−0.5), about 1.213. With
            // gravity 2 and no drag, the Y velocity changes by −9.81.
            Vector3 expected = start[i] * MathF.Exp(-drag * 0.5f) + new Vector3(0, -9.81f * gravity * 0.5f, 0);
            // The tolerance is tight enough to reject plain stepping by 1 − drag × dt, which would
            // give about 1.208 instead of 1.213.
            VectorAssert.Near(expected, now[i].Velocity, 2e-3f);
        }
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        using EngineContext context = TestRun.New(seed: 4);
        ParticleSystem ps = Burst(context, count: 3, lifetime: 1f);
        ps.StartSize = 2f;
        ps.SizeOverLifetimeStart = 1f;
        ps.SizeOverLifetimeEnd = 0f;
        // Equal A and B colours leave no variation in the start colour, so one exact value can be
        // expected.
        ps.StartColorA = ps.StartColorB = new Color(200, 100, 50, 255);
        ps.ColorOverLifetimeEnd = new Color(255, 255, 255, 0);

        context.Frame(Run.Dt);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(2f, p.Size, 4));
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Color(200, 100, 50, 255), p.Color));

        context.Frames(15); // a quarter of the way
        // Size is the start size times the curve: 2 × 0.75 = 1.5.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(1.5f, p.Size, 3));
        // Alpha has fallen by a quarter, 255 × 0.75 = 191.25, kept as 191. The white end colour
        // leaves red, green and blue as they were.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Color(200, 100, 50, 191), p.Color));
    }

    public static TheoryData<ParticleShape, float, bool> Shapes => new()
    {
        // shape, largest angle from forward, some fly backwards
        { ParticleShape.Sphere, 180f, true },
        { ParticleShape.Hemisphere, 90f, false },
        { ParticleShape.Cone, 15f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_aim_particles_around_the_emitters_forward_axis(ParticleShape shape, float maxAngle, bool someBackwards)
    {
        using EngineContext context = TestRun.New(seed: 5);
        ParticleSystem ps = Burst(context, count: 200, lifetime: 5f);
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +X
        ps.Shape = shape;
        ps.ShapeRadius = 0.5f;
        ps.ConeAngle = 15f;
        context.Frame(Run.Dt);

        Particle[] all = ps.Particles.ToArray();
        // Rounding can push the dot product slightly beyond 1, where Acos returns NaN, so it is
        // clamped first.
        float Angle(Particle p) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.All(all, p => Assert.InRange(Angle(p), 0f, maxAngle + 0.01f));
        // The particles have only just been emitted and have not moved, so their distance from the
        // emitter is bounded by the shape radius.
        Assert.All(all, p => Assert.InRange(Vector3.Distance(p.Position, new Vector3(3, 0, 0)), 0f, 0.5001f));
        Assert.Equal(someBackwards, all.Any(p => Angle(p) > 90f));
        // Without this, particles all flying straight ahead would pass the limit above. The cone,
        // for example, must have one beyond 12 of its 15 degrees.
        Assert.True(all.Max(Angle) > maxAngle * 0.8f); // the spread is really used
    }

    [Fact]
    public void Play_restarts_with_a_fresh_burst_and_Stop_clears()
    {
        using EngineContext context = TestRun.New(seed: 6);
        ParticleSystem ps = Burst(context, count: 5, lifetime: 1f);
        // Cleared before the first frame, since that is when the system would start by itself.
        ps.PlayOnAwake = false;
        context.Frames(3);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        context.Frames(20);
        ps.Play();
        // The first five are 20 frames old and still within their 1 s life, so a count of 5 rather
        // than 10 shows that Play removed them.
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        Assert.True(ps.IsEmitting);

        ps.Stop();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        context.Frames(10);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_beyond_the_capacity_is_dropped()
    {
        using EngineContext context = TestRun.New(seed: 7);
        ParticleSystem ps = Burst(context, count: 50, lifetime: 1f);
        ps.MaxParticles = 20;
        context.Frame(Run.Dt);
        Assert.Equal(20, ps.ParticleCount);
        // A direct Emit obeys the same limit as the burst, and the surplus is not kept for later.
        ps.Emit(5);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0, 30f, 60, 29, 30)] // rate only: 30 per second for a second
    [InlineData(5, 0f, 70, 15, 15)]  // a looping burst repeats every 0.5 s cycle: at 0, 0.5 and 1.0 s
    public void Looping_systems_keep_emitting(int burst, float rate, int frames, int min, int max)
    {
        using EngineContext context = TestRun.New(seed: 8);
        // With a 10 s lifetime nothing dies during the test, so the particle count equals the
        // total emitted.
        ParticleSystem ps = Burst(context, count: burst, lifetime: 10f);
        ps.Looping = true;
        ps.Duration = 0.5f;
        ps.EmissionRate = rate;

        context.Frames(frames);

        // If the first frame adds no time, 59 frames at 30 per second give 29.5 particles, hence
        // 29 or 30. The burst row runs just over 1.1 s and so meets three cycle starts of 5.
        Assert.InRange(ps.ParticleCount, min, max);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay()
    {
        using EngineContext context = TestRun.New(seed: 9);
        ParticleSystem local = Burst(context, count: 1, lifetime: 5f);
        local.SimulationSpace = ParticleSpace.Local;
        // With no speed and no radius the particle stays where it was born, so a later change of
        // place can come only from the emitter.
        local.StartSpeed = 0f;
        local.ShapeRadius = 0f;
        ParticleSystem world = Burst(context, count: 1, lifetime: 5f);
        world.StartSpeed = 0f;
        world.ShapeRadius = 0f;
        context.Frame(Run.Dt);

        local.Transform.Position = new Vector3(0, 0, 4);
        world.Transform.Position = new Vector3(0, 0, 4);
        context.Frame(Run.Dt);

        // The stored local position is still zero; SimulationToWorld carries the emitter's new
        // position. For the world system the same matrix must leave the position unchanged.
        Assert.Equal(new Vector3(0, 0, 4), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
    }

    [Fact]
    public void An_inactive_system_does_not_simulate()
    {
        using EngineContext context = TestRun.New(seed: 10);
        ParticleSystem ps = Burst(context, count: 4, lifetime: 1f);
        context.Frames(6);
        float age = ps.Particles[0].Age;

        ps.SceneObject.SetActive(false);
        context.Frames(30);

        // Thirty frames are 0.5 s, too short to end the 1 s life, so an unchanged age shows that
        // the particle was frozen rather than removed or replaced.
        Assert.Equal(age, ps.Particles[0].Age);
    }

    [Fact]
    public void A_seeded_run_repeats_and_another_seed_differs()
    {
        // Each call creates and disposes its own context, so the seed is the only thing that
        // differs between runs.
        static Vector3[] Simulate(int seed)
        {
            using EngineContext context = TestRun.New(seed);
            ParticleSystem ps = Burst(context, count: 30, lifetime: 2f);
            ps.StartSpeed = new FloatRange(1f, 4f);
            ps.GravityModifier = 0.5f;
            context.Frames(20);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Vector3[] a = Simulate(42);
        // Positions are compared without tolerance: the same seed must repeat the run exactly.
        Assert.Equal(a, Simulate(42));
        Assert.NotEqual(a, Simulate(43));
    }
}
