/*
 * Drives ball and fixed joints through kicks, hiding and sleep, and measures whether the tied
 * bodies keep their distance, tilt and turn. A joint component sits on one body and ties it to
 * ConnectedBody, or to the world when none is set, at Anchor, a point in the local space of its
 * own body. The tests set up joints before the first tick, then kick a body with a velocity change
 * and sample the pose over the following ticks. IsHolding is read after a tick, once the
 * simulation has taken up a change in the bodies.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Joints enough for a ragdoll: ball joints with limits, fixed joints, and letting go.</summary>
[Collection("engine")]
public sealed class JointTests
{
    [Fact]
    public void A_ball_joint_to_the_world_holds_a_body_at_its_distance_from_the_anchor()
    {
        using var scene = new PhysicsScene();
        SceneObject bob = scene.Ball("bob", new Vector3(0, 4, 0), radius: 0.2f);
        var joint = bob.AddComponent<BallJoint>();
        joint.Anchor = new Vector3(0, 1, 0); // one metre above the bob
        var rb = bob.GetComponent<Rigidbody>()!;
        Vector3 anchor = new(0, 5, 0);
        scene.Run();
        // The kick is about 3.2 m/s and has both an X and a Z part, so the swing isn't flat. It is
        // too weak to lift the bob more than about half a metre, which keeps it below the anchor.
        rb.AddForce(new Vector3(3, 0, 1), ForceMode.VelocityChange);

        // The start values lie outside any real distance, so the first sample replaces both.
        float farthest = 0f, nearest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            scene.Run();
            // The distance is sampled after every tick, since a joint that stretches and springs
            // back would look right at the end.
            float d = Vector3.Distance(bob.Transform.Position, anchor);
            farthest = MathF.Max(farthest, d);
            nearest = MathF.Min(nearest, d);
        }

        Assert.True(joint.IsHolding);
        Assert.InRange(nearest, 0.95f, 1.05f);
        Assert.InRange(farthest, 0.95f, 1.05f);
        Assert.True(bob.Transform.Position.Y < anchor.Y);
    }

    /// <summary>A ball on a ball joint 0.5 m above a frozen box torso: a head on a neck, the neck at (0, 4, 0).</summary>
    private static (SceneObject Head, BallJoint Neck) HeadOnNeck(PhysicsScene scene)
    {
        // The torso's top is at y = 4 and the head's lowest point at 4.1, so upright they don't
        // touch and the joint alone sets the pose. Freezing the torso keeps it in place although
        // it is a dynamic body.
        SceneObject torso = scene.Box("torso", new Vector3(0, 3, 0), BodyKind.Dynamic, size: new Vector3(1, 2, 0.5f));
        torso.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        SceneObject head = scene.Ball("head", new Vector3(0, 4.5f, 0), radius: 0.4f);
        var neck = head.AddComponent<BallJoint>();
        neck.ConnectedBody = torso.GetComponent<Rigidbody>();
        neck.Anchor = new Vector3(0, -0.5f, 0);
        return (head, neck);
    }

    // A head on a neck, kicked sideways: the cone keeps its up axis near the torso's.
    [Theory]
    [InlineData(30f, 0f, 36f)]
    [InlineData(null, 60f, 180f)]
    public void A_swing_limit_bounds_the_tilt_of_a_ball_joint(float? swingLimit, float leastWorstTilt, float mostWorstTilt)
    {
        using var scene = new PhysicsScene();
        (SceneObject head, BallJoint neck) = HeadOnNeck(scene);
        // Null leaves the swing free. That row must tilt past 60 degrees, which shows that the
        // kick is strong enough for the 30 degree row to prove something; the latter gets 6
        // degrees of slack.
        neck.SwingLimit = swingLimit;
        var rb = head.GetComponent<Rigidbody>()!;
        scene.Run();
        rb.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);

        float worst = 0f;
        for (int i = 0; i < 80; i++)
        {
            scene.Run();
            // The dot product of two unit vectors is the cosine of the angle between them.
            // Rounding can push it just over 1, where Acos gives NaN, hence the clamp.
            float cos = Vector3.Dot(head.Transform.Up, Vector3.UnitY);
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg);
        }

        Assert.InRange(worst, leastWorstTilt, mostWorstTilt);
        // The limit mustn't be met by tearing the head off: its anchor point has to stay within 5
        // cm of the neck.
        Assert.InRange(Vector3.Distance(head.Transform.TransformPoint(neck.Anchor), new Vector3(0, 4, 0)), 0f, 0.05f);
    }

    // The same head spun about its own up axis: the twist limit stops the turn.
    [Theory]
    [InlineData(20f, 0f, 26f)]
    [InlineData(null, 60f, 180f)]
    public void A_twist_limit_bounds_the_turn_about_a_ball_joint_axis(float? twistLimit, float leastWorstTurn, float mostWorstTurn)
    {
        using var scene = new PhysicsScene();
        (SceneObject head, BallJoint neck) = HeadOnNeck(scene);
        neck.TwistLimit = twistLimit;
        scene.Run();
        head.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 8, 0), ForceMode.VelocityChange);

        float worst = 0f;
        for (int i = 0; i < 40; i++)
        {
            scene.Run();
            Quaternion q = head.Transform.Rotation;
            // W is the cosine of half the turn: a 20 degree turn has W = cos 10° = 0.985. The
            // absolute value is needed because q and -q are the same rotation, and it keeps the
            // result between 0 and 180 degrees.
            worst = MathF.Max(worst, 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg);
        }

        Assert.InRange(worst, leastWorstTurn, mostWorstTurn);
    }

    [Fact]
    public void A_fixed_joint_holds_two_bodies_together_without_them_colliding_and_lets_go_when_one_is_hidden()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        SceneObject left = scene.Box("left", new Vector3(-0.45f, 3, 0), BodyKind.Dynamic);
        SceneObject right = scene.Box("right", new Vector3(0.45f, 3, 0), BodyKind.Dynamic); // overlapping by 0.1
        var weld = left.AddComponent<FixedJoint>();
        weld.ConnectedBody = right.GetComponent<Rigidbody>();
        var log = left.AddComponent<ContactLog>();
        // The spin about Z makes the pair tumble as it falls, so the joint has to hold the
        // rotation as well as the distance.
        left.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);

        scene.Run(80);
        Assert.True(weld.IsHolding);
        Assert.Equal(0.9f, Vector3.Distance(left.Transform.Position, right.Transform.Position), 1);
        // A dot product of 0.999 allows about 5 degrees between the two rotations.
        Assert.True(Quaternion.Dot(left.Transform.Rotation, right.Transform.Rotation) > 0.999f, "they turn as one");
        Assert.DoesNotContain(right.GetComponent<Collider>(), log.Collisions.Select(c => c.Collider));

        right.SetActive(false);
        scene.Run();
        Assert.False(weld.IsHolding);
        // The push is away from the hidden box, so the gap can grow from 0.9 past 1.5 only if the
        // joint has really let go.
        left.GetComponent<Rigidbody>()!.AddForce(new Vector3(-5, 0, 0), ForceMode.VelocityChange);
        scene.Run(20);
        Assert.True(Vector3.Distance(left.Transform.Position, right.Transform.Position) > 1.5f, "no longer held");

        right.SetActive(true);
        scene.Run();
        // Showing the body is enough to tie the joint again, even though the boxes are now further
        // apart than when they were first joined.
        Assert.True(weld.IsHolding);
    }
    public enum Kind { Fixed, Ball, BallWithLimits }

    // A joint ties again in the pose of that moment, also when it gets back what it had before.
    [Theory]
    [InlineData(Kind.Fixed)]
    [InlineData(Kind.Ball)]
    [InlineData(Kind.BallWithLimits)]
    public void A_joint_tied_again_after_a_body_was_hidden_and_moved_holds_in_the_new_pose(Kind kind)
    {
        using var scene = new PhysicsScene();
        // Without gravity or ground, only the push and the joint can move the boxes.
        scene.World.Gravity = Vector3.Zero;
        SceneObject left = scene.Box("left", new Vector3(-0.6f, 3, 0), BodyKind.Dynamic, size: new Vector3(0.5f, 0.5f, 0.5f));
        SceneObject right = scene.Box("right", new Vector3(0.6f, 3, 0), BodyKind.Dynamic, size: new Vector3(0.5f, 0.5f, 0.5f));
        Joint joint = kind == Kind.Fixed ? left.AddComponent<FixedJoint>() : left.AddComponent<BallJoint>();
        joint.ConnectedBody = right.GetComponent<Rigidbody>();
        // The anchor is local to the left box at x = -0.6, so in the world it lies at x = 0,
        // midway between the two.
        joint.Anchor = new Vector3(0.6f, 0, 0);
        if (joint is BallJoint ball && kind == Kind.BallWithLimits)
        {
            ball.Axis = Vector3.UnitX;
            ball.SwingLimit = 20f;
            ball.TwistLimit = 5f;
        }
        scene.Run(10);
        Assert.True(joint.IsHolding);

        right.SetActive(false);
        scene.Run();
        Assert.False(joint.IsHolding);
        // The right box moves 1 m further out, so the centres are now 2.2 apart instead of 1.2.
        right.Transform.Position = new Vector3(1.6f, 3, 0);
        right.SetActive(true);
        scene.Run();
        Assert.True(joint.IsHolding);

        left.GetComponent<Rigidbody>()!.AddForce(new Vector3(-3, 0, 0), ForceMode.VelocityChange);
        scene.Run(40);

        // A joint that came back with its old pose would pull the boxes towards 1.2 apart; 2.2
        // shows that it took the new one.
        Assert.InRange(Vector3.Distance(left.Transform.Position, right.Transform.Position), 2.1f, 2.3f);
        // The boxes are alike, so a push of 3 m/s on one moves the pair at about 1.5 m/s. In 0.8 s
        // that brings the right box from 1.6 to about 0.4.
        Assert.True(right.Transform.Position.X < 0.5f, $"pulled along by the joint: {right.Transform.Position}");
    }
    // A limb hanging still from a head has gone to sleep; the head goes, and the limb must fall.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_asleep_on_a_joint_falls_when_the_joint_lets_go(bool hideTheOtherBody)
    {
        using var scene = new PhysicsScene();
        SceneObject head = scene.Ball("head", new Vector3(0, 5, 0), BodyKind.Kinematic, radius: 0.2f);
        SceneObject limb = scene.Ball("limb", new Vector3(0, 4, 0), radius: 0.2f);
        var joint = limb.AddComponent<BallJoint>();
        joint.ConnectedBody = head.GetComponent<Rigidbody>();
        // The joint is at y = 4.5, half a metre above the limb and the same below the kinematic
        // head, which gravity doesn't move.
        joint.Anchor = new Vector3(0, 0.5f, 0);
        scene.Run(400);
        // The limb has to be asleep here, or the fall below wouldn't show that letting go wakes a
        // body.
        Assert.True(limb.GetComponent<Rigidbody>()!.IsSleeping, "the limb came to rest");

        if (hideTheOtherBody) head.SetActive(false);
        else joint.Enabled = false;
        scene.Run(20);

        Assert.False(joint.IsHolding);
        Assert.True(limb.Transform.Position.Y < 3.5f, $"the limb fell: {limb.Transform.Position}");
    }
}
