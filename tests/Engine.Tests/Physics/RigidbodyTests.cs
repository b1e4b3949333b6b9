/*
 * Checks how a Rigidbody and its SceneObject's transform act on each other while a PhysicsScene
 * steps the world. Each test builds its own scene, places bodies, changes them through Rigidbody
 * or Transform, runs a number of ticks and reads both sides back. Control goes both ways: the
 * simulation writes poses into transforms, and a transform set from outside moves the body at the
 * next tick. Expected numbers come from ticks of 0.02 s and gravity of 9.81, so 10 ticks add about
 * 1.96 m/s. Sharing one xUnit collection keeps these tests from running in parallel with others in
 * it.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>How bodies move: freezing, forces, explosions, kinematic pushing, and placement by transform.</summary>
[Collection("engine")]
public sealed class RigidbodyTests
{
    /// <summary>
    /// The three flags say which axes the mask leaves free. Clearing FreezePositionY from FreezeAll
    /// frees Y alone, while FreezePositionY with FreezeRotation leaves X and Z free.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeAll, false, false, false)]
    [InlineData(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY, false, true, false)]
    [InlineData(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionX, true, false, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, true, false, true)]
    public void A_frozen_axis_does_not_move_under_gravity_impulses_or_velocity_changes(RigidbodyConstraints mask, bool xMoves, bool yMoves, bool zMoves)
    {
        using var scene = new PhysicsScene();
        Vector3 start = new(1, 5, 2);
        SceneObject o = scene.Box("body", start, BodyKind.Dynamic);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.Constraints = mask;
        Quaternion startRotation = o.Transform.Rotation;
        scene.Run();

        // The pushes reach the body by different routes: impulse, torque, a direct velocity write
        // and a continuous force. A mask honoured on only some of them would still let a frozen
        // axis drift.
        rb.AddForce(new Vector3(3, 3, 3), ForceMode.Impulse);
        rb.AddTorque(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        scene.Run(10);
        rb.Velocity += new Vector3(2, 2, 2);
        rb.AddForce(new Vector3(50, 0, 50));
        scene.Run(10);

        Vector3 moved = o.Transform.Position - start;
        Assert.Equal(xMoves, MathF.Abs(moved.X) > 0.5f);
        Assert.Equal(yMoves, MathF.Abs(moved.Y) > 0.5f);
        Assert.Equal(zMoves, MathF.Abs(moved.Z) > 0.5f);
        // Free axes are replaced by 0, so this holds only the frozen ones to their start, to five
        // decimals; the 0.5 threshold above would miss a slow creep.
        foreach (float d in new[] { xMoves ? 0 : moved.X, yMoves ? 0 : moved.Y, zMoves ? 0 : moved.Z }) Assert.Equal(0f, d, 5);
        Assert.True(Quaternion.Dot(startRotation, o.Transform.Rotation) > 0.99999f, "rotation is frozen");
        Assert.Equal(o.Transform.Position, rb.Position, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Freezing_and_kinematic_switches_at_run_time_stop_and_release_a_falling_body()
    {
        using var scene = new PhysicsScene();
        SceneObject o = scene.Ball("ball", new Vector3(0, 20, 0));
        var rb = o.GetComponent<Rigidbody>()!;
        scene.Run(10);
        // Ten ticks of free fall give about -1.96 m/s, so the body is really moving when it is
        // frozen.
        Assert.True(rb.Velocity.Y < -1.5f);

        rb.Constraints = RigidbodyConstraints.FreezeAll;
        float frozenAt = o.Transform.Position.Y;
        scene.Run(10);
        Assert.Equal(frozenAt, o.Transform.Position.Y, 5);

        rb.Constraints = RigidbodyConstraints.None;
        scene.Run(10);
        // A fall from rest covers about 0.2 m in 10 ticks, so 0.1 is passed even if freezing took
        // away all the earlier speed.
        Assert.True(o.Transform.Position.Y < frozenAt - 0.1f, "released, it falls again");

        rb.IsKinematic = true;
        float heldAt = o.Transform.Position.Y;
        scene.Run(10);
        Assert.Equal(heldAt, o.Transform.Position.Y, 4);

        rb.IsKinematic = false;
        scene.Run(10);
        Assert.True(o.Transform.Position.Y < heldAt - 0.1f, "dynamic again, it falls");
        // The band around -1.96 also shows that no speed survives the kinematic spell: the fall
        // before it would have added at least as much again.
        Assert.InRange(rb.Velocity.Y, -2.2f, -1.7f); // from rest: 10 ticks of gravity
    }

    // A push of 10 along X on a body of mass 2, for one tick of 0.02 s; drag slows it by 1 / (1 + drag * 0.02) per tick.
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 0f, 5f)]
    [InlineData(ForceMode.VelocityChange, 0f, 10f)]
    [InlineData(ForceMode.VelocityChange, 5f, 10f / 1.1f)]
    public void Each_force_mode_changes_velocity_by_its_rule(ForceMode mode, float drag, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        // Without gravity the push is the only source of speed, so X can be compared exactly and Y
        // must stay 0.
        scene.World.Gravity = Vector3.Zero;
        var rb = scene.Ball("ball", Vector3.Zero).GetComponent<Rigidbody>()!;
        rb.Mass = 2f;
        rb.Drag = drag;
        scene.Run();

        rb.AddForce(new Vector3(10, 0, 0), mode);
        scene.Run();

        // Force gives 10 / 2 * 0.02 = 0.1 and Acceleration leaves out the mass, 10 * 0.02 = 0.2.
        // Impulse gives 10 / 2 = 5 and VelocityChange the full 10. With drag 5 the divisor is 1 +
        // 5 * 0.02 = 1.1, leaving about 9.09.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 5);
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.Force)]
    public void An_explosion_pushes_bodies_away_from_its_centre_weaker_with_distance_and_not_beyond_its_radius(ForceMode mode)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        // The centre lies off the origin, so a push wrongly measured from the origin would point
        // elsewhere. The balls sit 1, 3 and 6 away from it, against a radius of 5.
        Vector3 centre = new(1, 1, 1);
        var near = scene.Ball("near", centre + new Vector3(1, 0, 0)).GetComponent<Rigidbody>()!;
        var middle = scene.Ball("middle", centre + new Vector3(0, 0, -3)).GetComponent<Rigidbody>()!;
        var beyond = scene.Ball("beyond", centre + new Vector3(0, 6, 0)).GetComponent<Rigidbody>()!;
        scene.Run();

        foreach (Rigidbody rb in new[] { near, middle, beyond }) rb.AddExplosionForce(100f, centre, 5f, 0f, mode);
        scene.Run(2);

        // A dot product above 0.999 allows under 3 degrees of error. A body that was not pushed
        // fails too, since normalising a zero velocity gives NaN and the comparison is then false.
        Assert.True(Vector3.Dot(Vector3.Normalize(near.Velocity), Vector3.UnitX) > 0.999f, $"near is pushed along +X: {near.Velocity}");
        Assert.True(Vector3.Dot(Vector3.Normalize(middle.Velocity), -Vector3.UnitZ) > 0.999f, $"middle is pushed along -Z: {middle.Velocity}");
        Assert.True(near.Velocity.Length() > 2f * middle.Velocity.Length(), "the push falls off with distance");
        Assert.Equal(Vector3.Zero, beyond.Velocity);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_body()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        SceneObject pusher = scene.Box("pusher", new Vector3(-2, 0.5f, 0), BodyKind.Kinematic);
        SceneObject ball = scene.Ball("ball", new Vector3(0, 0.5f, 0));
        // Lets the ball settle on the ground, so that its later speed comes from the pusher.
        scene.Run(20);

        for (int i = 0; i < 40; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            scene.Run();
        }

        // Half the box's width ahead of its centre. The front goes from -1.5 to 0.1 in 40 steps of
        // 0.04, past x = 0 where the ball's centre began, so the ball must have given way.
        float pusherFront = pusher.Transform.Position.X + 0.5f;
        Assert.Equal(-2f + 40 * 0.04f, pusher.Transform.Position.X, 4);
        Assert.True(ball.Transform.Position.X > pusherFront + 0.4f, $"the ball ({ball.Transform.Position.X}) is ahead of the pusher ({pusherFront})");
        // Pushing a ball out of an overlap can shift it without giving it speed. More than half of
        // the pusher's 2 m/s shows that the kinematic body has a velocity in the contact.
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.X > 1f, "the ball was carried along, not only pushed out of the overlap");
    }

    [Fact]
    public void A_kinematic_body_turned_by_its_transform_sweeps_what_it_meets()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // A paddle along +X turning about Y (its +X end towards -Z), and a ball waiting on that side.
        SceneObject paddle = scene.Box("paddle", new Vector3(0, 0.5f, 0), BodyKind.Kinematic, size: new Vector3(4, 0.6f, 0.2f));
        SceneObject ball = scene.Ball("ball", new Vector3(1.5f, 0.5f, -0.8f), radius: 0.3f);
        var rb = paddle.GetComponent<Rigidbody>()!;
        scene.Run(10);

        for (int i = 1; i <= 30; i++)
        {
            // The angle is computed from i, not added up, and reaches 90 degrees after 30 ticks.
            // The ball is about 1.7 from the axis, within the paddle's half length of 2, so the
            // paddle cannot miss it.
            paddle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 3f * MathUtil.Deg2Rad);
            scene.Run();
            // The absolute value is needed because q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, paddle.Transform.Rotation)) > 0.99999f, $"tick {i}: the body turns with its transform");
        }

        Assert.True(ball.Transform.Position.Z < -1.2f, $"the ball was swept towards -Z: {ball.Transform.Position}");
    }

    [Fact]
    public void The_simulation_writes_placement_back_and_a_set_transform_teleports_the_body()
    {
        using var scene = new PhysicsScene();
        SceneObject parent = scene.Object("parent", new Vector3(10, 0, 0));
        SceneObject o = scene.Ball("ball", new Vector3(0, 100, 0));
        // The ball keeps its world place, so its local X becomes -10. Write-back therefore has to
        // convert from world to the parent's space, which the LocalPosition check below relies on.
        o.Transform.SetParent(parent.Transform);
        var rb = o.GetComponent<Rigidbody>()!;
        scene.Run(5);
        float speedBefore = rb.Velocity.Y, heightBefore = o.Transform.Position.Y;
        scene.Run(20);

        // Written back into the transform without being taken for a teleport: the fall keeps speeding up.
        Assert.Equal(-9.81f * 20 * PhysicsScene.Tick, rb.Velocity.Y - speedBefore, 2);
        Assert.True(o.Transform.Position.Y < heightBefore - 1f, $"the transform follows the fall: {o.Transform.Position.Y}");
        Assert.Equal(rb.Position, o.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(-10f, o.Transform.LocalPosition.X, 4);

        o.Transform.Position = new Vector3(3, 50, 0);
        scene.Run();
        Assert.Equal(3f, rb.Position.X, 4);
        // After 25 ticks the ball falls at nearly 5 m/s, so the tick after the teleport takes
        // about 0.1 off the height of 50.
        Assert.InRange(rb.Position.Y, 49.7f, 50f);
        Assert.True(rb.Velocity.Y < -4f, "a teleport keeps the velocity");
    }

    [Fact]
    public void A_body_whose_pose_is_held_follows_its_transform_meets_no_floor_and_falls_as_soon_as_it_is_let_go()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", Vector3.Zero, size: new Vector3(10, 1, 10));
        Vector3 posed = new(0, 0.9f, 0);   // sunk 0.1 into the floor, as a walking foot may be
        SceneObject o = scene.Ball("foot", posed);
        var rb = o.GetComponent<Rigidbody>()!;
        var log = o.AddComponent<ContactLog>();

        for (int i = 0; i < 20; i++)
        {
            o.Transform.Position = posed + new Vector3(0.01f * i, 0, 0);   // an animation walks it along
            // The hold has to be renewed before each tick: once the calls stop, the body is
            // dynamic again, as the second half of the test shows.
            rb.HoldPose();
            scene.Run();
        }
        Assert.Empty(log.Collisions);
        Assert.False(rb.IsKinematic, "the game's own flag is untouched");
        // The last pass has i = 19, hence 0.19 along X. Y is still the sunken 0.9, so neither
        // gravity nor the floor moved the held body.
        Assert.Equal(posed + new Vector3(0.19f, 0, 0), o.Transform.Position, new Vector3Comparer(1e-5f));

        scene.Run(10);   // no pose any more: a dynamic body again, at rest, pushed out of the floor
        Assert.NotEmpty(log.Collisions);
        Assert.True(o.Transform.Position.Y > posed.Y + 0.05f, $"let go, the floor pushes it out: {o.Transform.Position.Y}");
    }

    // Bodies are written back parents first, whatever order they were added in: a parent written after
    // its child would carry the child away from where the simulation put it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nested_bodies_each_end_where_the_simulation_put_them(bool childAddedFirst)
    {
        using var scene = new PhysicsScene();
        SceneObject top = scene.Object("top", new Vector3(0, 20, 0));
        SceneObject middle = scene.Object("middle", new Vector3(2, 20, 0), top.Transform);
        SceneObject bottom = scene.Object("bottom", new Vector3(4, 20, 0), middle.Transform);
        // Only the order in which the bodies are added changes; the hierarchy is the same in both
        // cases.
        SceneObject[] order = childAddedFirst ? [bottom, middle, top] : [top, middle, bottom];
        foreach (SceneObject o in order)
        {
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            PhysicsScene.AddBody(o, BodyKind.Dynamic);
        }
        // Each falls at its own pace: the middle one not at all, the bottom one thrown upwards.
        middle.GetComponent<Rigidbody>()!.UseGravity = false;
        bottom.GetComponent<Rigidbody>()!.UseGravity = false;
        bottom.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 3, 0);
        scene.Run(20);

        // A child's world place depends on its parents' transforms, so a parent written too late
        // shows up here as a gap between the child's transform and its body.
        foreach (SceneObject o in order)
        {
            Vector3 body = o.GetComponent<Rigidbody>()!.Position;
            Assert.True(Vector3.Distance(body, o.Transform.Position) < 1e-4f, $"{o.Name}: transform at {o.Transform.Position}, its body at {body}");
        }
        // Proves that the bodies really parted, without which the check above would mean little.
        // In 0.4 s the top one falls about 0.8 and the bottom one rises 3 * 0.4 = 1.2.
        Assert.True(top.Transform.Position.Y < 19.5f && bottom.Transform.Position.Y > 21f, $"top {top.Transform.Position}, bottom {bottom.Transform.Position}");
    }
}
