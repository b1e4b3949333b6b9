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
        Vector3 p = chest.Position + Vector3.Transform(offset, r);
        // Writing the same placement again would still count as a move for the head's kinematic body.
        if (Vector3.DistanceSquared(p, Transform.Position) < 1e-12f && MathF.Abs(Quaternion.Dot(r, Transform.Rotation)) > 1f - 1e-9f) return;
        Transform.SetPositionAndRotation(p, r);
    }
}
