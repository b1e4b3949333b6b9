/*
 * Each test puts ContactLog components on the objects of interest before running the scene, so
 * that the first touch is recorded, and then compares what the logs hold. The cases cover the data
 * each side receives, a pair that parts and meets again, a restart of either side, a collider
 * moved every tick, and a hook that throws. Counts matter throughout: one entry per beginning of a
 * contact, and none for merely staying in touch.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Who hears of a contact, what it says, and when a pair reports again.</summary>
[Collection("engine")]
public sealed class ContactDeliveryTests
{
    [Fact]
    public void A_collision_reaches_the_collider_object_and_its_body_object_with_the_contact_data()
    {
        using var scene = new PhysicsScene();
        SceneObject ground = scene.Ground();
        SceneObject body = scene.Object("body", new Vector3(0, 1.5f, 0));
        var rb = body.AddComponent<Rigidbody>();
        // The collider sits on a child while the rigidbody sits on the parent, so two different
        // objects on this side should hear of one contact.
        SceneObject limb = scene.Object("limb", new Vector3(0, 1, 0), body.Transform);
        var limbCollider = limb.AddComponent<SphereCollider>();
        var onGround = ground.AddComponent<ContactLog>();
        var onBody = body.AddComponent<ContactLog>();
        var onLimb = limb.AddComponent<ContactLog>();
        var disabled = limb.AddComponent<ContactLog>();
        // This log shares its object with an enabled one, so its staying empty can only come from
        // being disabled.
        disabled.Enabled = false;

        scene.Run(50);

        CollisionCopy seenByLimb = Assert.Single(onLimb.Collisions);
        Assert.Equal(ground.GetComponent<Collider>(), seenByLimb.Collider);
        Assert.Null(seenByLimb.Rigidbody);
        Assert.Equal(ground, seenByLimb.SceneObject);
        Assert.NotEmpty(seenByLimb.Points);
        Assert.All(seenByLimb.Points, p =>
        {
            // Normals point towards the side being told: up for the limb here, and down for the
            // ground further below.
            Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f, $"normal {p.Normal} points from the ground to the limb");
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        });
        // Relative velocity is the other side's less one's own: a ground at rest less a limb
        // falling at -v gives +v.
        Assert.True(seenByLimb.RelativeVelocity.Y > 1f, $"the ground comes up at the falling limb: {seenByLimb.RelativeVelocity}");

        Assert.Equal([ground.GetComponent<Collider>()!], onBody.Collisions.Select(c => c.Collider));

        CollisionCopy seenByGround = Assert.Single(onGround.Collisions);
        Assert.Equal(limbCollider, seenByGround.Collider);
        Assert.Equal(rb, seenByGround.Rigidbody);
        Assert.Equal(limb, seenByGround.SceneObject);
        // SceneObject names the collider's own object, but Transform is that of the body when
        // there is one.
        Assert.Equal(body.Transform, seenByGround.Transform);
        Assert.All(seenByGround.Points, p => Assert.True(Vector3.Dot(p.Normal, -Vector3.UnitY) > 0.99f, $"normal {p.Normal} points from the limb to the ground"));
        // Both sides are told of the same impact, so the two values must be exact opposites.
        Assert.Equal(-seenByLimb.RelativeVelocity, seenByGround.RelativeVelocity);

        Assert.Empty(disabled.Collisions);
        Assert.InRange(limb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pair_that_parts_and_meets_again_reports_again(bool trigger)
    {
        using var scene = new PhysicsScene();
        // The box is 1 m high and centred at -0.5, so its top is at 0 and the ball, starting at 1,
        // falls half a metre before touching.
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), trigger: trigger, size: new Vector3(10, 1, 10));
        var log = floor.AddComponent<ContactLog>();
        SceneObject ball = scene.Ball("ball", new Vector3(0, 1, 0));
        var rb = ball.GetComponent<Rigidbody>()!;

        scene.Run(40);
        Assert.Single(trigger ? log.Triggers : log.Collisions.Select(c => c.Collider));

        // Staying in touch (resting on it, or falling on inside it) reports nothing more.
        scene.Run(10);
        Assert.Single(trigger ? log.Triggers : log.Collisions.Select(c => c.Collider));

        ball.Transform.Position = new Vector3(0, 3, 0);
        // Setting the position leaves the velocity alone, so the speed gained in falling is
        // cleared to make the second drop start from rest like the first.
        rb.Velocity = Vector3.Zero;
        scene.Run(60);
        Assert.Equal(2, trigger ? log.Triggers.Count : log.Collisions.Count);
    }

    // Restarting an object in place (a level rebuild showing an item again) must forget contacts as
    // hiding and showing it does, although its shapes stay in the broadphase; a body comes back at rest.
    [Theory]
    [InlineData(false, "floor")]
    [InlineData(true, "floor")]
    [InlineData(false, "ball")]
    [InlineData(true, "ball")]
    public void A_pair_in_touch_reports_again_after_either_side_is_restarted(bool trigger, string restarted)
    {
        using var scene = new PhysicsScene();
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), trigger: trigger, size: new Vector3(10, 1, 10));
        var log = floor.AddComponent<ContactLog>();
        // Resting on the floor, or floating inside the trigger.
        SceneObject ball = scene.Ball("ball", new Vector3(0, trigger ? -0.5f : 1f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        // Without gravity the ball stays inside the trigger. If it could fall out, a second report
        // might come from the pair parting and not from the restart.
        rb.UseGravity = !trigger;
        scene.Run(50);
        Assert.Single(trigger ? log.Triggers : log.Collisions.Select(c => c.Collider));
        // Some motion is needed for the check of a body at rest to prove anything. It is slow
        // enough that, when the floor is restarted instead, five ticks of 0.02 s carry the ball
        // only about 5 cm and it stays in touch.
        rb.Velocity = new Vector3(0.5f, 0, 0);
        rb.AngularVelocity = new Vector3(3f, 0, 0);

        SceneObject o = restarted == "floor" ? floor : ball;
        o.BeginRestart();
        o.EndRestart();
        if (restarted == "ball") Assert.Equal((Vector3.Zero, Vector3.Zero), (rb.Velocity, rb.AngularVelocity));
        scene.Run(5);

        // One report from before the restart and exactly one more after it, although the two never
        // moved apart.
        Assert.Equal(2, trigger ? log.Triggers.Count : log.Collisions.Count);
    }

    // A kinematic body whose child collider is animated (a limb, a scale tween) stays in touch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animated_collider_keeps_its_contacts_instead_of_beginning_them_again(bool animateScale)
    {
        using var scene = new PhysicsScene();
        scene.Box("zone", Vector3.Zero, trigger: true, size: new Vector3(8, 8, 8));
        SceneObject platform = scene.Object("platform", Vector3.Zero);
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        SceneObject deck = scene.Object("deck", Vector3.Zero, platform.Transform);
        deck.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        var log = deck.AddComponent<ContactLog>();
        // The deck's top is at 0.1, so a ball of radius 0.5 centred at 0.6 starts out just
        // touching it.
        scene.Ball("ball", new Vector3(0, 0.6f, 0));

        // The deck changes on nearly every tick, by at most 2 cm of offset or 5 per cent of width,
        // so it never leaves the zone or the ball. Were a change to drop and remake the contact,
        // the logs would name the same collider repeatedly.
        for (int i = 0; i < 60; i++)
        {
            float wave = MathF.Sin(i * 0.3f);
            if (animateScale) deck.Transform.LocalScale = new Vector3(1 + 0.05f * wave, 1, 1);
            else deck.Transform.LocalPosition = new Vector3(0.02f * wave, 0, 0);
            scene.Run();
        }

        Assert.Equal(["zone"], log.Triggers.Select(c => c.Name));
        Assert.Equal(["ball"], log.Collisions.Select(c => c.Collider.Name));
    }

    [Fact]
    public void A_contact_hook_that_throws_is_logged_and_the_others_still_run()
    {
        using var scene = new PhysicsScene();
        SceneObject trigger = scene.Box("zone", Vector3.Zero, trigger: true);
        // Added ahead of the log on the same object, so that an exception that got out of this
        // hook would cost the log its entry.
        trigger.AddComponent<Throwing>();
        var log = trigger.AddComponent<ContactLog>();
        scene.Ball("ball", new Vector3(0.2f, 0, 0), BodyKind.Kinematic);

        scene.Run(2);

        Assert.Single(log.Triggers);
        // The exception does not reach the caller of Run; it becomes an error entry that says
        // which kind of hook failed.
        Assert.Contains(scene.Context.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("trigger contact"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void OnTriggerContact(Collider other) => throw new InvalidOperationException("boom");
    }
}
