/*
 * Each test builds a small hierarchy in its own PhysicsScene, advances it with Run, and then
 * changes bodies, offsets or parents. The outcome is read from AttachedRigidbody, from where
 * objects come to rest, and from ray distances, which show where the physics shape really is
 * rather than where the transform says.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Which body a collider belongs to as bodies come and go and the hierarchy changes.</summary>
[Collection("engine")]
public sealed class AttachmentTests
{
    [Fact]
    public void A_collider_joins_a_body_added_later_to_an_ancestor_and_turns_static_when_it_goes()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        SceneObject crate = scene.Object("crate", new Vector3(0, 3, 0));
        SceneObject side = scene.Object("side", new Vector3(0, 3, 0), crate.Transform);
        var box = side.AddComponent<BoxCollider>();
        scene.Run(10);
        Assert.Null(box.AttachedRigidbody);
        // Exact equality is meant: without a body the collider is static, so ten ticks must not
        // move it at all.
        Assert.Equal(3f, side.Transform.Position.Y);

        var rb = crate.AddComponent<Rigidbody>();
        Assert.Equal(rb, box.AttachedRigidbody);
        scene.Run(80);
        // The child has no body of its own, so it only falls if the crate's new body carries it; a
        // one metre box rests with its centre at 0.5.
        Assert.InRange(side.Transform.Position.Y, 0.45f, 0.55f);

        scene.Scene.DestroyNow(rb);
        Assert.Null(box.AttachedRigidbody);
        SceneObject ball = scene.Ball("ball", new Vector3(0, 2, 0));
        scene.Run(60);
        // The ball lands on the box, whose top is at 1, and rests its radius higher at 1.5, so the
        // box still collides after losing its body.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
        Assert.InRange(side.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_child_collider_follows_its_offset_and_a_new_parent()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        SceneObject first = scene.Object("first", Vector3.Zero);
        var firstBody = first.AddComponent<Rigidbody>();
        SceneObject second = scene.Object("second", new Vector3(0, 0, 10));
        var secondBody = second.AddComponent<Rigidbody>();
        SceneObject part = scene.Object("part", new Vector3(1, 0, 0), first.Transform);
        var sphere = part.AddComponent<SphereCollider>();
        scene.Run();
        // The sphere's surface is at 1 + 0.5 = 1.5, which is 3.5 from the ray's start at 5.
        Assert.Equal(3.5f, HitDistance(scene, new Vector3(5, 0, 0)), 3);

        part.Transform.LocalPosition = new Vector3(2, 0, 0);
        scene.Run();
        Assert.Equal(2.5f, HitDistance(scene, new Vector3(5, 0, 0)), 3);

        part.Transform.SetParent(second.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(1, 0, 0);
        scene.Run();
        Assert.Equal(secondBody, sphere.AttachedRigidbody);
        // A miss on the old line shows that no shape stayed behind with the first body.
        Assert.False(scene.World.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out _));
        Assert.Equal(3.5f, HitDistance(scene, new Vector3(5, 0, 10)), 3);
        Assert.Equal(Vector3.Zero, firstBody.Position);
    }

    private static float HitDistance(PhysicsScene scene, Vector3 from)
    {
        Assert.True(scene.World.Raycast(from, -Vector3.UnitX, out RaycastHit hit));
        return hit.Distance;
    }
}
