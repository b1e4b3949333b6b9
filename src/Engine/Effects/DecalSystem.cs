using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The outline of a decal: fans of points in the decal's plane, unit size. Each fan is drawn as
/// triangles from its first point to each pair of the following points, so a splat is a blob fan
/// plus a few droplet fans around it.
/// </summary>
public sealed class DecalShape
{
    public DecalShape(Vector2[][] fans)
    {
        ArgumentNullException.ThrowIfNull(fans);
        Fans = fans;
    }

    public Vector2[][] Fans { get; }

    /// <summary>Triangles the host draws for one decal of this shape.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (Vector2[] fan in Fans) n += Math.Max(0, fan.Length - 2);
            return n;
        }
    }
}

/// <summary>One mark of a <see cref="DecalSystem"/>.</summary>
public struct Decal
{
    public Vector3 Position;

    /// <summary>Unit normal of the surface it lies on.</summary>
    public Vector3 Normal;

    /// <summary>Unit direction in the surface of the shape's +X axis.</summary>
    public Vector3 Tangent;

    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    public DecalShape Shape;

    /// <summary>Scale of the shape now: it spreads from a third of <see cref="Size"/> to all of it in <see cref="DecalSystem.SpreadTime"/>.</summary>
    public readonly float CurrentSize(float spreadTime)
    {
        if (spreadTime <= 0f || Age >= spreadTime) return Size;
        float t = Age / spreadTime;
        return Size * (0.35f + 0.65f * (1f - (1f - t) * (1f - t)));
    }

    /// <summary>1 until the last <paramref name="fadeTime"/> seconds of its life, then falling to 0.</summary>
    public readonly float Opacity(float fadeTime) =>
        fadeTime <= 0f ? 1f : Math.Clamp((Lifetime - Age) / fadeTime, 0f, 1f);
}

/// <summary>
/// Marks left on floors and walls (juice splats): each spreads out quickly, stays, and fades out over
/// the last <see cref="FadeTime"/> of its life. A fixed array of <see cref="Capacity"/> made once; a mark
/// placed in a full system takes over the oldest, so nothing is allocated per mark. Aged in the late
/// phase. The host draws each mark's shape lying on its surface, lifted off it a little.
/// </summary>
public sealed class DecalSystem : Component
{
    private Decal[] _decals = new Decal[24];
    private int _count;

    /// <summary>Capacity of the mark array; setting it drops the live marks.</summary>
    public int Capacity
    {
        get => _decals.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (value == _decals.Length) return;
            _decals = new Decal[value];
            _count = 0;
        }
    }

    public float SpreadTime { get; set; } = 0.12f;
    public float FadeTime { get; set; } = 1.5f;

    public int Count => _count;

    public ReadOnlySpan<Decal> Decals => _decals.AsSpan(0, _count);

    /// <summary>Leaves a mark of <paramref name="shape"/> at <paramref name="position"/> on a surface facing <paramref name="normal"/>, turned by <paramref name="angle"/> radians.</summary>
    public void Place(DecalShape shape, Vector3 position, Vector3 normal, float angle, float size, Color color, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Vector3 n = MathUtil.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        // Any direction in the plane, then turned about the normal.
        Vector3 reference = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 tangent = Vector3.Normalize(Vector3.Cross(reference, n));
        tangent = Vector3.Transform(tangent, Quaternion.CreateFromAxisAngle(n, angle));

        ref Decal d = ref NextSlot();
        d.Position = position;
        d.Normal = n;
        d.Tangent = tangent;
        d.Size = size;
        d.Color = color;
        d.Age = 0f;
        d.Lifetime = lifetime;
        d.Shape = shape;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _decals[i].Shape = null!;
        _count = 0;
    }

    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        for (int i = 0; i < _count;)
        {
            ref Decal d = ref _decals[i];
            d.Age += deltaTime;
            if (d.Age >= d.Lifetime)
            {
                _decals[i] = _decals[--_count];
                _decals[_count].Shape = null!;
                continue;
            }
            i++;
        }
    }

    private ref Decal NextSlot()
    {
        if (_count < _decals.Length) return ref _decals[_count++];
        int oldest = 0;
        for (int i = 1; i < _count; i++)
            if (_decals[i].Lifetime - _decals[i].Age < _decals[oldest].Lifetime - _decals[oldest].Age) oldest = i;
        return ref _decals[oldest];
    }

    protected internal override void OnCreate() => Simulation.Join(this);

    protected internal override void OnDestroyed() => Simulation.Leave(this);

    private LateSystem<DecalSystem> Simulation => Context.DecalAging;

    private static readonly Action<DecalSystem> StepOne = static d => d.Step(d.Context.Clock.DeltaTime);

    internal static readonly Action<LateSystem<DecalSystem>> RunAll = static s => s.ForEachActive(StepOne, "decal step");
}
