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
///
/// The world keeps its own state for each collider and joint (<see cref="ColliderBinding"/>,
/// <see cref="JointBinding"/>); the components keep only their settings. This file holds the bodies
/// and the tick; colliders, joints, layers, contacts and queries each have their own part.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body whose transform jumps farther than this in one tick is teleported, not swept.</summary>
    private const float KinematicTeleportDistance = 5f;

    private readonly EngineContext _context;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _writeOrder = new(512);
    private long _stepNumber;
    private bool _disposed;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        _world = new World
        {
            SubstepCount = 2,
            Gravity = new Vector3(0f, -9.81f, 0f).ToJitter(),
            // Contacts and joints solved in the order of the bodies' creation, not of the broadphase's
            // pair set: the same input gives the same bits, so a recorded run plays back exactly.
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        ReserveFreeLists(_world, context.Log);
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
    // Contacts alive at once: about 120 while a crowd of a dozen enemies falls apart, 230 with 48.
    private const int PooledArbiters = 512;
    // An island holds every body that touches another of it: a crowd pressing together is one island
    // of well over a hundred bodies.
    private const int IslandBodiesReserve = 256;
    private const int BodyContactsReserve = 16;
    // A static body (a floor, a wall) touches everything that stands or lies on it: the parts of a
    // fallen crowd are well over a hundred.
    private const int StaticBodyContactsReserve = 256;
    private const int DeferredArbiterReserve = 512;

    /// <summary>Gives an empty bag of Jitter2's (an array that doubles as it fills) room for <paramref name="capacity"/> items.</summary>
    private static void ReserveBag(World world, JitterInternals.Bag bag, int capacity)
    {
        if (bag is not { Field: { } field, Array: { } array, Counter: { } counter }) return;
        object? b = field.GetValue(world);
        if (b == null || counter.GetValue(b) is not 0 || array.GetValue(b) is not Array current || current.Length >= capacity) return;
        array.SetValue(b, Array.CreateInstance(current.GetType().GetElementType()!, capacity));
    }

    private static void EnsureCapacity(object? collection, MethodInfo? ensureCapacity, int capacity)
    {
        if (collection != null) ensureCapacity?.Invoke(collection, [capacity]);
    }

    /// <summary>A body's own sets of contacts, connections and constraints grow with the most it has ever touched: room for a crowd.</summary>
    private static void ReserveBodySets(JitterBody b)
    {
        (JitterInternals.BodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(BodyContactsReserve);
        (JitterInternals.BodyConnections?.GetValue(b) as List<JitterBody>)?.EnsureCapacity(BodyContactsReserve);
        (JitterInternals.BodyConstraints?.GetValue(b) as HashSet<Jitter2.Dynamics.Constraints.Constraint>)?.EnsureCapacity(4);
    }

    /// <summary>
    /// Jitter2 keeps the tree nodes, contact arbiters and islands it frees on stacks that double in size
    /// whenever more are freed at once than ever before, as a level rebuild does when it hides its
    /// items; and the search that splits an island when touching bodies part keeps its queues (per
    /// thread) at the size of the largest island it has searched. Reserved up front, rebuilds allocate
    /// nothing. These members are private to Jitter2 and looked up once (<see cref="JitterInternals"/>);
    /// one that a later version renamed is left out, with a line in the log file, and grows as it needs.
    /// </summary>
    private static void ReserveFreeLists(World world, Log log)
    {
        if (JitterInternals.Missing.Length > 0)
            log.InfoToFile($"physics: Jitter2 lacks {JitterInternals.Missing}; what they would reserve grows in play");

        (JitterInternals.TreeFreeNodes?.GetValue(world.DynamicTree) as Stack<int>)?.EnsureCapacity(FreeTreeNodeReserve);
        if (JitterInternals.ArbiterPool?.GetValue(world) is Stack<Arbiter> arbiterPool)
        {
            // A contact that begins takes its arbiter from this pool, or a new one when it is empty: so
            // the most contacts play has ever had at once would otherwise grow in the middle of a level.
            arbiterPool.EnsureCapacity(FreeArbiterReserve);
            for (int i = 0; i < PooledArbiters; i++) arbiterPool.Push(new Arbiter());
        }
        var islands = JitterInternals.IslandPool?.GetValue(world) as Stack<Island>;
        islands?.EnsureCapacity(FreeIslandReserve);

        // The contact table (sharded), the solver's per-step lists and the island map grow with the most
        // contacts and islands a step has ever had; islands taken from the pool grow their body sets as
        // they merge. Room for a crowd up front, and islands in the pool that already have it.
        if (JitterInternals.Arbiters?.GetValue(world) is { } sharded && JitterInternals.ArbiterShards?.GetValue(sharded) is Array shards)
            foreach (object? shard in shards) EnsureCapacity(shard, JitterInternals.ArbiterShardCapacity, ContactReserve / Math.Max(1, shards.Length));
        // The bags of contacts whose start or end waits for the step's end double as they fill.
        ReserveBag(world, JitterInternals.DeferredArbiters, DeferredArbiterReserve);
        ReserveBag(world, JitterInternals.BrokenArbiters, DeferredArbiterReserve);
        foreach ((FieldInfo? field, MethodInfo? capacity) in JitterInternals.StepLists)
            EnsureCapacity(field?.GetValue(world), capacity, ContactReserve);
        if (islands != null && JitterInternals.IslandBodies is { } islandBodies)
        {
            for (int i = 0; i < PooledIslands; i++)
            {
                var island = new Island();
                (islandBodies.GetValue(island) as HashSet<JitterBody>)?.EnsureCapacity(IslandBodiesReserve);
                islands.Push(island);
            }
        }

        // The island split's search queues and visited lists are per thread and made on first use, at
        // their default size, so they would grow in the middle of the first level that splits a big
        // island: made here, on the thread that steps the world, with room for a crowd.
        foreach (FieldInfo? f in JitterInternals.SearchQueues)
        {
            if (f == null) continue;
            if (f.GetValue(null) is Queue<JitterBody> queue) queue.EnsureCapacity(IslandSearchReserve);
            else f.SetValue(null, new Queue<JitterBody>(IslandSearchReserve));
        }
        foreach (FieldInfo? f in JitterInternals.SearchLists)
        {
            if (f == null) continue;
            if (f.GetValue(null) is List<JitterBody> list) list.EnsureCapacity(IslandSearchReserve);
            else f.SetValue(null, new List<JitterBody>(IslandSearchReserve));
        }
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJitter();
    }

    /// <summary>Bodies in the simulation: one per rigid body and one per static collider.</summary>
    public int BodyCount => _disposed ? 0 : _world.RigidBodies.Count - 1; // less the world's own anchor body

    /// <summary>The Jitter2 world underneath, for the bench's timing of the simulation's own stages; nothing else reaches it.</summary>
    internal World Simulation => _world;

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
        JitterBody b = rb.Body!;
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

    private static void Place(JitterBody b, Transform t)
    {
        b.Position = t.Position.ToJitter();
        b.Orientation = t.Rotation.ToJitter();
    }

    // Velocity, not placement: a kinematic body that is set in place only pushes others out of the
    // overlap, while one that moves there carries them along.
    private static void Drive(JitterBody b, Transform t, bool moved, float dt)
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
            JitterBody b = rb.Body!;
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
            ColliderBinding c = _colliders[i];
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
            case Joint j: AddJoint(j); break;
        }
    }

    private void OnComponentRemoved(Component c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody rb: RemoveRigidbody(rb); break;
            case Joint j: RemoveJoint(j); break;
            case Collider col: Forget(col); break;
        }
    }

    // The body exists from the moment the component is added, parked until the component is
    // enabled, so colliders can attach to it in any order.
    private void AddRigidbody(Rigidbody rb)
    {
        JitterBody b = CreateBody(rb);
        Rigidbody.Park(b);
        Place(b, rb.Transform);
        rb.Bind(this, b);
        rb.SyncedVersion = rb.Transform.WorldVersion;
        _bodies.Add(rb);
        for (int i = 0; i < _colliders.Count; i++)
        {
            ColliderBinding c = _colliders[i];
            if (c.Collider.AttachedRigidbody != c.HostRigidbody) Build(c);
        }
    }

    private void RemoveRigidbody(Rigidbody rb)
    {
        _bodies.Remove(rb);
        UntieAll(rb);
        JitterBody? b = rb.Body;
        if (b != null) DropPartsOn(b);
        rb.Unbind();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].HostRigidbody == rb) Build(_colliders[i]);
        if (b != null) _world.Remove(b);
    }

    internal void StartTakingPart(Rigidbody rb)
    {
        if (_disposed || rb.Body == null) return;
        JitterBody b = rb.Body;
        Transform t = rb.Transform;
        // The orientation written first, so that setting the position moves the body once (world
        // inertia from the new orientation, contact cache, woken for the next step, and one tree update
        // per shape: a restarted object's shapes stayed in the broadphase), where setting the two one
        // after the other moves it twice.
        b.Data.Orientation = t.Rotation.ToJitter();
        b.Position = t.Position.ToJitter();
        rb.SyncedVersion = t.WorldVersion;
        rb.BeginTakingPart();
    }

    internal void StopTakingPart(Rigidbody rb)
    {
        if (_disposed || rb.Body == null) return;
        UntieAll(rb);
        rb.EndTakingPart();
    }

    private JitterBody CreateStaticBody(Collider owner)
    {
        JitterBody b = CreateBody(owner);
        b.MotionType = MotionType.Static;
        (JitterInternals.BodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(StaticBodyContactsReserve);
        return b;
    }

    private JitterBody CreateBody(object owner)
    {
        JitterBody b = _world.CreateRigidBody();
        ReserveBodySets(b);
        b.Tag = owner;
        // Both bodies of a pair raise the event; the first body's handler records it.
        b.BeginCollide += arbiter =>
        {
            if (arbiter.Body1 == b) OnBeginCollide(arbiter);
        };
        return b;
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
            _colliders[i].Registered = false;
            _colliders[i].Collider.Binding = null;
        }
        for (int i = 0; i < _joints.Count; i++) _joints[i].Joint.Binding = null;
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
