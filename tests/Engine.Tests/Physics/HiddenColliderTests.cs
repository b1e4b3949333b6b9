using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Colliders that do not take part (inactive object, disabled, zero scale) and taking part again.</summary>
[Collection("engine")]
public sealed class HiddenColliderTests
{
    public enum Hide { InactiveObject, DisabledCollider, ZeroScale }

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
        var down = new Ray(new Vector3(3, 5, 0), -Vector3.UnitY);
        scene.Run();
        Assert.True(scene.World.Raycast(down, out _));

        SetHidden(floor, how, true);
        scene.Run(40);
        Assert.False(scene.World.Raycast(down, out _));
        Assert.Empty(log.Collisions);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"the ball fell through the hidden floor: {ball.Transform.Position.Y}");

        SetHidden(floor, how, false);
        ball.Transform.Position = new Vector3(0, 1, 0);
        scene.Run(30);
        Assert.True(scene.World.Raycast(down, out RaycastHit hit));
        Assert.Equal(floor.GetComponent<Collider>(), hit.Collider);
        Assert.Equal([floor.GetComponent<Collider>()!], log.Collisions.Select(c => c.Collider));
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
        SceneObject ball = scene.Ball("ball", new Vector3(0, 0.5f, 0));
        scene.Run(300);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping);

        SetHidden(floor, how, true);
        scene.Run(30);

        Assert.True(ball.Transform.Position.Y < 0f, $"the ball fell: {ball.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(Hide.InactiveObject, true)]
    [InlineData(Hide.DisabledCollider, true)]
    [InlineData(Hide.ZeroScale, true)]
    [InlineData(Hide.DisabledCollider, false)]
    public void A_trigger_shown_again_around_a_body_reports_a_new_contact(Hide how, bool tickWhileHidden)
    {
        using var scene = new PhysicsScene();
        SceneObject zone = scene.Box("zone", Vector3.Zero, trigger: true, size: new Vector3(3, 3, 3));
        SceneObject visitor = scene.Ball("visitor", Vector3.Zero, BodyKind.Kinematic);
        var log = visitor.AddComponent<ContactLog>();
        scene.Run(3);
        Assert.Single(log.Triggers);

        SetHidden(zone, how, true);
        if (tickWhileHidden) scene.Run(3);
        Assert.Single(log.Triggers);

        SetHidden(zone, how, false);
        scene.Run(3);
        Assert.Equal(2, log.Triggers.Count);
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
        if (disableBodyOnly) rb.Enabled = false;
        else ball.SetActive(false);
        var log = ball.AddComponent<ContactLog>();
        scene.Run(ticksHidden);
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
        float hiddenAt = ball.Transform.Position.Y;
        scene.Run(10);
        Assert.Equal(hiddenAt, ball.Transform.Position.Y);
        Assert.True(rb.IsSleeping);

        ball.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Run(10);
        Assert.InRange(rb.Velocity.Y, -2.2f, -1.5f);
        Assert.True(ball.Transform.Position.Y < hiddenAt);
    }
}
