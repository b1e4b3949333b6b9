using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Once a scene has warmed up, physics ticks, contacts and queries allocate nothing.</summary>
[Collection("engine")]
public sealed class SteadyStateTests
{
    [Fact]
    public void Steps_contacts_and_queries_allocate_nothing_once_warm()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        for (int i = 0; i < 12; i++) scene.Ball("ball" + i, new Vector3(i * 1.5f - 9, 0.5f + i % 3, 0));
        SceneObject zone = scene.Box("zone", new Vector3(0, 1, 5), trigger: true, size: new Vector3(2, 2, 2));
        var zoneCount = zone.AddComponent<ContactCounter>();
        SceneObject visitor = scene.Box("visitor", new Vector3(-4, 1, 5), BodyKind.Kinematic);
        SceneObject bouncer = scene.Ball("bouncer", new Vector3(5, 3, 5));
        var bounceCount = bouncer.AddComponent<ContactCounter>();
        SceneObject arm = scene.Object("arm", new Vector3(0, 0, -5));
        arm.AddComponent<Rigidbody>().IsKinematic = true;
        SceneObject hand = scene.Object("hand", new Vector3(0, 1, -5), arm.Transform);
        hand.AddComponent<CapsuleCollider>();
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        var found = new List<Collider>(16);

        // The visitor goes in and out of the zone; the bouncer is dropped again and again; the hand waves.
        void Tick(int i)
        {
            hand.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.1f), 1, 0);
            hand.Transform.LocalScale = new Vector3(1, 1 + 0.2f * MathF.Sin(i * 0.1f), 1);
            visitor.Transform.Position = new Vector3(-4 + 8 * MathF.Abs(MathF.Sin(i * 0.05f)), 1, 5);
            if (i % 40 == 0) bouncer.Transform.Position = new Vector3(5, 3, 5);
            if (i % 40 == 0) bouncer.GetComponent<Rigidbody>()!.AddExplosionForce(5f, new Vector3(5, 2, 5), 3f, 0f, ForceMode.Impulse);
            scene.World.Step(PhysicsScene.Tick);
            scene.World.DispatchContacts();
            scene.World.Raycast(down, out _);
            scene.World.OverlapSphere(Vector3.Zero, 3f, found);
        }

        scene.Run();
        for (int i = 0; i < 300; i++) Tick(i);
        int triggersBefore = zoneCount.Triggers, collisionsBefore = bounceCount.Collisions;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 700; i++) Tick(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(zoneCount.Triggers > triggersBefore && bounceCount.Collisions > collisionsBefore, "contacts happened while measuring");
        Assert.Equal(0, allocated);
    }

    // The contacts of a crowd that falls apart on one floor: more at once than the scene has ever had.
    [Fact]
    public void A_new_most_of_contacts_on_one_floor_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var balls = new List<SceneObject>();
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                balls.Add(scene.Ball($"ball{x},{z}", new Vector3(x * 1.5f - 9, 0.5f, z * 1.5f - 9)));
        foreach (SceneObject b in balls) b.SetActive(false);
        balls[0].SetActive(true);
        scene.Run(10);
        foreach (SceneObject b in balls) b.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Run(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // A horde packed together: each of its triggers overlaps a crowd of parts, and the overlaps add up.
    [Fact]
    public void A_new_most_of_trigger_overlaps_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        for (int i = 0; i < 50; i++)
            scene.Box($"part{i}", new Vector3(i % 10 * 0.5f, 0, i / 10 * 0.5f), size: new Vector3(0.2f, 0.2f, 0.2f));
        var crowd = new Vector3(2.25f, 0, 1f);
        var zones = new List<SceneObject>();
        for (int k = 0; k < 24; k++)
        {
            SceneObject zone = scene.Box($"zone{k}", new Vector3(100 + k * 10, 0, 0), BodyKind.Kinematic, trigger: true, size: new Vector3(6, 1, 4));
            zone.AddComponent<ContactCounter>();
            zones.Add(zone);
        }
        // One zone at a time over the parts: fifty overlaps, never more at once.
        scene.Run(2);
        foreach (SceneObject zone in zones)
        {
            Vector3 away = zone.Transform.Position;
            zone.Transform.Position = crowd;
            scene.Run(2);
            zone.Transform.Position = away;
            scene.Run(2);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SceneObject zone in zones)
        {
            zone.Transform.Position = crowd;
            scene.Run(2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(zones, z => Assert.True(z.GetComponent<ContactCounter>()!.Triggers >= 100));
        Assert.Equal(0, allocated);
    }

    // A level rebuild hides a few hundred shapes, contacts and joints at once and shows them again.
    [Fact]
    public void Hiding_and_showing_a_crowd_of_touching_jointed_bodies_allocates_nothing_even_the_first_time()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // A first pair hidden and shown pays for the code paths' one-time set-up.
        SceneObject warm = Pair(scene, new Vector3(-15, 0.5f, -15));
        scene.Run(3);
        warm.SetActive(false);
        warm.SetActive(true);
        scene.Run(3);
        var crowd = new List<SceneObject>();
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                crowd.Add(Pair(scene, new Vector3(x * 1.2f - 9, 0.5f, z * 1.2f - 9)));
        scene.Run(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SceneObject o in crowd) o.SetActive(false);
        long hiding = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SceneObject o in crowd) o.SetActive(true);
        long showing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (hiding, showing));
        scene.Run(5);
        Assert.All(crowd, o => Assert.True(o.Transform.GetChild(0).SceneObject.GetComponent<BallJoint>()!.IsHolding));
    }

    // The island search's queues and lists belong to the thread that steps the world: on a thread that
    // has never stepped one, the first split of a long row of touching bodies must find them made, with room.
    [Fact]
    public void A_long_row_splitting_for_the_first_time_on_a_thread_allocates_nothing()
    {
        long allocated = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var scene = new PhysicsScene();
                scene.Ground();
                // A first pair that splits pays for the code paths' one-time set-up.
                SceneObject a = scene.Box("a", new Vector3(-15, 0.5f, -15), BodyKind.Dynamic);
                SceneObject b = scene.Box("b", new Vector3(-14.001f, 0.5f, -15), BodyKind.Dynamic);
                scene.Run(5);
                b.SetActive(false);
                scene.Run(3);
                // Crates side by side, each touching the next: one island of 200 bodies.
                var row = new List<SceneObject>();
                for (int i = 0; i < 200; i++) row.Add(scene.Box("crate" + i, new Vector3(i * 0.999f - 100, 0.5f, 0), BodyKind.Dynamic));
                scene.Run(5);

                long before = GC.GetAllocatedBytesForCurrentThread();
                row[100].SetActive(false);
                scene.Run(3);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.Equal(0, allocated);
    }

    /// <summary>A ball on the ground with a second ball jointed on top of it.</summary>
    private static SceneObject Pair(PhysicsScene scene, Vector3 at)
    {
        SceneObject lower = scene.Ball("lower", at, radius: 0.5f);
        SceneObject upper = scene.Object("upper", at + Vector3.UnitY, lower.Transform);
        upper.AddComponent<Rigidbody>();
        upper.AddComponent<SphereCollider>().Radius = 0.4f;
        upper.AddComponent<BallJoint>().ConnectedBody = lower.GetComponent<Rigidbody>();
        return lower;
    }

    private sealed class ContactCounter : Component
    {
        public int Triggers, Collisions;
        protected internal override void OnTriggerContact(Collider other) => Triggers++;
        protected internal override void OnCollisionContact(Collision collision) => Collisions++;
    }
}
