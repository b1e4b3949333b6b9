using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Keeps the head on the neck: the head's body is kinematic, so it does not fall with the ragdoll by
/// itself; after each pose and each physics step it is put back on top of the chest, at the chest's
/// turn. Scale is ignored, so it stays in place when the chest has been scaled away.
/// </summary>
public sealed class HeadFollow : Component
{
    public Transform chest = null!;
    /// <summary>The head's centre in the chest's space.</summary>
    public Vector3 offset;

    protected override void OnLateFrame()
    {
        Quaternion r = chest.Rotation;
        Transform.SetPositionAndRotation(chest.Position + Vector3.Transform(offset, r), r);
    }
}
