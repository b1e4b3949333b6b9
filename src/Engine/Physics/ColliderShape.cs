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

    /// <summary>Set while the shape is out of the simulation; changing the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The layer bit of the owner's object, read live so a layer change applies at once.</summary>
    public int LayerBit => 1 << Owner.SceneObject.Layer;
}
