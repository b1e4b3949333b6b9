using System.Numerics;
using Jitter2.Dynamics;

namespace Snapfruit.Engine;

/// <summary>
/// What the physics world keeps for one collider while the collider is in the run: its shape in the
/// simulation and what that shape was built from. Made by <see cref="PhysicsWorld"/> when the
/// collider first takes part and dropped when it is destroyed; the collider itself keeps only its
/// settings and this handle.
/// </summary>
internal sealed class ColliderBinding(Collider collider, int id)
{
    public readonly Collider Collider = collider;

    /// <summary>The collider's transform, held here so the tick's pass over the colliders reads one object each.</summary>
    public readonly Transform Transform = collider.Transform;

    /// <summary>Names the collider in trigger pairs; a new one each time its shape leaves the simulation.</summary>
    public int Id = id;

    /// <summary>True while the collider takes part (enabled on an active object).</summary>
    public bool Registered;

    /// <summary>Out of the run but with its shape left in the broadphase, until it is registered again (see <see cref="PhysicsWorld.Suspend"/>).</summary>
    public bool Suspended;

    /// <summary>The shape in the simulation now; null while the collider takes no part.</summary>
    public ColliderShape? Shape;

    /// <summary>
    /// The shape last built for this collider, kept while it is out of the simulation so showing the
    /// collider again puts the same shape back (resized if need be) instead of building a new one.
    /// </summary>
    public ColliderShape? BuiltShape;

    /// <summary>The simulation body holding <see cref="Shape"/>: the attached body's, or <see cref="StaticBody"/>.</summary>
    public JitterBody? Host;

    /// <summary>The body component whose simulation body is <see cref="Host"/>; null for a static collider.</summary>
    public Rigidbody? HostRigidbody;

    /// <summary>The collider's own static body, made the first time it has no body to belong to.</summary>
    public JitterBody? StaticBody;

    /// <summary>Transform version the shape was last placed from.</summary>
    public int SyncedVersion;

    public Vector3 BuiltScale;
    public Vector3 BuiltOffset;
    public Quaternion BuiltRotation;
}
