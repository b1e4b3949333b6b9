using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Snapfruit.Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null)
/// at <see cref="Anchor"/>. The joint holds while this component is active and enabled and both
/// bodies take part; it lets go as soon as one of them does not, and ties again (in the pose of that
/// moment) when they all take part again. Changing a setting re-ties it in the current pose before the
/// next world step. Jointed bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    private protected Joint() { }

    /// <summary>The other body; null ties this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed = true; }
    }

    /// <summary>The point the bodies share, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Changed = true; }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Changed = true; }
    }

    /// <summary>True while the joint's constraints hold in the simulation.</summary>
    public bool IsHolding => Binding is { Holding: true };

    /// <summary>Set by a setting's change; the physics world ties the joint again and clears it.</summary>
    internal bool Changed;

    /// <summary>The physics world's state for this joint while it is in the scene.</summary>
    internal JointBinding? Binding;

    /// <summary>
    /// Creates the constraints between <paramref name="own"/> and <paramref name="other"/> in their
    /// current pose, adding them to <paramref name="parts"/>.
    /// </summary>
    internal abstract void Tie(World world, List<Constraint> parts, JitterBody own, JitterBody other, Vector3 worldAnchor, Quaternion ownRotation);

    /// <summary>Sets the constraints <see cref="Tie"/> built up again for the bodies' current pose.</summary>
    internal abstract void Retie(List<Constraint> parts, Vector3 worldAnchor, Quaternion ownRotation);
}

/// <summary>Holds the two bodies in the placement they have relative to each other when it ties.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Tie(World world, List<Constraint> parts, JitterBody own, JitterBody other, Vector3 worldAnchor, Quaternion ownRotation)
    {
        var ball = world.CreateConstraint<BallSocket>(own, other);
        ball.Initialize(worldAnchor.ToJitter());
        parts.Add(ball);
        var angle = world.CreateConstraint<FixedAngle>(own, other);
        angle.Initialize();
        parts.Add(angle);
    }

    internal override void Retie(List<Constraint> parts, Vector3 worldAnchor, Quaternion ownRotation)
    {
        ((BallSocket)parts[0]).Initialize(worldAnchor.ToJitter());
        ((FixedAngle)parts[1]).Initialize();
    }
}

/// <summary>
/// A ball-and-socket joint: the bodies share the anchor point and turn freely about it, unless
/// <see cref="SwingLimit"/> bounds the tilt of <see cref="Axis"/> away from its pose when it tied
/// (a cone) and <see cref="TwistLimit"/> bounds the turn about it.
/// </summary>
public sealed class BallJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private float? _swingLimit;
    private float? _twistLimit;

    /// <summary>The axis of the cone and of the twist, in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed = true; }
    }

    /// <summary>Largest tilt of <see cref="Axis"/> in degrees (a cone); null for none.</summary>
    public float? SwingLimit
    {
        get => _swingLimit;
        set { _swingLimit = value; Changed = true; }
    }

    /// <summary>Largest turn about <see cref="Axis"/> either way, in degrees; null for none, 0 holds the twist.</summary>
    public float? TwistLimit
    {
        get => _twistLimit;
        set { _twistLimit = value; Changed = true; }
    }

    internal override void Tie(World world, List<Constraint> parts, JitterBody own, JitterBody other, Vector3 worldAnchor, Quaternion ownRotation)
    {
        parts.Add(world.CreateConstraint<BallSocket>(own, other));
        // A cone of 180 degrees or more bounds nothing; one of (almost) zero is what a fixed joint is for.
        if (_swingLimit is float swing && swing < 180f) parts.Add(world.CreateConstraint<ConeLimit>(own, other));
        if (_twistLimit is float twist && twist < 180f) parts.Add(world.CreateConstraint<TwistAngle>(own, other));
        Retie(parts, worldAnchor, ownRotation);
    }

    internal override void Retie(List<Constraint> parts, Vector3 worldAnchor, Quaternion ownRotation)
    {
        Vector3 axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitY;
        Vector3 worldAxis = Vector3.Transform(axis, ownRotation);
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case BallSocket ball:
                    ball.Initialize(worldAnchor.ToJitter());
                    break;
                case ConeLimit cone:
                    cone.Initialize(worldAxis.ToJitter(), AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit ?? 0f, 0.5f, 179.5f)));
                    break;
                case TwistAngle turn:
                    float t = MathF.Max(0f, _twistLimit ?? 0f);
                    turn.Initialize(worldAxis.ToJitter(), worldAxis.ToJitter(), AngularLimit.FromDegree(-t, t));
                    break;
            }
        }
    }
}
