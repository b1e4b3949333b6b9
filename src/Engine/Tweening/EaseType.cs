namespace Snapfruit.Engine;

/// <summary>Easing curves of a tween: how the progress 0..1 of its time maps onto the way from start to target.</summary>
public enum EaseType
{
    Linear,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    /// <summary>Pulls back a little below the start before it goes.</summary>
    EaseInBack,
    /// <summary>Overshoots the target a little and settles back.</summary>
    EaseOutBack,
    /// <summary>Overshoots and swings about the target with a shrinking swing.</summary>
    Spring,
    /// <summary>Reaches the target early and bounces on it three times.</summary>
    EaseOutBounce,
}

/// <summary>The curves of <see cref="EaseType"/>. Every curve starts at 0 for t = 0 and ends at exactly 1 for t = 1.</summary>
public static class Easing
{
    /// <summary>
    /// Whether <paramref name="type"/> names one of the curves (they are numbered from 0 without gaps;
    /// a new curve goes last). Not <see cref="Enum.IsDefined{TEnum}(TEnum)"/>: the runtime's cache of an
    /// enum's names and values that it reads is dropped by a collection and made again on the next call,
    /// so the first tween after each level's sweep would allocate.
    /// </summary>
    internal static bool IsKnown(EaseType type) => (uint)type <= (uint)EaseType.EaseOutBounce;

    // Overshoot of the back curves: about 10 % past the target.
    private const float Back = 1.70158f;

    /// <summary>The eased fraction for a progress <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static float Evaluate(EaseType type, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (type)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case EaseType.EaseInOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseType.EaseInOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case EaseType.EaseInBack: return t * t * ((Back + 1f) * t - Back);
            case EaseType.EaseOutBack: { float u = t - 1f; return 1f + u * u * ((Back + 1f) * u + Back); }
            case EaseType.Spring: { float u = 1f - t; return 1f - MathF.Cos(t * MathF.PI * 4.5f) * u * u * u; }
            case EaseType.EaseOutBounce: return Bounce(t);
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "unknown ease type");
        }
    }

    // Four parabolic arcs that touch 1 at t = 4/11, 8/11, 10/11 and 1, each a quarter as high as the one before.
    private static float Bounce(float t)
    {
        const float a = 121f / 16f;
        if (t < 4f / 11f) return a * t * t;
        if (t < 8f / 11f) { t -= 6f / 11f; return a * t * t + 0.75f; }
        if (t < 10f / 11f) { t -= 9f / 11f; return a * t * t + 0.9375f; }
        t -= 21f / 22f;
        return a * t * t + 0.984375f;
    }
}
