/*
 * Checks that a collider stops taking part in the simulation when hidden, and rejoins it cleanly
 * when shown again. Each test builds its own PhysicsScene, ticks it once or more so the simulation
 * has taken up the shapes, hides an object or a component, and then shows it again or watches what
 * falls. Results are read from ray casts, from positions and from ContactLog, which counts
 * contacts over the whole test. Ticks last 0.02 s, so tick counts stand for times: 40 ticks are
 * 0.8 s. Expected heights follow from a ball of radius 0.5 resting on a floor whose top is at y =
 * 0.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Colliders that do not take part (inactive object, disabled, zero scale) and taking part again.</summary>
[Collection("engine")]
public sealed class HiddenColliderTests
{
    public enum Hide { InactiveObject, DisabledCollider, ZeroScale }

    /// <summary>
    /// Showing again sets the scale to one, not to what it was before, so this suits only objects
    /// built at scale one. The zero scale flattens just the Y axis: one zero axis must be enough to
    /// take a collider out.
    /// </summary>
    private static void SetHidden(SceneObject o, Hide how, bool hidden)
    {
        switch (how)
        {
            case Hide.InactiveObject: o.SetActive(!hidden); break;
            case Hide.DisabledCollider: o.GetComponent<Collider>()!.Enabled = !hidden; break;
            default: o.Transform.LocalScale = hidden ? new Vector3(1, 0, 1) : Vector3.One; break;
        }
    }

    [Theory]
    [InlineData(Hide.InactiveObject)]
    [InlineData(Hide.DisabledCollider)]
    [InlineData(Hide.ZeroScale)]
    public void A_hidden_collider_takes_no_ray_hit_and_no_collision_until_shown_again(Hide how)
    {
        using var scene = new PhysicsScene();
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(10, 1, 10));
        SceneObject ball = scene.Ball("ball", new Vector3(0, 1, 0));
        var log = ball.AddComponent<ContactLog>();
        // The ray goes down at x = 3, well clear of the ball at x = 0 but still over the floor,
        // which reaches to x = 5. A hit can therefore only be the floor.
        var down = new Ray(new Vector3(3, 5, 0), -Vector3.UnitY);
        scene.Run();
        Assert.True(scene.World.Raycast(down, out _));

        SetHidden(floor, how, true);
        scene.Run(40);
        Assert.False(scene.World.Raycast(down, out _));
        Assert.Empty(log.Collisions);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"the ball fell through the hidden floor: {ball.Transform.Position.Y}");

        SetHidden(floor, how, false);
        // The ball is far below the floor by now, so it is lifted back above it to land a second
        // time.
        ball.Transform.Position = new Vector3(0, 1, 0);
        scene.Run(30);
        Assert.True(scene.World.Raycast(down, out RaycastHit hit));
        Assert.Equal(floor.GetComponent<Collider>(), hit.Collider);
        // The log was empty while the floor was hidden, so this single entry is the landing after
        // it was shown; a second entry would mean the same touch was reported twice.
        Assert.Equal([floor.GetComponent<Collider>()!], log.Collisions.Select(c => c.Collider));
        // The floor's top is at y = 0 and the ball's radius is 0.5, so its centre rests at 0.5,
        // give or take 5 cm.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(Hide.InactiveObject)]
    [InlineData(Hide.DisabledCollider)]
    [InlineData(Hide.ZeroScale)]
    public void A_body_asleep_on_a_collider_falls_when_the_collider_is_hidden(Hide how)
    {
        using var scene = new PhysicsScene();
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(10, 1, 10));
        // The ball starts just touching the floor, so it has nothing to fall and can go to sleep
        // within the 300 ticks (6 s).
        SceneObject ball = scene.Ball("ball", new Vector3(0, 0.5f, 0));
        scene.Run(300);
        // Without this check the test could pass with a body that was awake all along, and would
        // say nothing about waking one.
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping);

        SetHidden(floor, how, true);
        scene.Run(30);

        // The centre started at 0.5, so a value below zero can't be mere settling.
        Assert.True(ball.Transform.Position.Y < 0f, $"the ball fell: {ball.Transform.Position.Y}");
    }

    /// <summary>
    /// The last row hides and shows the zone with no tick in between, so the simulation never steps
    /// without it; a second contact is still expected.
    /// </summary>
    [Theory]
    [InlineData(Hide.InactiveObject, true)]
    [InlineData(Hide.DisabledCollider, true)]
    [InlineData(Hide.ZeroScale, true)]
    [InlineData(Hide.DisabledCollider, false)]
    public void A_trigger_shown_again_around_a_body_reports_a_new_contact(Hide how, bool tickWhileHidden)
    {
        using var scene = new PhysicsScene();
        SceneObject zone = scene.Box("zone", Vector3.Zero, trigger: true, size: new Vector3(3, 3, 3));
        // A kinematic visitor doesn't fall, so it stays in the middle of the zone and only the
        // hiding can end the touch.
        SceneObject visitor = scene.Ball("visitor", Vector3.Zero, BodyKind.Kinematic);
        var log = visitor.AddComponent<ContactLog>();
        scene.Run(3);
        // Three ticks inside the zone give one entry: the log counts touches that begin, not ticks
        // spent touching.
        Assert.Single(log.Triggers);

        SetHidden(zone, how, true);
        if (tickWhileHidden) scene.Run(3);
        Assert.Single(log.Triggers);

        SetHidden(zone, how, false);
        scene.Run(3);
        Assert.Equal(2, log.Triggers.Count);
    }

    // The shape a collider gets back when shown again is its old one; the simulation must still take
    // the touch as a new one, also when nothing ticked while it was hidden.
    [Theory]
    [InlineData(Hide.InactiveObject, false)]
    [InlineData(Hide.InactiveObject, true)]
    [InlineData(Hide.DisabledCollider, false)]
    [InlineData(Hide.ZeroScale, true)]
    public void A_floor_shown_again_under_a_resting_body_reports_a_new_collision(Hide how, bool tickWhileHidden)
    {
        using var scene = new PhysicsScene();
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(10, 1, 10));
        // The log sits on the floor here, so its entries name the ball as the other collider.
        var log = floor.AddComponent<ContactLog>();
        SceneObject ball = scene.Ball("ball", new Vector3(0, 0.5f, 0));
        scene.Run(20);
        Assert.Single(log.Collisions);

        SetHidden(floor, how, true);
        // One tick is only 0.02 s, too short for the ball to drop more than a few millimetres, so
        // it is still at the surface when the floor returns.
        if (tickWhileHidden) scene.Run();
        SetHidden(floor, how, false);
        scene.Run(5);

        // The first entry is from before the hiding and the second from after it, both for the
        // same pair.
        Assert.Equal(["ball", "ball"], log.Collisions.Select(c => c.Collider.Name));
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    public enum Change { Nothing, Scale, Size, Centre, Moved, MadeTrigger, CapsuleShortened, SphereLengthened, CapsuleTurned }

    // A ray along -X from 5 m out measures where the surface is once the collider is shown again.
    [Theory]
    [InlineData(Change.Nothing, 4.5f)]
    [InlineData(Change.Scale, 3.5f)]
    [InlineData(Change.Size, 4.0f)]
    [InlineData(Change.Centre, 3.5f)]
    [InlineData(Change.Moved, 5.5f)]
    [InlineData(Change.MadeTrigger, null)]
    [InlineData(Change.CapsuleShortened, 4.5f)]
    [InlineData(Change.SphereLengthened, 3.0f)]
    [InlineData(Change.CapsuleTurned, 4.5f)]
    public void A_collider_changed_while_hidden_is_shown_with_its_new_size_place_and_kind(Change change, float? expectedDistance)
    {
        using var scene = new PhysicsScene();
        SceneObject o = scene.Object("shape", Vector3.Zero);
        Collider collider;
        CapsuleCollider? capsule = null;
        if (change is Change.CapsuleShortened or Change.SphereLengthened or Change.CapsuleTurned)
        {
            capsule = o.AddComponent<CapsuleCollider>();
            capsule.Direction = 0;
            // Height counts the round ends, so 4 along X puts the capsule's tip at x = 2. With 0.5
            // it is a sphere, and its surface is at the radius.
            capsule.Height = change == Change.SphereLengthened ? 0.5f : 4f; // below two radii it is a sphere
            collider = capsule;
        }
        else collider = o.AddComponent<BoxCollider>();
        scene.Run();
        // The hit proves that a shape with the old values exists before the change, so a stale one
        // would show up in the distance below.
        Assert.True(scene.World.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out _));

        o.SetActive(false);
        scene.Run();
        // Nothing has no case on purpose: the unchanged box must come back with its face at x =
        // 0.5, which gives 4.5. The other distances are 5 minus the new surface: scale 3 gives a
        // face at 1.5 and so 3.5, while moving to x = -1 puts it at -0.5 and gives 5.5.
        switch (change)
        {
            case Change.Scale: o.Transform.LocalScale = new Vector3(3, 1, 1); break;
            case Change.Size: ((BoxCollider)collider).Size = new Vector3(2, 1, 1); break;
            case Change.Centre: collider.Center = new Vector3(1, 0, 0); break;
            case Change.Moved: o.Transform.Position = new Vector3(-1, 0, 0); break;
            case Change.MadeTrigger: collider.IsTrigger = true; break;
            case Change.CapsuleShortened: capsule!.Height = 0.5f; break;
            case Change.SphereLengthened: capsule!.Height = 4f; break;
            // Turned to Y, the capsule shows its side to the ray, so the distance depends on the
            // radius and no longer on the height.
            case Change.CapsuleTurned: capsule!.Direction = 1; break;
        }
        o.SetActive(true);
        scene.Run();

        bool hit = scene.World.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out RaycastHit h);
        // A null distance stands for a miss, as expected of the collider made a trigger, since
        // rays pass through triggers.
        Assert.Equal(expectedDistance.HasValue, hit);
        if (hit)
        {
            Assert.Equal(collider, h.Collider);
            Assert.Equal(expectedDistance!.Value, h.Distance, 3);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void A_body_built_inactive_and_shown_later_falls_and_lands(bool disableBodyOnly, int ticksHidden)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        SceneObject ball = scene.Ball("pooled", new Vector3(0, 2, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        // The body is switched off before the first tick, so the simulation first meets it in the
        // hidden state.
        if (disableBodyOnly) rb.Enabled = false;
        else ball.SetActive(false);
        var log = ball.AddComponent<ContactLog>();
        scene.Run(ticksHidden);
        // The comparison is exact: a body that is off may not drift at all, not even by one tick
        // of gravity.
        Assert.Equal(2f, ball.Transform.Position.Y);

        if (disableBodyOnly) rb.Enabled = true;
        else ball.SetActive(true);
        scene.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Single(log.Collisions);
    }

    [Fact]
    public void A_body_hidden_mid_fall_holds_still_and_falls_from_rest_when_shown()
    {
        using var scene = new PhysicsScene();
        SceneObject ball = scene.Ball("ball", new Vector3(0, 50, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        scene.Run(20);
        ball.SetActive(false);
        // The height is taken after hiding, so the next ten ticks are compared with the place
        // where the body was stopped.
        float hiddenAt = ball.Transform.Position.Y;
        scene.Run(10);
        Assert.Equal(hiddenAt, ball.Transform.Position.Y);
        Assert.True(rb.IsSleeping);

        ball.SetActive(true);
        // This is read before any tick, so the speed must already be gone when the object is
        // shown, not cleared by a later step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Run(10);
        // Ten ticks are 0.2 s, which from rest gives about -2 m/s. Had the speed of the first 0.4
        // s been kept, it would be near -6.
        Assert.InRange(rb.Velocity.Y, -2.2f, -1.5f);
        Assert.True(ball.Transform.Position.Y < hiddenAt);
    }
}
