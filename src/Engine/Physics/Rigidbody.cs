using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation and its placement is
/// written back into the transform after each world step; setting its transform teleports it. A
/// kinematic body is moved by its transform and pushes dynamic bodies it meets (a jump of more than
/// 5 m in one physics tick is taken as a teleport instead, so rebuilding a level flings nothing).
/// Colliders on this object and on descendants without a body of their own make up its shape.
///
/// The body takes part while this component is active and enabled. While it does not (its object is
/// inactive, or the component is disabled) it holds still, keeps no velocity and its joints let go.
/// Every member may be used right after <c>AddComponent</c>, before the first frame: settings and
/// velocity changes are kept and applied when the body first takes part.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float MinimumMass = 1e-6f;

    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;

    // Velocity held while the body does not take part (set before the first frame, or by a builder).
    private Vector3 _heldVelocity;
    private Vector3 _heldAngularVelocity;

    // Forces are turned into velocity changes just before the next world step.
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingTorque;
    private Vector3 _pendingAngularAcceleration;

    internal PhysicsWorld? World;
    internal JitterBody? Body;

    /// <summary>True while the body takes part in the simulation.</summary>
    internal bool Participating;

    /// <summary>Transform version the body was last placed from (or wrote back).</summary>
    internal int SyncedVersion;

    /// <summary>The world step in which this body last wrote its placement into the transform.</summary>
    internal long WrittenStep = -1;

    /// <summary>Hierarchy depth, refreshed before write-back so parents are written before children.</summary>
    internal int Depth;

    /// <summary>The joints holding this body now, on either side; kept by the physics world.</summary>
    internal readonly List<JointBinding> TiedJoints = new(2);

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by contacts or forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Participating) ApplyMotionType();
        }
    }

    /// <summary>
    /// Says that the game places this body itself in this frame (an animation poses it), as it will in
    /// the next: the physics ticks up to the end of the next frame move it as a kinematic body, by its
    /// transform, so it pushes what it meets, meets no static or kinematic collider, pulls on no joint
    /// and is not written back, instead of simulating a dynamic body that the pose overwrites anyway.
    /// <see cref="IsKinematic"/> keeps the value the game set. A body whose pose stops being held
    /// turns dynamic again, at rest, from the first tick after that (a limb that goes limp).
    /// </summary>
    public void HoldPose() => _posedFrame = Context.Clock.FrameCount;

    private long _posedFrame = long.MinValue;

    /// <summary>Whether the simulation moves the body as a kinematic one now: kinematic, or its pose held this frame or the last.</summary>
    internal bool ActsKinematic => _isKinematic || _posedFrame >= Context.Clock.FrameCount - 1;

    /// <summary>What the simulation's body is while it takes part: kinematic (true) or dynamic.</summary>
    internal bool SimulatedKinematic { get; private set; }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Participating && !SimulatedKinematic) Body!.AllowedMotion = AllowedMotion;
            _heldVelocity = MaskLinear(_heldVelocity);
            _heldAngularVelocity = MaskAngular(_heldAngularVelocity);
        }
    }

    /// <summary>Mass in kilograms; the inertia follows the shapes of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, MinimumMass) : 1f;
            ApplyMass();
        }
    }

    /// <summary>Linear drag: the velocity is divided by (1 + drag × tick length) every physics tick.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, read like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            ApplyDamping();
        }
    }

    /// <summary>Linear velocity in world space. Setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get => Participating ? Body!.Velocity.ToNumerics() : _heldVelocity;
        set
        {
            if (_isKinematic) return;
            if (!Participating) { _heldVelocity = MaskLinear(value); return; }
            Body!.Velocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Participating ? Body!.AngularVelocity.ToNumerics() : _heldAngularVelocity;
        set
        {
            if (_isKinematic) return;
            if (!Participating) { _heldAngularVelocity = MaskAngular(value); return; }
            Body!.AngularVelocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position. Setting it teleports body and transform together.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.ToNumerics() : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body == null) return;
            Body.Position = value.ToJitter();
            SyncedVersion = Transform.WorldVersion;
            if (Participating) Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world rotation. Setting it turns body and transform together.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body == null) return;
            Body.Orientation = Transform.Rotation.ToJitter();
            SyncedVersion = Transform.WorldVersion;
            if (Participating) Body.SetActivationState(true);
        }
    }

    /// <summary>True while the simulation has put the body to rest (or it does not take part).</summary>
    public bool IsSleeping => !Participating || !Body!.IsActive;

    public void WakeUp()
    {
        if (Participating) Body!.SetActivationState(true);
    }

    /// <summary>Pushes the body through its centre of mass. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            default: ChangeVelocity(force); break;
        }
    }

    /// <summary>Turns the body about its centre of mass. Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: ChangeAngularVelocity(ApplyInverseInertia(torque)); break;
            default: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> with <paramref name="force"/> scaled by
    /// (1 − distance / radius): full strength at the centre, nothing at or beyond the radius. A radius of
    /// zero or less means no fall-off. <paramref name="upwardsModifier"/> lowers the apparent centre
    /// by that much for the direction only, so the push lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Vector3 at = Position;
        float distance = Vector3.Distance(at, position);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            scale = 1f - distance / radius;
        }
        Vector3 away = at - (position - new Vector3(0f, upwardsModifier, 0f));
        Vector3 direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(direction * (force * scale), mode);
    }

    protected internal override void OnEnabled() => World?.StartTakingPart(this);

    protected internal override void OnDisabled() => World?.StopTakingPart(this);

    // ---- used by the physics world ---------------------------------------------------------------

    internal void Bind(PhysicsWorld world, JitterBody body)
    {
        World = world;
        Body = body;
        body.AffectedByGravity = _useGravity;
        ApplyDamping();
    }

    internal void Unbind()
    {
        Participating = false;
        Body = null;
        World = null;
    }

    /// <summary>Turns a parked body into a dynamic or kinematic one, with the held velocity.</summary>
    internal void BeginTakingPart()
    {
        Participating = true;
        ApplyMotionType();
    }

    /// <summary>Parks the body: it holds still and forgets velocity and pending forces.</summary>
    internal void EndTakingPart()
    {
        Participating = false;
        _heldVelocity = _heldAngularVelocity = Vector3.Zero;
        ClearPendingForces();
        if (Body != null) Park(Body);
    }

    /// <summary>
    /// A parked body is kinematic and still. Not static: the simulation puts a body that turns static
    /// to sleep at the next step, and if it is made dynamic again right after, that sleep wins and
    /// the body hangs in the air.
    /// </summary>
    internal static void Park(JitterBody body)
    {
        body.AllowedMotion = MotionAxes.All;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    // A body switched at run time starts from rest either way: velocity a kinematic body got from its
    // transform's motion, or a dynamic one's simulated velocity, would otherwise carry on after the switch.
    internal void ApplyMotionType()
    {
        JitterBody b = Body!;
        SimulatedKinematic = ActsKinematic;
        if (SimulatedKinematic)
        {
            b.AllowedMotion = MotionAxes.All;
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            ClearPendingForces();
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.AllowedMotion = AllowedMotion;
            b.SetMassInertia(_mass);
            b.Velocity = _heldVelocity.ToJitter();
            b.AngularVelocity = _heldAngularVelocity.ToJitter();
        }
        _heldVelocity = _heldAngularVelocity = Vector3.Zero;
        b.SetActivationState(true);
    }

    /// <summary>Rescales the inertia of the current shapes to <see cref="Mass"/>; call after shapes change.</summary>
    internal void ApplyMass()
    {
        if (Body != null && Body.MotionType == MotionType.Dynamic) Body.SetMassInertia(_mass);
    }

    internal void ApplyDamping()
    {
        if (Body == null || World == null) return;
        float dt = World.StepLength;
        Body.Damping = (DampingPerStep(_drag, dt), DampingPerStep(_angularDrag, dt));
    }

    // The simulation multiplies velocity by (1 − factor) once per step; this makes that v / (1 + drag·dt).
    private static float DampingPerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    /// <summary>Turns the forces added since the last step into velocity changes for this step.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (_pendingAcceleration == Vector3.Zero && _pendingTorque == Vector3.Zero && _pendingAngularAcceleration == Vector3.Zero) return;
        if (Participating && !_isKinematic)
        {
            ChangeVelocity(_pendingAcceleration * dt);
            ChangeAngularVelocity((ApplyInverseInertia(_pendingTorque) + _pendingAngularAcceleration) * dt);
        }
        ClearPendingForces();
    }

    private void ClearPendingForces() => _pendingAcceleration = _pendingTorque = _pendingAngularAcceleration = Vector3.Zero;

    private void ChangeVelocity(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        if (!Participating) { _heldVelocity = MaskLinear(_heldVelocity + delta); return; }
        Body!.Velocity = (Body.Velocity.ToNumerics() + delta).ToJitter();
        Body.SetActivationState(true);
    }

    private void ChangeAngularVelocity(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        if (!Participating) { _heldAngularVelocity = MaskAngular(_heldAngularVelocity + delta); return; }
        Body!.AngularVelocity = (Body.AngularVelocity.ToNumerics() + delta).ToJitter();
        Body.SetActivationState(true);
    }

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (!Participating) return torque / _mass;
        JVector t = torque.ToJitter();
        return JVector.Transform(t, Body!.Data.InverseInertiaWorld).ToNumerics();
    }

    private MotionAxes AllowedMotion
    {
        get
        {
            MotionAxes allowed = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
            return allowed;
        }
    }

    private Vector3 MaskLinear(Vector3 v) => new(
        (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    private Vector3 MaskAngular(Vector3 v) => new(
        (_constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
        (_constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
        (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
