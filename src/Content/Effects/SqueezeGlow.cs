using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Makes a squeeze read at a glance: from the part-squeezed event of its zone until the level is rebuilt,
/// the zone's surface pulses brighter and brighter towards white with the squeeze weight, so the part
/// about to burst stands out at the phone's size.
/// </summary>
public sealed class SqueezeGlow : Component, IListener<PartSqueezed>, IListener<LevelRebuilt>
{
    public BodyPartDetector part = null!;
    public SkinnedMeshRenderer source = null!;
    public int sourceShape;
    public SkinnedMeshRenderer target = null!;
    private bool _glowing;

    /// <summary>True from the zone's squeeze until the next rebuild.</summary>
    public bool Glowing => _glowing;

    /// <summary>Makes the glow of <paramref name="part"/>'s zone, listening to <paramref name="context"/>'s play.</summary>
    public static SqueezeGlow Attach(EngineContext context, BodyPartDetector part, SkinnedMeshRenderer renderer, int shape)
    {
        SqueezeGlow glow = part.SceneObject.AddComponent<SqueezeGlow>();
        glow.part = part;
        glow.source = renderer;
        glow.sourceShape = shape;
        glow.target = renderer;
        context.PlayEvents.Listen<PartSqueezed>(glow);
        context.PlayEvents.Listen<LevelRebuilt>(glow);
        return glow;
    }

    /// <summary>The glow for a squeeze weight 0..100: nothing at rest, a quickening pulse towards the burst.</summary>
    public static float Amount(float weight)
    {
        if (weight <= 0f) return 0f;
        float w = Math.Clamp(weight / SkinnedMeshRenderer.MaxWeight, 0f, 1f);
        float pulse = 0.5f + 0.5f * MathF.Sin(w * w * 38f);
        return MathF.Min(0.85f, MathF.Pow(w, 0.7f) * (0.3f + 0.6f * pulse));
    }

    void IListener<PartSqueezed>.Handle(in PartSqueezed e)
    {
        if (e.Part == part) _glowing = true;
    }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        if (!_glowing) return;
        _glowing = false;
        target.Flash = 0f;
    }

    protected override void OnLateFrame()
    {
        if (_glowing) target.Flash = Amount(source.GetBlendShapeWeight(sourceShape));
    }
}
