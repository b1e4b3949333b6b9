using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Which pairs of colliders report trigger contacts, which collision contacts, and which nothing.</summary>
[Collection("engine")]
public sealed class ContactPairTests
{
    public enum Expect { Nothing, Trigger, Collision }

    // Side A stands at the origin. Side B starts to its right and moves into it (a dynamic B by
    // velocity, a kinematic B by its transform); a static B is placed overlapping A from the start.
    public static TheoryData<BodyKind, bool, BodyKind, bool, Expect> Pairs => new()
    {
        { BodyKind.Static, false, BodyKind.Dynamic, false, Expect.Collision },
        { BodyKind.Static, false, BodyKind.Kinematic, false, Expect.Nothing },
        { BodyKind.Static, true, BodyKind.Kinematic, false, Expect.Trigger },
        { BodyKind.Static, true, BodyKind.Dynamic, false, Expect.Trigger },
        { BodyKind.Static, false, BodyKind.Kinematic, true, Expect.Trigger },
        { BodyKind.Static, true, BodyKind.Kinematic, true, Expect.Trigger },
        { BodyKind.Static, true, BodyKind.Static, false, Expect.Nothing },
        { BodyKind.Static, false, BodyKind.Static, false, Expect.Nothing },
        { BodyKind.Kinematic, false, BodyKind.Kinematic, false, Expect.Nothing },
        { BodyKind.Kinematic, true, BodyKind.Kinematic, false, Expect.Trigger },
        { BodyKind.Kinematic, false, BodyKind.Dynamic, false, Expect.Collision },
        { BodyKind.Dynamic, false, BodyKind.Kinematic, false, Expect.Collision },
        { BodyKind.Dynamic, false, BodyKind.Dynamic, false, Expect.Collision },
        { BodyKind.Dynamic, true, BodyKind.Dynamic, false, Expect.Trigger },
        { BodyKind.Dynamic, false, BodyKind.Static, true, Expect.Trigger },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_reports_the_contact_of_its_kinds_once_on_both_sides(BodyKind kindA, bool triggerA, BodyKind kindB, bool triggerB, Expect expected)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        SceneObject a = scene.Box("a", Vector3.Zero, kindA, triggerA);
        SceneObject b = scene.Box("b", new Vector3(kindB == BodyKind.Static ? 0.5f : 2.5f, 0, 0), kindB, triggerB);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        if (kindB == BodyKind.Dynamic) b.GetComponent<Rigidbody>()!.Velocity = new Vector3(-3, 0, 0);

        for (int i = 0; i < 50; i++)
        {
            // 3 m/s: from x = 2.5 into the overlap (|x| < 1) and still inside it after 50 ticks.
            if (kindB == BodyKind.Kinematic) b.Transform.Position += new Vector3(-0.06f, 0, 0);
            scene.Run();
        }

        var colliderA = a.GetComponent<Collider>()!;
        var colliderB = b.GetComponent<Collider>()!;
        Assert.Equal(expected == Expect.Trigger ? [colliderB] : [], logA.Triggers);
        Assert.Equal(expected == Expect.Trigger ? [colliderA] : [], logB.Triggers);
        Assert.Equal(expected == Expect.Collision ? [colliderB] : [], logA.Collisions.Select(c => c.Collider));
        Assert.Equal(expected == Expect.Collision ? [colliderA] : [], logB.Collisions.Select(c => c.Collider));
        Assert.True(logA.AllInPhysicsTick && logB.AllInPhysicsTick, "contacts are delivered inside the physics tick");
    }
}
