using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Snapfruit.Engine;

/// <summary>
/// The run's physics world, over Jitter2. Everything here runs on the engine's main thread; the
/// simulation steps single-threaded.
///
/// One physics tick, driven by <see cref="EngineContext.Frame"/> after the components' physics ticks:
///   1. <see cref="Step"/>:
///      a. bodies whose transform changed since the last tick are placed from it: a dynamic body is
///         teleported; a kinematic one gets the velocity that carries it to the new placement over
///         this step, so it pushes what it meets; forces added since the last tick become velocity;
///      b. colliders pick up scale, offset and body changes of their objects;
///      c. joints tie or let go to match their bodies;
///      d. the simulation steps (two substeps); collision contacts that begin are recorded;
///      e. dynamic bodies write their placement into their transforms (parents before children);
///      f. trigger overlaps are found by our own query over the trigger shapes (the simulation makes
///         no contacts between kinematic and static bodies), and new pairs are recorded.
///   2. <see cref="DispatchContacts"/>: first the collision contacts in the order they began, then
///      the trigger contacts in the order they were found. Each record goes to the components of the
///      first collider's object (then its body's object, when that is another object), then to the
///      second's. A component gets a call only while it is active and enabled; a record whose collider
///      stopped taking part during an earlier call of the dispatch is dropped.
/// A pair reports once when it starts touching; separating and touching again reports again. Removing
/// a shape (a disabled collider, an inactive object) forgets its pairs.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body whose transform jumps farther than this in one tick is teleported, not swept.</summary>
    private const float KinematicTeleportDistance = 5f;

    private readonly EngineContext _context;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Rigidbody> _writeOrder = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<(ulong, ulong), int> _jointPairs = new();
    private long _stepNumber;
    private int _lastColliderId;
    private bool _disposed;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        _world = new World
        {
            SubstepCount = 2,
            Gravity = new Vector3(0f, -9.81f, 0f).ToJitter(),
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        ReserveFreeLists(_world);
        StepLength = context.Clock.FixedDeltaTime;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        context.Scene.ComponentAdded += OnComponentAdded;
        context.Scene.ComponentRemoved += OnComponentRemoved;
    }

    // Room for what one level rebuild frees at once: it hides a few hundred shapes with their contacts.
    private const int FreeTreeNodeReserve = 4096;
    private const int FreeArbiterReserve = 2048;
    private const int FreeIslandReserve = 1024;

    private const int IslandSearchReserve = 1024;
    private const int ContactReserve = 4096;
    private const int PooledIslands = 512;
    private const int IslandBodiesReserve = 64;
    private const int BodyContactsReserve = 16;

    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? BodyConstraints = typeof(RigidBody).GetField("InternalConstraints", BindingFlags.NonPublic | BindingFlags.Instance);

    private static void EnsureCapacity(object? collection, int capacity) =>
        collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);

    /// <summary>A body's own sets of contacts, connections and constraints grow with the most it has ever touched: room for a crowd.</summary>
    private static void ReserveBodySets(RigidBody b)
    {
        (BodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(BodyContactsReserve);
        (BodyConnections?.GetValue(b) as List<RigidBody>)?.EnsureCapacity(BodyContactsReserve);
        (BodyConstraints?.GetValue(b) as HashSet<Jitter2.Dynamics.Constraints.Constraint>)?.EnsureCapacity(4);
    }

    /// <summary>
    /// Jitter2 keeps the tree nodes, contact arbiters and islands it frees on stacks that double in size
    /// whenever more are freed at once than ever before, as a level rebuild does when it hides its
    /// items; and the search that splits an island when touching bodies part keeps its queues (shared by
    /// all worlds) at the size of the largest island it has searched. Reserved up front, rebuilds
    /// allocate nothing. These are private to Jitter2 (2.13); should a later version rename them, this
    /// does nothing and they grow as they need.
    /// </summary>
    private static void ReserveFreeLists(World world)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        (typeof(DynamicTree).GetField("freeNodes", Private)?.GetValue(world.DynamicTree) as Stack<int>)?.EnsureCapacity(FreeTreeNodeReserve);
        (typeof(World).GetField("arbiterPool", Private)?.GetValue(world) as Stack<Arbiter>)?.EnsureCapacity(FreeArbiterReserve);
        (typeof(World).GetField("islandPool", Private)?.GetValue(world) as Stack<Island>)?.EnsureCapacity(FreeIslandReserve);

        // The contact table (sharded), the solver's per-step lists and the island map grow with the most
        // contacts and islands a step has ever had; islands taken from the pool grow their body sets as
        // they merge. Room for a crowd up front, and islands in the pool that already have it.
        if (typeof(World).GetField("arbiters", Private)?.GetValue(world) is { } sharded
            && sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
            foreach (object? shard in shards) EnsureCapacity(shard, ContactReserve / Math.Max(1, shards.Length));
        foreach (string name in new[] { "handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters" })
            EnsureCapacity(typeof(World).GetField(name, Private)?.GetValue(world), ContactReserve);
        if (typeof(World).GetField("islandPool", Private)?.GetValue(world) is Stack<Island> islands
            && typeof(Island).GetField("InternalBodies", Private) is { } islandBodies)
        {
            for (int i = 0; i < PooledIslands; i++)
            {
                var island = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!;
                (islandBodies.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandBodiesReserve);
                islands.Push(island);
            }
        }

        Type? search = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (search == null) return;
        foreach (FieldInfo f in search.GetFields(BindingFlags.NonPublic | BindingFlags.Static))
        {
            switch (f.GetValue(null))
            {
                case Queue<RigidBody> queue: queue.EnsureCapacity(IslandSearchReserve); break;
                case List<RigidBody> list: list.EnsureCapacity(IslandSearchReserve); break;
            }
        }
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJitter();
    }

    /// <summary>Bodies in the simulation: one per rigid body and one per static collider.</summary>
    public int BodyCount => _disposed ? 0 : _world.RigidBodies.Count - 1; // less the world's own anchor body

    /// <summary>Length of the last step (the fixed tick), which drag is converted with.</summary>
    internal float StepLength { get; private set; }

    // ---- the tick --------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds (see the class summary).</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        _stepNumber++;
        if (dt != StepLength)
        {
            StepLength = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping();
        }
        for (int i = 0; i < _bodies.Count; i++) PlaceBody(_bodies[i], dt);
        for (int i = 0; i < _colliders.Count; i++) FollowTransform(_colliders[i]);
        for (int i = 0; i < _joints.Count; i++) MatchJoint(_joints[i]);
        _world.Step(dt, multiThread: false);
        WriteBack();
        FindTriggerOverlaps();
    }

    private void PlaceBody(Rigidbody rb, float dt)
    {
        RigidBody b = rb.Body!;
        Transform t = rb.Transform;
        bool moved = t.WorldVersion != rb.SyncedVersion;
        if (moved) rb.SyncedVersion = t.WorldVersion;
        if (!rb.Participating)
        {
            if (moved) Place(b, t);
            return;
        }
        bool kinematic = rb.ActsKinematic;
        if (kinematic != rb.SimulatedKinematic) rb.ApplyMotionType();
        if (kinematic)
        {
            Drive(b, t, moved, dt);
            return;
        }
        if (moved)
        {
            Place(b, t);
            b.SetActivationState(true);
        }
        rb.ApplyPendingForces(dt);
    }

    private const float KinematicRestDistance = 1e-5f;

    private static void Place(RigidBody b, Transform t)
    {
        b.Position = t.Position.ToJitter();
        b.Orientation = t.Rotation.ToJitter();
    }

    // Velocity, not placement: a kinematic body that is set in place only pushes others out of the
    // overlap, while one that moves there carries them along.
    private static void Drive(RigidBody b, Transform t, bool moved, float dt)
    {
        Vector3 velocity = Vector3.Zero, angular = Vector3.Zero;
        if (moved)
        {
            Vector3 from = b.Position.ToNumerics();
            Vector3 to = t.Position;
            float distance = Vector3.Distance(from, to);
            if (distance > KinematicTeleportDistance) Place(b, t);
            // Where it already stands, give or take the rounding of the last step's own motion: it stays,
            // at rest, rather than keep a crumb of velocity.
            else if (distance < KinematicRestDistance && Near(b.Orientation.ToNumerics(), t.Rotation)) Place(b, t);
            else
            {
                velocity = (to - from) / dt;
                angular = AngularVelocityBetween(b.Orientation.ToNumerics(), t.Rotation, dt);
            }
        }
        if (b.Velocity.ToNumerics() != velocity) b.Velocity = velocity.ToJitter();
        if (b.AngularVelocity.ToNumerics() != angular) b.AngularVelocity = angular.ToJitter();
    }

    /// <summary>The world-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta); // the short way round
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    private void WriteBack()
    {
        _writeOrder.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (!rb.Participating || rb.SimulatedKinematic) continue;
            rb.Depth = DepthOf(rb.Transform);
            int at = _writeOrder.Count;
            while (at > 0 && _writeOrder[at - 1].Depth > rb.Depth) at--;
            _writeOrder.Insert(at, rb);
        }
        // A sleeping body is written too when a parent's write moved its transform.
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            Rigidbody rb = _writeOrder[i];
            RigidBody b = rb.Body!;
            Transform t = rb.Transform;
            if (!b.IsActive && t.WorldVersion == rb.SyncedVersion) continue;
            t.SetPositionAndRotation(b.Position.ToNumerics(), b.Orientation.ToNumerics());
            rb.WrittenStep = _stepNumber;
        }
        // What the simulation wrote is not a change made by the game: the next tick must not re-place it.
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            Rigidbody rb = _writeOrder[i];
            if (rb.WrittenStep == _stepNumber) rb.SyncedVersion = rb.Transform.WorldVersion;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.HostRigidbody is { } host && host.WrittenStep == _stepNumber) c.SyncedVersion = c.Transform.WorldVersion;
        }
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    // ---- rigid bodies ----------------------------------------------------------------------------

    private void OnComponentAdded(Component c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody rb: AddRigidbody(rb); break;
            case Joint j: _joints.Add(j); break;
        }
    }

    private void OnComponentRemoved(Component c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody rb: RemoveRigidbody(rb); break;
            case Joint j: Untie(j); DropParts(j); _joints.Remove(j); break;
            case Collider col: Forget(col); break;
        }
    }

    // The body exists from the moment the component is added, parked until the component is
    // enabled, so colliders can attach to it in any order.
    private void AddRigidbody(Rigidbody rb)
    {
        RigidBody b = CreateBody(rb);
        Rigidbody.Park(b);
        Place(b, rb.Transform);
        rb.Bind(this, b);
        rb.SyncedVersion = rb.Transform.WorldVersion;
        _bodies.Add(rb);
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.AttachedRigidbody != c.HostRigidbody) Build(c);
        }
    }

    private void RemoveRigidbody(Rigidbody rb)
    {
        _bodies.Remove(rb);
        UntieAll(rb);
        RigidBody? b = rb.Body;
        for (int i = 0; i < _joints.Count; i++)
            if (b != null && (_joints[i].PartsBody1 == b || _joints[i].PartsBody2 == b)) DropParts(_joints[i]);
        rb.Unbind();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].HostRigidbody == rb) Build(_colliders[i]);
        if (b != null) _world.Remove(b);
    }

    internal void StartTakingPart(Rigidbody rb)
    {
        if (_disposed || rb.Body == null) return;
        Place(rb.Body, rb.Transform);
        rb.SyncedVersion = rb.Transform.WorldVersion;
        rb.BeginTakingPart();
    }

    internal void StopTakingPart(Rigidbody rb)
    {
        if (_disposed || rb.Body == null) return;
        UntieAll(rb);
        rb.EndTakingPart();
    }

    private RigidBody CreateStaticBody(Collider owner)
    {
        RigidBody b = CreateBody(owner);
        b.MotionType = MotionType.Static;
        return b;
    }

    private RigidBody CreateBody(object owner)
    {
        RigidBody b = _world.CreateRigidBody();
        ReserveBodySets(b);
        b.Tag = owner;
        // Both bodies of a pair raise the event; the first body's handler records it.
        b.BeginCollide += arbiter =>
        {
            if (arbiter.Body1 == b) OnBeginCollide(arbiter);
        };
        return b;
    }

    // ---- colliders -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_disposed || c.Registered) return;
        if (c.Id == 0) c.Id = ++_lastColliderId;
        c.Registered = true;
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        Build(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        ForgetTriggerPairs(c);
        c.Registered = false;
        _colliders.Remove(c);
        _triggers.Remove(c);
    }

    internal void Forget(Collider c)
    {
        Unregister(c);
        if (c.StaticBody != null && !_disposed) _world.Remove(c.StaticBody);
        c.StaticBody = null;
        c.BuiltShape = null;
    }

    /// <summary>Rebuilds the shape after a setting of the collider changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (_disposed || !c.Registered) return;
        _triggers.Remove(c);
        if (c.IsTrigger) _triggers.Add(c);
        Build(c);
    }

    /// <summary>
    /// Follows changes of the collider's transform: a new body rebuilds the shape; a new size or offset
    /// (an animated limb, a scale tween) changes the shape in place, so its contacts carry on.
    /// </summary>
    private void FollowTransform(Collider c)
    {
        Transform t = c.Transform;
        if (t.WorldVersion == c.SyncedVersion) return;
        c.SyncedVersion = t.WorldVersion;
        Rigidbody? rb = c.AttachedRigidbody;
        if (rb != c.HostRigidbody)
        {
            Build(c);
            return;
        }
        Vector3 scale = Vector3.Abs(t.LossyScale);
        bool resized = false;
        if (!Near(scale, c.BuiltScale))
        {
            if (c.Shape == null || !c.TryResize(c.Shape.OriginalShape, scale))
            {
                Build(c);
                return;
            }
            c.BuiltScale = scale;
            resized = true;
        }
        if (rb == null) PlaceStatic(c.StaticBody!, t);
        ColliderShape? shape = c.Shape;
        if (shape == null) return;
        RelativePlacement(c, rb, out Vector3 offset, out Quaternion rotation);
        bool moved = !Near(offset, c.BuiltOffset) || !Near(rotation, c.BuiltRotation);
        if (moved)
        {
            shape.Translation = offset.ToJitter();
            shape.Transformation = rotation.ToJitterMatrix();
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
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
    private void Build(Collider c)
    {
        Detach(c);
        Transform t = c.Transform;
        Rigidbody? rb = c.AttachedRigidbody;
        if (rb?.Body == null) rb = null;
        c.HostRigidbody = rb;
        c.SyncedVersion = t.WorldVersion;
        c.BuiltScale = Vector3.Abs(t.LossyScale);
        RigidBody host;
        if (rb != null) host = rb.Body!;
        else
        {
            host = c.StaticBody ??= CreateStaticBody(c);
            PlaceStatic(host, t);
        }
        c.Host = host;

        RelativePlacement(c, rb, out Vector3 offset, out Quaternion rotation);
        // A collider shown again (a level rebuild shows dozens) gets its old shape back, resized in
        // place when its kind still fits; only a new kind of shape is built anew.
        ColliderShape? shape = c.BuiltShape;
        if (shape != null && shape.RigidBody == null && c.TryResize(shape.OriginalShape, c.BuiltScale))
        {
            shape.Translation = offset.ToJitter();
            shape.Transformation = rotation.ToJitterMatrix();
            shape.IsTrigger = c.IsTrigger;
        }
        else
        {
            RigidBodyShape? primitive = c.CreateShape(c.BuiltScale);
            if (primitive == null) return; // zero-sized: nothing to touch or hit
            shape = new ColliderShape(primitive, offset.ToJitter(), rotation.ToJitterMatrix(), c);
            c.BuiltShape = shape;
        }
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
        rb?.ApplyMass();
    }

    /// <summary>Takes the collider's shape out of the simulation. The simulation forgets its contacts without an end event.</summary>
    private void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            _shapeOwners.Remove(c.Shape.ShapeId);
            if (c.Host is { IsValid: true } host) host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
            c.HostRigidbody?.ApplyMass();
            ForgetTriggerPairs(c);
        }
        c.Host = null;
        c.HostRigidbody = null;
    }

    private static void PlaceStatic(RigidBody b, Transform t)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if (b.Position.ToNumerics() != p) b.Position = p.ToJitter();
        if (b.Orientation.ToNumerics() != q) b.Orientation = q.ToJitter();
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

    // ---- joints ----------------------------------------------------------------------------------

    private void MatchJoint(Joint j)
    {
        Rigidbody? own = j.IsDestroyed ? null : j.SceneObject.GetComponent<Rigidbody>();
        Rigidbody? other = j.ConnectedBody;
        // A joint between two bodies that both move as kinematic ones this step (posed limbs, a frozen
        // ragdoll) holds nothing: it lets go, rather than gather impulses it would throw at the bodies
        // the moment they are simulated again.
        bool wanted = j.IsActiveAndEnabled && own is { Participating: true }
            && (other == null || (other != own && !other.IsDestroyed && other.Participating))
            && !(own.SimulatedKinematic && (other == null || other.SimulatedKinematic));
        if (j.IsHolding && (!wanted || j.Changed || own != j.TiedBody || other != j.TiedConnected)) Untie(j);
        if (j.Changed)
        {
            DropParts(j); // built for the old settings
            j.TieFailed = false;
            j.Changed = false;
        }
        if (!wanted || j.IsHolding || j.TieFailed) return;
        RigidBody b1 = own!.Body!, b2 = other?.Body ?? _world.NullBody;
        Vector3 anchor = j.Transform.TransformPoint(j.Anchor);
        try
        {
            if (CanReuseParts(j, b1, b2))
            {
                j.Retie(anchor, j.Transform.Rotation);
                for (int i = 0; i < j.Parts.Count; i++)
                {
                    j.Parts[i].ResetWarmStart();
                    j.Parts[i].IsEnabled = true;
                }
            }
            else
            {
                DropParts(j);
                j.Tie(_world, b1, b2, anchor, j.Transform.Rotation);
                j.PartsBody1 = b1;
                j.PartsBody2 = b2;
            }
        }
        catch (ArgumentException e)
        {
            DropParts(j);
            j.TieFailed = true;
            _context.Log.Warning($"{j} could not tie: {e.Message}");
            return;
        }
        j.Holding = true;
        j.TiedBody = own;
        j.TiedConnected = other;
        own.TiedJoints.Add(j);
        other?.TiedJoints.Add(j);
        if (!j.EnableCollision && other != null)
        {
            j.FilteredPair = PairOf(b1.RigidBodyId, b2.RigidBodyId);
            _jointPairs[j.FilteredPair.Value] = _jointPairs.GetValueOrDefault(j.FilteredPair.Value) + 1;
        }
    }

    private static bool CanReuseParts(Joint j, RigidBody b1, RigidBody b2)
    {
        if (j.Parts.Count == 0 || j.PartsBody1 != b1 || j.PartsBody2 != b2) return false;
        for (int i = 0; i < j.Parts.Count; i++)
            if (!j.Parts[i].IsValid) return false; // gone with a body the simulation removed
        return true;
    }

    /// <summary>Takes the joint's constraints out of the simulation for good.</summary>
    private void DropParts(Joint j)
    {
        for (int i = 0; i < j.Parts.Count; i++)
        {
            Constraint part = j.Parts[i];
            if (part.IsValid && !_disposed) _world.Remove(part);
        }
        j.Parts.Clear();
        j.PartsBody1 = j.PartsBody2 = null;
    }

    /// <summary>
    /// Lets go: the constraints are switched off and kept for the next tie of the same bodies. (Taking
    /// them out of the simulation splits its islands, and a rebuilt level lets go of hundreds.)
    /// </summary>
    private void Untie(Joint j)
    {
        if (!_disposed)
        {
            for (int i = 0; i < j.Parts.Count; i++)
            {
                Constraint part = j.Parts[i];
                if (part.IsValid) part.IsEnabled = false;
            }
            // A body that hung asleep on the joint must fall now.
            if (j.TiedBody is { Participating: true } a) a.Body!.SetActivationState(true);
            if (j.TiedConnected is { Participating: true } b) b.Body!.SetActivationState(true);
        }
        j.Holding = false;
        if (j.FilteredPair is { } pair)
        {
            int left = _jointPairs.GetValueOrDefault(pair) - 1;
            if (left > 0) _jointPairs[pair] = left;
            else _jointPairs.Remove(pair);
            j.FilteredPair = null;
        }
        j.TiedBody?.TiedJoints.Remove(j);
        j.TiedConnected?.TiedJoints.Remove(j);
        j.TiedBody = j.TiedConnected = null;
    }

    /// <summary>Lets go of every joint holding <paramref name="rb"/>, on either side.</summary>
    private void UntieAll(Rigidbody rb)
    {
        List<Joint> tied = rb.TiedJoints;
        while (tied.Count > 0) Untie(tied[^1]);
    }

    // ---- which layers meet ------------------------------------------------------------------------

    private readonly int[] _layerCollisionMasks = CreateLayerMasks();

    private static int[] CreateLayerMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, -1);
        return masks;
    }

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// and give no contacts of either kind (or meet again, with <paramref name="ignore"/> false).
    /// Ray casts are not affected.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore)
        {
            _layerCollisionMasks[a] &= ~(1 << b);
            _layerCollisionMasks[b] &= ~(1 << a);
        }
        else
        {
            _layerCollisionMasks[a] |= 1 << b;
            _layerCollisionMasks[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    internal bool LayersCollide(int a, int b) => (_layerCollisionMasks[a] & (1 << b)) != 0;

    private static (ulong, ulong) PairOf(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>Keeps triggers out of the collision response and jointed bodies from colliding with each other.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!owner.LayersCollide(a.Owner.SceneObject.Layer, b.Owner.SceneObject.Layer)) return false;
            var pairs = owner._jointPairs;
            return pairs.Count == 0 || !pairs.ContainsKey(PairOf(a.RigidBody!.RigidBodyId, b.RigidBody!.RigidBodyId));
        }
    }

    // ---- end of the run --------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _context.Scene.ComponentAdded -= OnComponentAdded;
        _context.Scene.ComponentRemoved -= OnComponentRemoved;
        for (int i = 0; i < _joints.Count; i++) Untie(_joints[i]);
        _disposed = true;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            c.Registered = false;
            c.Shape = c.BuiltShape = null;
            c.Host = c.StaticBody = null;
            c.HostRigidbody = null;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Unbind();
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _joints.Clear();
        _collisionRecords.Clear();
        _triggerRecords.Clear();
        _world.Dispose();
    }
}
