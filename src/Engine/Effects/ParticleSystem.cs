using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>Where particles start and which way they fly, around the emitter's forward axis (+Z).</summary>
public enum ParticleShape
{
    /// <summary>Inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards in every direction.</summary>
    Sphere,

    /// <summary>The forward half of <see cref="Sphere"/>.</summary>
    Hemisphere,

    /// <summary>On a disc of <see cref="ParticleSystem.ShapeRadius"/> facing forward, flying within <see cref="ParticleSystem.ConeAngle"/> of forward.</summary>
    Cone,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

/// <summary>A closed range of values drawn uniformly.</summary>
public readonly struct FloatRange
{
    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    public float Sample(Random random) => Min + (Max - Min) * random.NextSingle();

    public static implicit operator FloatRange(float value) => new(value, value);

    public override string ToString() => $"{Min}..{Max}";
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Current diameter in world units.</summary>
    public float Size;

    public Color Color;
    public float Age;
    public float Lifetime;
    internal float StartSize;
    internal Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Particles simulated on the CPU in the late phase of each frame (after animators, before late ticks):
/// a burst at <see cref="Play"/>, optional continuous emission, gravity, drag, lifetime, and size and
/// colour over life. All random draws come from the run's <see cref="EngineContext.Random"/>, so a
/// seeded run repeats. Particles live in a fixed array of <see cref="MaxParticles"/>; emission beyond
/// it is dropped, and nothing is allocated while playing.
///
/// For the host: <see cref="Particles"/> are in simulation space; <see cref="SimulationToWorld"/> takes
/// them to the world. Each is drawn as <see cref="Mesh"/> (or the host's default shape) of diameter
/// <see cref="Particle.Size"/> tinted <see cref="Particle.Color"/> times the material colour.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>World gravity that <see cref="GravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 100;
    private float _time;
    private float _emitCredit;
    private bool _emitting;
    private bool _playOnEnable;

    // ---- main settings ----------------------------------------------------------------------------

    /// <summary>Capacity of the particle array. Changing it drops particles beyond the new capacity.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_particles.Length > 0) Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Length of one cycle in seconds: emission time of a one-shot system, loop period of a looping one.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Repeats the cycle (burst and emission) until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Plays when the component becomes active and enabled (at the next simulation step).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount { get; set; } = 10;

    /// <summary>Particles per second emitted during a cycle.</summary>
    public float EmissionRate { get; set; }

    public FloatRange StartSpeed { get; set; } = new(1f, 3f);
    public FloatRange StartSize { get; set; } = new(0.1f, 0.2f);
    public FloatRange Lifetime { get; set; } = new(0.5f, 1f);

    /// <summary>Each particle's start colour is a random blend of these two.</summary>
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Multiple of <see cref="Gravity"/>; 0: no gravity.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second: velocity shrinks by a factor e^(−drag × seconds).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Size multiplier at birth and at death, blended linearly over life.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Tint of the start colour at birth and at death (white: unchanged; alpha 0 fades out).</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    // ---- drawing ------------------------------------------------------------------------------------

    public Material? Material { get; set; }

    /// <summary>Shape drawn per particle, at unit diameter; null: the host's default.</summary>
    public Mesh? Mesh { get; set; }

    // ---- state --------------------------------------------------------------------------------------

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while a cycle is emitting (false after <see cref="Stop"/> or at the end of a one-shot cycle).</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Simulation space to world: identity in world space, the emitter's placement in local space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>Raised by every <see cref="Play"/>, after the burst is emitted: for effects that go with this one.</summary>
    public event Action<ParticleSystem>? Played;

    /// <summary>Restarts: clears live particles, starts a cycle and emits its burst.</summary>
    public void Play()
    {
        _playOnEnable = false;
        _count = 0;
        _time = 0f;
        _emitCredit = 0f;
        _emitting = true;
        Emit(BurstCount);
        Played?.Invoke(this);
    }

    /// <summary>Stops emitting and clears every particle.</summary>
    public void Stop()
    {
        _playOnEnable = false;
        _emitting = false;
        _count = 0;
        _time = 0f;
        _emitCredit = 0f;
    }

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        Random random = Context.Random;
        bool world = SimulationSpace == ParticleSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorld : Matrix4x4.Identity;
        Quaternion rotation = world ? Transform.Rotation : Quaternion.Identity;
        for (int k = 0; k < count && _count < _particles.Length; k++)
        {
            SampleShape(random, out Vector3 position, out Vector3 direction);
            ref Particle p = ref _particles[_count++];
            p.Position = world ? Vector3.Transform(position, toWorld) : position;
            p.Velocity = Vector3.Transform(direction, rotation) * StartSpeed.Sample(random);
            p.StartSize = StartSize.Sample(random);
            p.StartColor = Color.Lerp(StartColorA, StartColorB, random.NextSingle());
            p.Lifetime = Lifetime.Sample(random);
            p.Age = 0f;
            p.Size = p.StartSize * SizeOverLifetimeStart;
            p.Color = p.StartColor * ColorOverLifetimeStart;
        }
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        if (_playOnEnable)
        {
            Play(); // first frame shows the fresh burst
            return;
        }
        if (!IsPlaying || deltaTime <= 0f) return;

        Vector3 gravity = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? MathF.Exp(-Drag * deltaTime) : 1f;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * deltaTime) * keep;
            p.Position += p.Velocity * deltaTime;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t);
            p.Color = p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
            i++;
        }

        if (!_emitting) return;
        float cycle = Math.Max(Duration, 1e-4f);
        float emitTime = Math.Min(deltaTime, Math.Max(0f, cycle - _time));
        _time += deltaTime;
        if (Looping)
        {
            EmitOverTime(deltaTime);
            while (_time >= cycle)
            {
                _time -= cycle;
                Emit(BurstCount);
            }
        }
        else
        {
            EmitOverTime(emitTime);
            if (_time >= cycle) _emitting = false;
        }
    }

    private void EmitOverTime(float seconds)
    {
        if (EmissionRate <= 0f || seconds <= 0f) return;
        _emitCredit += EmissionRate * seconds;
        int n = (int)_emitCredit;
        _emitCredit -= n;
        Emit(n);
    }

    private void SampleShape(Random random, out Vector3 position, out Vector3 direction)
    {
        float radius = Math.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float rho = radius * MathF.Sqrt(random.NextSingle());
                float phi = random.NextSingle() * MathF.Tau;
                position = new Vector3(rho * MathF.Cos(phi), rho * MathF.Sin(phi), 0f);
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
                float cos = 1f - random.NextSingle() * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float psi = random.NextSingle() * MathF.Tau;
                direction = new Vector3(sin * MathF.Cos(psi), sin * MathF.Sin(psi), cos);
                break;
            }
            default:
            {
                // Uniform direction on the unit sphere (or its forward half), uniform point in the ball.
                float z = Shape == ParticleShape.Hemisphere ? random.NextSingle() : random.NextSingle() * 2f - 1f;
                float phi = random.NextSingle() * MathF.Tau;
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                direction = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
                position = direction * (radius * MathF.Cbrt(random.NextSingle()));
                break;
            }
        }
    }

    protected internal override void OnCreate() => Simulation.Join(this);

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake) _playOnEnable = true;
    }

    protected internal override void OnDestroyed() => Simulation.Leave(this);

    private LateSystem<ParticleSystem> Simulation => Context.ParticleSimulation;

    private static readonly Action<ParticleSystem> StepOne = static p => p.Step(p.Context.Clock.DeltaTime);

    internal static readonly Action<LateSystem<ParticleSystem>> RunAll = static s => s.ForEachActive(StepOne, "particle step");
}
