using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A collision contact that began during the step; normals point from <see cref="A"/> to <see cref="B"/>.</summary>
    private struct CollisionRecord
    {
        public ColliderBinding A, B;
        public ulong KeyA, KeyB;
        public Rigidbody? BodyA, BodyB;
        public Vector3 VelocityA, VelocityB;
        public int Count;
        public ContactPoints Points;
    }

    // Room for a crowd's contacts and trigger overlaps up front: these grow with the most a step has
    // ever had, and a new most would otherwise be bought in the middle of play.
    private readonly List<CollisionRecord> _collisionRecords = new(256);
    private readonly List<(ColliderBinding Trigger, ColliderBinding Other)> _triggerRecords = new(256);
    // Every trigger of a packed horde overlaps a crowd of parts: with 48 enemies, well over a thousand pairs.
    private const int TriggerOverlapsReserve = 2048;
    private HashSet<long> _overlaps = new(TriggerOverlapsReserve);
    private HashSet<long> _nextOverlaps = new(TriggerOverlapsReserve);
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new(256);
    private readonly List<Component> _receivers = new();
    private readonly Collision _collision = new();

    private static readonly Comparison<CollisionRecord> s_byShapes = (x, y) =>
        x.KeyA != y.KeyA ? x.KeyA.CompareTo(y.KeyA) : x.KeyB.CompareTo(y.KeyB);

    // A little slack around each trigger so shapes whose tree boxes lag the step are still tested.
    private const float TriggerQueryMargin = 0.05f;

    // Raised inside World.Step, on this thread. Only recorded here; components hear of it afterwards.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out ColliderBinding? first) || !_shapeOwners.TryGetValue(data.Key.Key2, out ColliderBinding? second)) return;
        JitterBody body1 = arbiter.Body1, body2 = arbiter.Body2;
        (ColliderBinding a, ColliderBinding b) = first.Host == body1 ? (first, second) : (second, first);
        if (a.Collider.IsTrigger || b.Collider.IsTrigger) return;
        if (body1.MotionType != MotionType.Dynamic && body2.MotionType != MotionType.Dynamic) return;

        var record = new CollisionRecord
        {
            A = a,
            B = b,
            KeyA = data.Key.Key1,
            KeyB = data.Key.Key2,
            BodyA = a.HostRigidbody,
            BodyB = b.HostRigidbody,
            VelocityA = body1.Velocity.ToNumerics(),
            VelocityB = body2.Velocity.ToNumerics(),
        };
        Vector3 origin = body1.Position.ToNumerics();
        uint used = data.UsageMask;
        if ((used & 1u) != 0) AddPoint(ref record, origin, data.Contact0);
        if ((used & 2u) != 0) AddPoint(ref record, origin, data.Contact1);
        if ((used & 4u) != 0) AddPoint(ref record, origin, data.Contact2);
        if ((used & 8u) != 0) AddPoint(ref record, origin, data.Contact3);
        _collisionRecords.Add(record);
    }

    private static void AddPoint(ref CollisionRecord record, Vector3 origin, in ContactData.Contact contact)
    {
        if (record.Count == ContactPoints.MaxCount) return;
        record.Points[record.Count++] = new ContactPoint(origin + contact.RelativePosition1.ToNumerics(), contact.Normal.ToNumerics());
    }

    /// <summary>
    /// Finds the pairs of a trigger and another collider whose shapes overlap now, with a body on at
    /// least one side, and records those that did not overlap after the last step.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        _nextOverlaps.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            ColliderBinding trigger = _triggers[i];
            ColliderShape? shape = trigger.Shape;
            if (shape == null) continue;
            JitterBody body = shape.RigidBody!;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
            var margin = new JVector(TriggerQueryMargin, TriggerQueryMargin, TriggerQueryMargin);
            box = new JBoundingBox(box.Min - margin, box.Max + margin);
            _triggerCandidates.Clear();
            _world.DynamicTree.Query(_triggerCandidates, box);
            _triggerCandidates.Sort(s_byShapeId);
            for (int k = 0; k < _triggerCandidates.Count; k++)
            {
                if (_triggerCandidates[k] is not ColliderShape other || other.RigidBody == body) continue;
                ColliderBinding o = other.Owner.Binding!;
                if (trigger.HostRigidbody == null && o.HostRigidbody == null) continue;
                if (!LayersCollide(trigger.Collider.SceneObject.Layer, o.Collider.SceneObject.Layer)) continue;
                long key = PairKey(trigger.Id, o.Id);
                if (_nextOverlaps.Contains(key)) continue; // two triggers meet each other from both sides
                JitterBody otherBody = other.RigidBody!;
                if (!NarrowPhase.Overlap(shape, other, orientation, otherBody.Orientation, position, otherBody.Position)) continue;
                _nextOverlaps.Add(key);
                if (!_overlaps.Contains(key)) _triggerRecords.Add((trigger, o));
            }
        }
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Forgets the overlaps of a collider whose shape left the simulation, so its next overlap is new:
    /// it gets a new pair id, which no remembered pair holds. The pairs under its old id are never
    /// matched again and drop out at the next step. (Searching the pairs instead costs a pass over all
    /// of them for every collider a level rebuild hides.)
    /// </summary>
    private void ForgetTriggerPairs(ColliderBinding c)
    {
        c.Id = ++_lastColliderId;
    }

    /// <summary>
    /// Calls the contact hooks for what began in the last step (see the class summary for the
    /// order). Runs on the main thread, inside the physics tick, after <see cref="Step"/>.
    /// </summary>
    internal void DispatchContacts()
    {
        // In the order of the shapes' creation, not of the broadphase's pair set (whose order is the
        // tree's), so the same input gives the same order of contact hooks in every run.
        if (_collisionRecords.Count > 1) _collisionRecords.Sort(s_byShapes);
        for (int i = 0; i < _collisionRecords.Count; i++)
        {
            CollisionRecord r = _collisionRecords[i];
            if (!r.A.Registered || !r.B.Registered) continue;
            _collision.Set(r.B.Collider, r.BodyB, r.VelocityB - r.VelocityA, r.Points, r.Count, flipNormals: true);
            Deliver(r.A.Collider, r.BodyA, _collision, null);
            if (!r.A.Registered || !r.B.Registered) continue;
            _collision.Set(r.A.Collider, r.BodyA, r.VelocityA - r.VelocityB, r.Points, r.Count, flipNormals: false);
            Deliver(r.B.Collider, r.BodyB, _collision, null);
        }
        _collisionRecords.Clear();
        _collision.Clear();

        for (int i = 0; i < _triggerRecords.Count; i++)
        {
            (ColliderBinding trigger, ColliderBinding other) = _triggerRecords[i];
            if (!trigger.Registered || !other.Registered) continue;
            Deliver(trigger.Collider, trigger.HostRigidbody, null, other.Collider);
            if (!trigger.Registered || !other.Registered) continue;
            Deliver(other.Collider, other.HostRigidbody, null, trigger.Collider);
        }
        _triggerRecords.Clear();
    }

    /// <summary>Gives one side of a contact to its collider's object and, when that is another object, its body's.</summary>
    private void Deliver(Collider side, Rigidbody? body, Collision? collision, Collider? triggerOther)
    {
        SceneObject own = side.SceneObject;
        DeliverTo(own, collision, triggerOther);
        if (body != null && !body.IsDestroyed && body.SceneObject != own) DeliverTo(body.SceneObject, collision, triggerOther);
    }

    private void DeliverTo(SceneObject target, Collision? collision, Collider? triggerOther)
    {
        // A hook may add or destroy components; call the ones present when the delivery began.
        _receivers.Clear();
        _receivers.AddRange(target.Components);
        for (int i = 0; i < _receivers.Count; i++)
        {
            Component c = _receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null) c.OnCollisionContact(collision);
                else c.OnTriggerContact(triggerOther!);
            }
            catch (Exception e)
            {
                _context.Log.Exception(e, collision != null ? $"collision contact of {c}" : $"trigger contact of {c}");
            }
        }
        _receivers.Clear();
    }
}
