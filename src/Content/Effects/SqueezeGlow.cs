using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Makes a squeeze read at a glance: while a zone's squeeze weight climbs, its surface pulses
/// brighter and brighter towards white, so the part about to burst stands out at the phone's size.
/// </summary>
public sealed class SqueezeGlow : Component
{
    public SkinnedMeshRenderer source = null!;
    public int sourceShape;
    public SkinnedMeshRenderer target = null!;

    /// <summary>The glow for a squeeze weight 0..100: nothing at rest, a quickening pulse towards the burst.</summary>
    public static float Amount(float weight)
    {
        if (weight <= 0f) return 0f;
        float w = Math.Clamp(weight / SkinnedMeshRenderer.MaxWeight, 0f, 1f);
        float pulse = 0.5f + 0.5f * MathF.Sin(w * w * 38f);
        return MathF.Min(0.85f, MathF.Pow(w, 0.7f) * (0.3f + 0.6f * pulse));
    }

    protected override void OnLateFrame() => target.Flash = Amount(source.GetBlendShapeWeight(sourceShape));
}
