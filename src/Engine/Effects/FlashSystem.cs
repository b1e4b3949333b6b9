using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>One flash of a <see cref="FlashSystem"/>: a bright disc (or star) facing the view.</summary>
public struct Flash
{
    public Vector3 Position;
    public Color Color;
    public float StartRadius;
    public float EndRadius;
    public float Age;
    public float Duration;

    /// <summary>0: a round disc; more: a star of that many points (a spark).</summary>
    public int Rays;

    /// <summary>Angle of the first ray, radians.</summary>
    public float Angle;

    public readonly float Progress => Duration > 0f ? Math.Clamp(Age / Duration, 0f, 1f) : 1f;

    /// <summary>Grows quickly, then holds: the radius eases out from start to end.</summary>
    public readonly float Radius
    {
        get
        {
            float t = Progress;
            return StartRadius + (EndRadius - StartRadius) * (1f - (1f - t) * (1f - t));
        }
    }

    /// <summary>Full at the start, gone at the end, falling fastest at first.</summary>
    public readonly float Opacity
    {
        get
        {
            float k = 1f - Progress;
            return k * k;
        }
    }
}

/// <summary>
/// Short bright flashes: a part as it pops, a spark where a band lands. Each grows and fades over its
/// duration (a tenth of a second or two). A fixed array of <see cref="Capacity"/> made once; a flash
/// fired into a full system takes over the oldest. Aged in the late phase; the host draws each as a
/// view-facing disc or star, blended over the scene, in front of what it lights.
/// </summary>
public sealed class FlashSystem : Component
{
    private Flash[] _flashes = new Flash[16];
    private int _count;

    public int Capacity
    {
        get => _flashes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (value == _flashes.Length) return;
            _flashes = new Flash[value];
            _count = 0;
        }
    }

    public int Count => _count;

    public ReadOnlySpan<Flash> Flashes => _flashes.AsSpan(0, _count);

    public void Fire(Vector3 position, Color color, float startRadius, float endRadius, float duration, int rays = 0, float angle = 0f)
    {
        ref Flash f = ref NextSlot();
        f.Position = position;
        f.Color = color;
        f.StartRadius = startRadius;
        f.EndRadius = endRadius;
        f.Age = 0f;
        f.Duration = duration;
        f.Rays = Math.Max(0, rays);
        f.Angle = angle;
    }

    public void Clear() => _count = 0;

    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        for (int i = 0; i < _count;)
        {
            ref Flash f = ref _flashes[i];
            f.Age += deltaTime;
            if (f.Age >= f.Duration)
            {
                _flashes[i] = _flashes[--_count];
                continue;
            }
            i++;
        }
    }

    private ref Flash NextSlot()
    {
        if (_count < _flashes.Length) return ref _flashes[_count++];
        int oldest = 0;
        for (int i = 1; i < _count; i++)
            if (_flashes[i].Progress > _flashes[oldest].Progress) oldest = i;
        return ref _flashes[oldest];
    }

    protected internal override void OnCreate() => Simulation.Join(this);

    protected internal override void OnDestroyed() => Simulation.Leave(this);

    private LateSystem<FlashSystem> Simulation => Context.FlashAging;

    private static readonly Action<FlashSystem> StepOne = static f => f.Step(f.Context.Clock.DeltaTime);

    internal static readonly Action<LateSystem<FlashSystem>> RunAll = static s => s.ForEachActive(StepOne, "flash step");
}
