using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Shooting;

[Collection("engine")]
public sealed class RubberBulletsTests
{
    private static readonly Vector3 Start = new(6f, 2f, 0f);
    private static readonly Vector3 Far = new(6f, 2f, 60f);

    [Fact]
    public void A_band_relaunched_before_its_timer_is_not_hidden_by_the_old_timer()
    {
        using var s = new ShootingScene();
        s.Step(2);
        RubberBullets band = s.Launch(3, Start, Far);
        s.StepSeconds(2f);
        band.ShootRubber(Far);
        band.DeActiveRubber();
        s.StepSeconds(1.2f); // past the first launch's three seconds
        Assert.True(band.SceneObject.ActiveSelf);
        Assert.True(band.canMove);
        s.StepSeconds(1.9f); // past the second launch's
        Assert.False(band.SceneObject.ActiveSelf);
        Assert.False(band.canMove);
        Assert.Equal(Start, band.Transform.Position);
        Assert.Equal(Vector3.Zero, band.Transform.LocalEulerAngles);
        Assert.True(band.GetComponent<Rigidbody>()!.IsKinematic);
    }

    // The wall stands 25 units out: the band (50 units a second) strikes it half a second after its
    // launch, so "three seconds after the launch" and "three seconds after the contact" are half a
    // second apart, and either side of the three seconds is looked at.
    [Fact]
    public void A_band_that_touches_a_wall_falls_and_is_put_back_three_seconds_after_its_launch()
    {
        using var s = new ShootingScene();
        SceneObject wall = s.Context.Scene.CreateObject("Wall");
        wall.Transform.Position = Start + new Vector3(0f, 0f, 25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
        s.Step(2);
        double launched = s.Context.Clock.Time;
        RubberBullets band = s.Launch(4, Start, Far);
        Assert.True(s.StepUntil(() => !band.canMove, 1f));
        Assert.InRange(s.Context.Clock.Time - launched, 0.4, 0.6);
        Rigidbody body = band.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        float z = band.Transform.Position.Z;
        s.StepSeconds(0.5f);
        Assert.True(band.Transform.Position.Y < Start.Y - 0.3f, "the band should fall");
        Assert.True(band.Transform.Position.Z < z + 0.5f, "the band should not fly on through the wall");

        while (s.Context.Clock.Time - launched < 2.95)
        {
            Assert.True(band.SceneObject.ActiveSelf, $"put back {s.Context.Clock.Time - launched:0.00} s after the launch");
            s.Step();
        }
        s.StepSeconds(0.1f);
        Assert.False(band.SceneObject.ActiveSelf);
        Assert.Equal(Start, band.Transform.Position);
    }

    [Fact]
    public void The_ballistic_launch_straight_upwards_uses_fifteen_units_and_leaves_the_counted_mark()
    {
        using var s = new ShootingScene();
        s.Step(2);
        RubberBullets band = s.Launch(5, Start, Far);
        band.isHitted = true;
        Rigidbody body = band.GetComponent<Rigidbody>()!;
        band.rigid = body;
        body.Constraints = RigidbodyConstraints.None;
        body.UseGravity = true;
        band.canMove = false;

        band.ShootRubber(Start + new Vector3(0f, 5f, 0f), 45f);
        s.Step();

        // v = sqrt(0.5 g d² / |d tan θ + p.y − T.y|) / cos θ with d = 15: the fallback width.
        float g = s.Context.Physics.Gravity.Length();
        float v = MathF.Sqrt(0.5f * g * 225f / MathF.Abs(15f - 5f)) / MathF.Cos(MathF.PI / 4f);
        Vector3 velocity = body.Velocity;
        Assert.Equal(v * MathF.Cos(MathF.PI / 4f), new Vector2(velocity.X, velocity.Z).Length(), 1);
        Assert.True(band.isHitted);
        Assert.Equal(45f, band.initialAngle);
    }
}
