/*
 * Gives the physics tests a fresh engine context, short ways to build colliders and bodies, and a
 * log of contacts. A test creates a PhysicsScene, adds objects with Box, Ball or Object, calls Run
 * to advance time, and disposes the scene at the end, which disposes the context. Objects get
 * their collider first and then, unless static, a Rigidbody. A ContactLog added to an object
 * collects what the engine reports to it during those ticks.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

public enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>A fresh run with helpers to build physics objects and advance physics ticks.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per tick. Tests turn tick counts into times and distances with it, so changing it
    /// shifts the results they expect.
    /// </summary>
    public const float Tick = 0.02f;

    public PhysicsScene()
    {
        Context = TestRun.New();
    }

    public EngineContext Context { get; }
    public Scene Scene => Context.Scene;
    public PhysicsWorld World => Context.Physics;

    /// <summary>Runs frames of one physics tick each.</summary>
    public void Run(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) Context.Frame(Tick);
    }

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        SceneObject o = Scene.CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Static by default, unlike Ball, so a plain call makes a floor or wall with no Rigidbody. A
    /// null size means a unit cube, since a Vector3 other than zero can't be a default argument.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, BodyKind kind = BodyKind.Static, bool trigger = false, Vector3? size = null)
    {
        SceneObject o = Object(name, position);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        AddBody(o, kind);
        return o;
    }

    public SceneObject Ball(string name, Vector3 position, BodyKind kind = BodyKind.Dynamic, float radius = 0.5f, bool trigger = false)
    {
        SceneObject o = Object(name, position);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        AddBody(o, kind);
        return o;
    }

    /// <summary>A wide static floor whose top face is at y = 0.</summary>
    public SceneObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), size: new Vector3(40, 1, 40));

    /// <summary>
    /// A static object is one without a Rigidbody, so null is returned for it and nothing is added.
    /// </summary>
    public static Rigidbody? AddBody(SceneObject o, BodyKind kind)
    {
        if (kind == BodyKind.Static) return null;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kind == BodyKind.Kinematic;
        return rb;
    }

    public void Dispose() => Context.Dispose();
}

/// <summary>Records the contacts its object is told about.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collider> Triggers = new();
    public readonly List<CollisionCopy> Collisions = new();
    /// <summary>
    /// Starts true and can only turn false: one contact reported outside a physics tick is
    /// remembered for good. It also stays true when no contact came, so check the lists as well.
    /// </summary>
    public bool AllInPhysicsTick = true;

    protected internal override void OnTriggerContact(Collider other)
    {
        AllInPhysicsTick &= Context.Clock.InPhysicsTick;
        Triggers.Add(other);
    }

    protected internal override void OnCollisionContact(Collision collision)
    {
        AllInPhysicsTick &= Context.Clock.InPhysicsTick;
        // The points are read out during the callback, so a test can look at them after later
        // ticks without going back to the Collision.
        var points = new ContactPoint[collision.ContactCount];
        for (int i = 0; i < points.Length; i++) points[i] = collision.GetContact(i);
        Collisions.Add(new CollisionCopy(collision.Collider, collision.Rigidbody, collision.SceneObject, collision.Transform, collision.RelativeVelocity, points));
    }
}

/// <summary>
/// Record equality compares Points by reference, so two copies with equal points are still unequal;
/// compare the members instead.
/// </summary>
internal sealed record CollisionCopy(Collider Collider, Rigidbody? Rigidbody, SceneObject SceneObject, Transform Transform, Vector3 RelativeVelocity, ContactPoint[] Points);
