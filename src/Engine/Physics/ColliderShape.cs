using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

/// <summary>
/// A collider's shape as the simulation sees it: the primitive placed relative to its body, carrying
/// its owner so contacts, ray hits and overlap queries map straight back to the collider.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector offset, JMatrix rotation, Collider owner)
        : base(shape, offset, rotation)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    /// <summary>Fixed when the shape is built; changing the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>The layer bit of the owner's object, read live so a layer change applies at once.</summary>
    public int LayerBit => 1 << Owner.SceneObject.Layer;
}
