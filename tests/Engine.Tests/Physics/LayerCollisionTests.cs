/*
 * Fires one box at another on the same layer, with that layer pair ignored or not, and counts what
 * the contact log receives. The pair is set on the PhysicsWorld, and a pair may be a layer with
 * itself. The second test reads the setting back, checks that rays still hit the layer, and then
 * takes the setting away.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Layers told to ignore each other pass through and report nothing; other layers still meet.</summary>
[Collection("engine")]
public sealed class LayerCollisionTests
{
    [Theory]
    [InlineData(false, false, ContactPairTests.Expect.Collision)]
    [InlineData(true, false, ContactPairTests.Expect.Nothing)]
    [InlineData(true, true, ContactPairTests.Expect.Nothing)]
    [InlineData(false, true, ContactPairTests.Expect.Trigger)]
    public void IgnoredLayers_GiveNoContactOfEitherKind(bool ignore, bool trigger, ContactPairTests.Expect expected)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        if (ignore) scene.World.IgnoreLayerCollision(Layers.Bullet, Layers.Bullet);
        SceneObject a = scene.Box("a", Vector3.Zero, BodyKind.Dynamic, trigger);
        SceneObject b = scene.Box("b", new Vector3(2.5f, 0, 0), BodyKind.Dynamic);
        // Both boxes go on the same layer, because the ignored pair is Bullet with Bullet.
        a.Layer = b.Layer = Layers.Bullet;
        var log = a.AddComponent<ContactLog>();
        // The gap between the faces is 1.5 m, so at 3 m/s they meet after about 0.5 s. Unhindered,
        // 70 ticks (1.4 s) carry b from 2.5 to about -1.7.
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(-3, 0, 0);
        scene.Run(70);

        // The two counts are checked together, so a contact of the wrong kind fails the test as
        // surely as a missing one.
        Assert.Equal(expected == ContactPairTests.Expect.Trigger ? 1 : 0, log.Triggers.Count);
        Assert.Equal(expected == ContactPairTests.Expect.Collision ? 1 : 0, log.Collisions.Count);
        // Passing through: the moving box ends up on the far side.
        if (ignore) Assert.True(b.Transform.Position.X < -0.5f, $"b should pass through a, is at {b.Transform.Position}");
    }

    [Fact]
    public void IgnoringOnePair_LeavesOtherLayersAndRaysAlone()
    {
        using var scene = new PhysicsScene();
        scene.World.IgnoreLayerCollision(Layers.Bullet, Layers.Bullet);
        Assert.True(scene.World.GetIgnoreLayerCollision(Layers.Bullet, Layers.Bullet));
        Assert.False(scene.World.GetIgnoreLayerCollision(Layers.Bullet, Layers.Default));
        SceneObject box = scene.Box("box", Vector3.Zero);
        box.Layer = Layers.Bullet;
        scene.Run();
        // Ignoring a pair is about colliders meeting each other; a ray has no layer of its own,
        // only a mask.
        Assert.True(scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));
        scene.World.IgnoreLayerCollision(Layers.Bullet, Layers.Bullet, ignore: false);
        Assert.False(scene.World.GetIgnoreLayerCollision(Layers.Bullet, Layers.Bullet));
    }
}
