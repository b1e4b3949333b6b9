using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Shows one zone of the enemy's body mesh on the zone's own renderer: the squeeze weight of shape
/// <see cref="sourceShape"/> of <see cref="source"/> and its material (living or grey), and the squeeze's glow. The body mesh
/// keeps every zone's squeeze, so resetting it resets them all.
/// </summary>
public sealed class SqueezeMirror : Component
{
    public SkinnedMeshRenderer source = null!;
    public int sourceShape;
    public SkinnedMeshRenderer target = null!;

    protected override void OnLateFrame()
    {
        float weight = source.GetBlendShapeWeight(sourceShape);
        target.SetBlendShapeWeight(0, weight);
        target.Flash = SqueezeGlow.Amount(weight);
        target.Material = source.Material;
    }
}
