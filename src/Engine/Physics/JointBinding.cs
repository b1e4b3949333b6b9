using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Snapfruit.Engine;

/// <summary>
/// What the physics world keeps for one joint: its constraints in the simulation and the bodies they
/// hold. Made by <see cref="PhysicsWorld"/> when the joint is added to the scene; the joint itself
/// keeps only its settings and this handle.
/// </summary>
internal sealed class JointBinding(Joint joint)
{
    public readonly Joint Joint = joint;

    /// <summary>True while the constraints hold in the simulation.</summary>
    public bool Holding;

    /// <summary>
    /// The constraints, kept (switched off) while the joint lets go, so tying the same bodies again
    /// sets them up afresh instead of building new ones; dropped when a setting or a body changes.
    /// </summary>
    public readonly List<Constraint> Parts = new(3);

    /// <summary>The two simulation bodies <see cref="Parts"/> were built between.</summary>
    public JitterBody? PartsBody1, PartsBody2;

    /// <summary>The bodies the joint holds now (the connected one null when tied to the world).</summary>
    public Rigidbody? TiedBody, TiedConnected;

    /// <summary>Set when the last tie was refused; cleared when a setting changes.</summary>
    public bool TieFailed;

    /// <summary>The body pair kept from colliding while the joint holds, unless the joint lets them collide.</summary>
    public (ulong, ulong)? FilteredPair;
}
