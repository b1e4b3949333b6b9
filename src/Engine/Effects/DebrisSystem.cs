using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>One flying piece of a <see cref="DebrisSystem"/>, in world space.</summary>
public struct DebrisPiece
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;

    /// <summary>Axis times radians per second.</summary>
    public Vector3 Spin;

    /// <summary>Full extents of the piece's box; its local +Y face is the outer one (rind, skin, cloth).</summary>
    public Vector3 Size;

    /// <summary>Colour of the local +Y face.</summary>
    public Color Outer;

    /// <summary>Colour of the other faces (the flesh).</summary>
    public Color Inner;

    public float Age;
    public float Lifetime;

    /// <summary>Height of the floor the piece lands on.</summary>
    public float FloorY;

    /// <summary>0 flying, 1 bounced once, 2 lying on the floor.</summary>
    public byte Landings;

    /// <summary>1 while whole, falling to 0 over the system's <see cref="DebrisSystem.FadeTime"/> before it dies.</summary>
    public readonly float Opacity(float fadeTime) =>
        fadeTime <= 0f ? 1f : Math.Clamp((Lifetime - Age) / fadeTime, 0f, 1f);
}

/// <summary>What one <see cref="DebrisSystem.Emit"/> throws: the colours of its pieces and how they fly.</summary>
public sealed class DebrisBurst
{
    /// <summary>Outer and inner colour of each kind of piece; a piece takes one pair at random, by <see cref="Weights"/>.</summary>
    public (Color Outer, Color Inner)[] Colors = { (Color.White, Color.White) };

    /// <summary>Relative chance of each entry of <see cref="Colors"/> (missing entries count 1).</summary>
    public float[] Weights = Array.Empty<float>();

    /// <summary>Size multiplier of each entry of <see cref="Colors"/> (missing entries count 1): seeds are smaller than chunks.</summary>
    public float[] SizeScales = Array.Empty<float>();

    public int Count = 16;
    public FloatRange Speed = new(2f, 5f);

    /// <summary>Upward speed added to every piece, so that a burst fountains rather than sprays flat.</summary>
    public FloatRange Lift = new(1.5f, 3f);

    /// <summary>Edge of a piece; its thickness is <see cref="Thickness"/> of that.</summary>
    public FloatRange Size = new(0.08f, 0.16f);
    public float Thickness = 0.45f;

    public FloatRange Lifetime = new(1.6f, 2.4f);

    /// <summary>Radians per second of tumbling.</summary>
    public FloatRange Spin = new(6f, 16f);

    /// <summary>Radius of the ball the pieces start in.</summary>
    public float Radius = 0.12f;
}

/// <summary>
/// Pieces of something that burst (fruit chunks, cloth bits, confetti): each flies from the burst under
/// gravity, tumbling, bounces once on its floor, then slides to rest on it and fades out over the last
/// <see cref="FadeTime"/> of its life. Pieces live in a fixed array of <see cref="Capacity"/> made once;
/// a burst into a full system takes over its oldest pieces, so nothing is allocated however many bursts
/// play; <see cref="Count"/> never passes <see cref="Capacity"/>. Simulated in the late phase after the particle systems; random draws come from the run's
/// <see cref="EngineContext.Random"/>. The host draws each piece as a small box: its local +Y face in
/// <see cref="DebrisPiece.Outer"/>, the rest in <see cref="DebrisPiece.Inner"/>.
/// </summary>
public sealed class DebrisSystem : Component
{
    private DebrisPiece[] _pieces = new DebrisPiece[128];
    private int _count;

    /// <summary>Capacity of the piece array; setting it drops the live pieces.</summary>
    public int Capacity
    {
        get => _pieces.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (value == _pieces.Length) return;
            _pieces = new DebrisPiece[value];
            _count = 0;
        }
    }

    /// <summary>Pieces live in this object's own space (they ride along when it moves), not the world's; floors are heights in that space.</summary>
    public bool LocalSpace { get; set; }

    /// <summary>Space of the pieces to the world: identity unless <see cref="LocalSpace"/>.</summary>
    public Matrix4x4 SimulationToWorld => LocalSpace ? Transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Multiple of <see cref="ParticleSystem.Gravity"/>.</summary>
    public float GravityModifier { get; set; } = 1f;

    /// <summary>Speed lost per second in the air: velocity shrinks by e^(−drag × seconds).</summary>
    public float Drag { get; set; } = 0.3f;

    /// <summary>Share of the downward speed kept by the bounce.</summary>
    public float Bounciness { get; set; } = 0.4f;

    /// <summary>Share of the sideways speed and the spin kept by each landing.</summary>
    public float LandingFriction { get; set; } = 0.5f;

    /// <summary>Seconds over which a piece fades out at the end of its life.</summary>
    public float FadeTime { get; set; } = 0.6f;

    public int Count => _count;

    /// <summary>The live pieces, in world space.</summary>
    public ReadOnlySpan<DebrisPiece> Pieces => _pieces.AsSpan(0, _count);

    /// <summary>Throws <paramref name="burst"/>'s pieces from <paramref name="origin"/>, to land on the floor at <paramref name="floorY"/>.</summary>
    /// <param name="tint">Multiplies every colour of the burst.</param>
    public void Emit(DebrisBurst burst, Vector3 origin, float floorY, Color tint)
    {
        ArgumentNullException.ThrowIfNull(burst);
        Random random = Context.Random;
        float totalWeight = 0f;
        for (int c = 0; c < burst.Colors.Length; c++) totalWeight += WeightOf(burst, c);
        for (int k = 0; k < burst.Count; k++)
        {
            ref DebrisPiece p = ref NextSlot();
            Vector3 direction = RandomDirection(random);
            p.Position = origin + direction * (burst.Radius * MathF.Cbrt(random.NextSingle()));
            p.Velocity = direction * burst.Speed.Sample(random) + Vector3.UnitY * burst.Lift.Sample(random);
            p.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() + 0.1f));
            p.Spin = RandomDirection(random) * burst.Spin.Sample(random);
            int kind = PickKind(burst, random.NextSingle() * totalWeight);
            float scale = kind < burst.SizeScales.Length ? burst.SizeScales[kind] : 1f;
            float edge = burst.Size.Sample(random) * scale;
            p.Size = new Vector3(edge * (0.7f + 0.6f * random.NextSingle()), edge * burst.Thickness, edge);
            p.Outer = burst.Colors[kind].Outer * tint;
            p.Inner = burst.Colors[kind].Inner * tint;
            p.Age = 0f;
            p.Lifetime = burst.Lifetime.Sample(random);
            p.FloorY = floorY;
            p.Landings = 0;
        }
    }

    /// <summary>Clears every piece.</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances every piece by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_count == 0 || deltaTime <= 0f) return;
        Vector3 gravity = ParticleSystem.Gravity * GravityModifier;
        if (LocalSpace) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? MathF.Exp(-Drag * deltaTime) : 1f;
        for (int i = 0; i < _count;)
        {
            ref DebrisPiece p = ref _pieces[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _pieces[i] = _pieces[--_count];
                continue;
            }
            if (p.Landings < 2)
            {
                p.Velocity = (p.Velocity + gravity * deltaTime) * keep;
                p.Position += p.Velocity * deltaTime;
                float rest = p.FloorY + p.Size.Y * 0.5f;
                if (p.Position.Y <= rest && p.Velocity.Y < 0f) Land(ref p, rest);
            }
            else
            {
                // Lying: slide to a stop.
                p.Velocity *= MathF.Exp(-8f * deltaTime);
                p.Position += p.Velocity * deltaTime;
            }
            float angle = p.Spin.Length() * deltaTime;
            if (angle > 1e-6f)
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / (angle / deltaTime), angle) * p.Rotation);
            i++;
        }
    }

    private void Land(ref DebrisPiece p, float rest)
    {
        p.Position.Y = rest;
        p.Landings++;
        float side = LandingFriction;
        if (p.Landings == 1)
        {
            p.Velocity = new Vector3(p.Velocity.X * side, -p.Velocity.Y * Bounciness, p.Velocity.Z * side);
            p.Spin *= side;
        }
        else
        {
            // Second touch: it settles flat on its broad face, outer side up or down as it fell.
            p.Velocity = new Vector3(p.Velocity.X * side, 0f, p.Velocity.Z * side);
            p.Spin = Vector3.Zero;
            Vector3 up = Vector3.Transform(Vector3.UnitY, p.Rotation);
            float yaw = MathF.Atan2(Vector3.Transform(Vector3.UnitX, p.Rotation).Z, Vector3.Transform(Vector3.UnitX, p.Rotation).X);
            Quaternion flat = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw);
            p.Rotation = up.Y >= 0f ? flat : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * flat;
        }
    }

    private ref DebrisPiece NextSlot()
    {
        if (_count < _pieces.Length) return ref _pieces[_count++];
        int oldest = 0;
        float best = -1f;
        for (int i = 0; i < _count; i++)
        {
            float used = _pieces[i].Age / MathF.Max(_pieces[i].Lifetime, 1e-4f);
            if (used > best)
            {
                best = used;
                oldest = i;
            }
        }
        return ref _pieces[oldest];
    }

    private static float WeightOf(DebrisBurst burst, int kind) => kind < burst.Weights.Length ? MathF.Max(0f, burst.Weights[kind]) : 1f;

    private static int PickKind(DebrisBurst burst, float draw)
    {
        for (int c = 0; c < burst.Colors.Length - 1; c++)
        {
            draw -= WeightOf(burst, c);
            if (draw < 0f) return c;
        }
        return burst.Colors.Length - 1;
    }

    private static Vector3 RandomDirection(Random random)
    {
        float z = random.NextSingle() * 2f - 1f;
        float phi = random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected internal override void OnCreate() => Simulation.Join(this);

    protected internal override void OnDestroyed() => Simulation.Leave(this);

    private LateSystem<DebrisSystem> Simulation => Context.DebrisSimulation;

    private static readonly Action<DebrisSystem> StepOne = static d => d.Step(d.Context.Clock.DeltaTime);

    internal static readonly Action<LateSystem<DebrisSystem>> RunAll = static s => s.ForEachActive(StepOne, "debris step");
}
