using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Snapfruit.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<ColliderBinding> _colliders = new();
    private readonly List<ColliderBinding> _triggers = new();
    private readonly Dictionary<ulong, ColliderBinding> _shapeOwners = new();
    private int _lastColliderId;

    internal void Register(Collider c)
    {
        if (_disposed) return;
        ColliderBinding b = c.Binding ??= new ColliderBinding(c, ++_lastColliderId);
        if (b.Registered) return;
        b.Registered = true;
        _colliders.Add(b);
        if (c.IsTrigger) _triggers.Add(b);
        if (b.Suspended)
        {
            // Back from a suspension: the shape never left, so only what Build reads anew is brought up to date.
            b.Suspended = false;
            FollowTransform(b);
            return;
        }
        Build(b);
    }

    /// <summary>
    /// Takes a collider out of the run as <see cref="Unregister"/> does (its contacts are forgotten without an
    /// end event, its overlaps too, and it leaves the tick's order), except that its shape stays in the
    /// broadphase, so that a <see cref="Register"/> that follows before the next step costs no tree update.
    /// </summary>
    internal void Suspend(Collider c)
    {
        if (c.Binding is not { Registered: true } b) return;
        if (b.Shape == null || b.Host is not { IsValid: true } host)
        {
            Unregister(c);
            return;
        }
        ulong id = b.Shape.ShapeId;
        foreach (Arbiter a in host.Contacts)
        {
            ref ContactData d = ref a.Handle.Data;
            if (d.Key.Key1 == id || d.Key.Key2 == id) _droppedContacts.Add(a);
        }
        for (int i = 0; i < _droppedContacts.Count; i++) _world.Remove(_droppedContacts[i]);
        _droppedContacts.Clear();
        ForgetTriggerPairs(b);
        b.Registered = false;
        b.Suspended = true;
        _colliders.Remove(b);
        _triggers.Remove(b);
    }

    private readonly List<Arbiter> _droppedContacts = new(16);

    internal void Unregister(Collider c)
    {
        if (c.Binding is { Suspended: true } suspended)
        {
            suspended.Suspended = false;
            Detach(suspended);
            return;
        }
        if (c.Binding is not { Registered: true } b) return;
        Detach(b);
        ForgetTriggerPairs(b);
        b.Registered = false;
        _colliders.Remove(b);
        _triggers.Remove(b);
    }

    /// <summary>Drops everything kept for a destroyed collider.</summary>
    internal void Forget(Collider c)
    {
        Unregister(c);
        if (c.Binding is not { } b) return;
        if (b.StaticBody != null && !_disposed) _world.Remove(b.StaticBody);
        b.StaticBody = null;
        b.BuiltShape = null;
        c.Binding = null;
    }

    /// <summary>Rebuilds the shape after a setting of the collider changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (_disposed || c.Binding is not { Registered: true } b) return;
        _triggers.Remove(b);
        if (c.IsTrigger) _triggers.Add(b);
        Build(b);
    }

    /// <summary>
    /// Follows changes of the collider's transform: a new body rebuilds the shape; a new size or offset
    /// (an animated limb, a scale tween) changes the shape in place, so its contacts carry on.
    /// </summary>
    private void FollowTransform(ColliderBinding b)
    {
        Transform t = b.Transform;
        if (t.WorldVersion == b.SyncedVersion) return;
        b.SyncedVersion = t.WorldVersion;
        Collider c = b.Collider;
        Rigidbody? rb = c.AttachedRigidbody;
        if (rb != b.HostRigidbody)
        {
            Build(b);
            return;
        }
        Vector3 scale = Vector3.Abs(t.LossyScale);
        bool resized = false;
        if (!Near(scale, b.BuiltScale))
        {
            if (b.Shape == null || !c.TryResize(b.Shape.OriginalShape, scale))
            {
                Build(b);
                return;
            }
            b.BuiltScale = scale;
            resized = true;
        }
        if (rb == null) PlaceStatic(b.StaticBody!, t);
        ColliderShape? shape = b.Shape;
        if (shape == null) return;
        RelativePlacement(c, rb, out Vector3 offset, out Quaternion rotation);
        bool moved = !Near(offset, b.BuiltOffset) || !Near(rotation, b.BuiltRotation);
        if (moved)
        {
            shape.Translation = offset.ToJitter();
            shape.Transformation = rotation.ToJitterMatrix();
            b.BuiltOffset = offset;
            b.BuiltRotation = rotation;
        }
        if (!moved && !resized) return;
        shape.UpdateWorldBoundingBox();
        _world.DynamicTree.Update(shape);
        if (rb != null)
        {
            rb.ApplyMass();
            if (rb.Participating) rb.Body!.SetActivationState(true);
        }
    }

    /// <summary>Puts the collider's shape (again) on the body it belongs to now, at its current size and offset.</summary>
    private void Build(ColliderBinding b)
    {
        Detach(b);
        Collider c = b.Collider;
        Transform t = b.Transform;
        Rigidbody? rb = c.AttachedRigidbody;
        if (rb?.Body == null) rb = null;
        b.HostRigidbody = rb;
        b.SyncedVersion = t.WorldVersion;
        b.BuiltScale = Vector3.Abs(t.LossyScale);
        JitterBody host;
        if (rb != null) host = rb.Body!;
        else
        {
            host = b.StaticBody ??= CreateStaticBody(c);
            PlaceStatic(host, t);
        }
        b.Host = host;

        RelativePlacement(c, rb, out Vector3 offset, out Quaternion rotation);
        // A collider shown again (a level rebuild shows dozens) gets its old shape back, resized in
        // place when its kind still fits; only a new kind of shape is built anew.
        ColliderShape? shape = b.BuiltShape;
        if (shape != null && shape.RigidBody == null && c.TryResize(shape.OriginalShape, b.BuiltScale))
        {
            shape.Translation = offset.ToJitter();
            shape.Transformation = rotation.ToJitterMatrix();
            shape.IsTrigger = c.IsTrigger;
        }
        else
        {
            RigidBodyShape? primitive = c.CreateShape(b.BuiltScale);
            if (primitive == null) return; // zero-sized: nothing to touch or hit
            shape = new ColliderShape(primitive, offset.ToJitter(), rotation.ToJitterMatrix(), c);
            b.BuiltShape = shape;
        }
        b.BuiltOffset = offset;
        b.BuiltRotation = rotation;
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Shape = shape;
        _shapeOwners[shape.ShapeId] = b;
        rb?.ApplyMass();
    }

    /// <summary>Takes the collider's shape out of the simulation. The simulation forgets its contacts without an end event.</summary>
    private void Detach(ColliderBinding b)
    {
        if (b.Shape != null)
        {
            _shapeOwners.Remove(b.Shape.ShapeId);
            if (b.Host is { IsValid: true } host) host.RemoveShape(b.Shape, MassInertiaUpdateMode.Preserve);
            b.Shape = null;
            b.HostRigidbody?.ApplyMass();
            ForgetTriggerPairs(b);
        }
        b.Host = null;
        b.HostRigidbody = null;
    }

    private static void PlaceStatic(JitterBody b, Transform t)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        bool move = b.Position.ToNumerics() != p, turn = b.Orientation.ToNumerics() != q;
        if (move && turn)
        {
            // The orientation written first, so that setting the position moves the body (its shapes'
            // boxes, its place in the broadphase tree) once, not once for each.
            b.Data.Orientation = q.ToJitter();
            b.Position = p.ToJitter();
        }
        else if (move) b.Position = p.ToJitter();
        else if (turn) b.Orientation = q.ToJitter();
    }

    /// <summary>The shape's placement relative to its body: the body's transform for an attached collider, its own otherwise.</summary>
    private static void RelativePlacement(Collider c, Rigidbody? rb, out Vector3 offset, out Quaternion rotation)
    {
        Transform t = c.Transform;
        Transform frame = rb?.Transform ?? t;
        Quaternion toFrame = Quaternion.Conjugate(frame.Rotation);
        offset = Vector3.Transform(t.TransformPoint(c.Center) - frame.Position, toFrame);
        rotation = Quaternion.Normalize(toFrame * t.Rotation * c.AxisRotation);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}
