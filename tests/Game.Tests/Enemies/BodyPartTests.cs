/*
 * Checks how an enemy's hit zones count bands, show rings, squeeze and burst. The tests take a
 * zone from a ShootingScene, deliver bands to it and step simulated time. Fewer than five bands
 * are cleared once, when a window of about a second closes; five start a squeeze of about a second
 * that ends in the burst. Loading the level again has to reset all of this, including timers still
 * running.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

/// <summary>Bands delivered one at a time to single hit zones.</summary>
[Collection("engine")]
public sealed class BodyPartTests
{
    /// <summary>
    /// The caller keeps the running index, so later calls go on with the next band instead of
    /// starting again at the first; the remainder wraps it at the number of bands.
    /// </summary>
    private static void Hit(ShootingScene s, BodyPartDetector zone, int bands, ref int next)
    {
        for (int i = 0; i < bands; i++) s.HitWithBand(zone, next++ % s.Shooting.Bands.Length);
    }

    [Fact]
    public void Two_bands_then_a_pause_clear_rings_and_count_and_afterwards_only_five_more_burst_the_part()
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector arm = s.Zone(s.Enemy, bodyParts.SolKol3);
        int band = 0;
        Hit(s, arm, 2, ref band);
        Assert.Equal(2, arm.rubberCount);
        // Each band shows three rings, so two bands show six.
        Assert.Equal(6, ShootingScene.RingsShown(arm));
        // Two bands start no squeeze, so the shape is still at rest; give it a weight to see the window put it back.
        arm.skinMeshRenderer.SetBlendShapeWeight(arm.SqueezeShape, 40f);

        // Just longer than the hit window, so count, ring set, rings and squeeze weight must all
        // be back at rest.
        s.StepSeconds(1.1f);
        Assert.Equal(0, arm.rubberCount);
        Assert.Null(arm.rubber_);
        Assert.Equal(0, ShootingScene.RingsShown(arm));
        Assert.Equal(0f, arm.skinMeshRenderer.GetBlendShapeWeight(arm.SqueezeShape));

        // No window any more: the count is never cleared again, however slowly the bands come.
        for (int i = 0; i < 3; i++)
        {
            Hit(s, arm, 1, ref band);
            // Each pause is longer than the window was, so a window opened again would have
            // cleared the count.
            s.StepSeconds(1.2f);
        }
        Assert.Equal(3, arm.rubberCount);
        Assert.False(arm.exploded);
        // Three bands kept from before and two more make the five that burst the part.
        Hit(s, arm, 2, ref band);
        Assert.True(arm.exploded);
        Assert.True(s.StepUntil(() => arm.Transform.LocalScale == Vector3.Zero, 1.5f));
    }

    [Fact]
    public void Five_bands_squeeze_the_part_for_a_second_before_it_bursts_and_its_set_goes_back()
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector head = s.Zone(s.Enemy, bodyParts.Head);
        // The head's skin number is the first alias, which is why the loop below reads shape 0 and
        // not a shape of that number.
        Assert.Equal(BodyPartDetector.FirstShapeAlias, head.skinNumber);
        int band = 0;
        Hit(s, head, 5, ref band);
        RubberController set = head.rubber_!;
        Assert.True(head.explodeStarted);

        // Starts below zero so that a first weight of 0 passes the rising check.
        float last = -1f;
        int frames = 0;
        var weights = new List<float>();
        // Bursting the head kills the enemy, which ends the loop; the frame limit keeps a squeeze
        // that never ends from hanging the test.
        while (!s.Enemy.isDead && frames < 200)
        {
            float w = s.Enemy.skinMeshes.GetBlendShapeWeight(0); // skin number 16 squeezes shape 0
            Assert.True(w >= last);
            last = w;
            weights.Add(w);
            s.Step();
            frames++;
        }
        Assert.InRange(frames * s.FrameTime, 0.9f, 1.15f);
        Assert.InRange(weights[frames / 2], 35f, 65f); // linear in time: half squeezed half-way through
        // The last weight was read before the step in which the enemy died, so it may be a little
        // short of 100.
        Assert.InRange(last, 90f, 100f);
        Assert.Same(s.Shooting.RingPool.Transform, set.Transform.Parent);
        // The set's transform is back under the pool, yet the head still refers to it: a reference
        // here does not mean that rings are on the part.
        Assert.Same(set, head.rubber_);
        Assert.True(head.bone!.ActiveSelf);
        Assert.False(head.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Rings_stop_at_the_sets_limit_while_the_count_goes_on()
    {
        using var s = new ShootingScene();
        // The limit is lowered on the whole pool before any hit, since the zone takes its set from
        // there.
        foreach (RubberController set in s.Shooting.RingPool.rubbers) set.rubberInfo!.maxLastikCount = 10;
        s.Step(2);
        BodyPartDetector leg = s.Zone(s.Enemy, bodyParts.SagBacak3);
        int band = 0;
        Hit(s, leg, 4, ref band);
        Assert.Equal(4, leg.rubberCount);
        // Four bands at three rings each would show 12, but the limit of 10 holds. Four also stays
        // below the five that start the squeeze.
        Assert.Equal(10, ShootingScene.RingsShown(leg));
    }

    [Fact]
    public void One_band_touching_two_parts_at_once_is_counted_once()
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector upper = s.Zone(s.Enemy, bodyParts.SagKol3);
        BodyPartDetector lower = s.Zone(s.Enemy, bodyParts.SagKol1);
        Vector3 elbow = lower.Transform.Position;
        var touching = new List<Collider>();
        // Confirms that both zones really overlap at the elbow; without that, a single count would
        // prove nothing.
        s.Context.Physics.OverlapSphere(elbow, 0.05f, touching, 1 << Layers.BodyParts);
        Assert.Contains(upper.GetComponent<Collider>(), touching);
        Assert.Contains(lower.GetComponent<Collider>(), touching);

        RubberBullets bullet = s.Launch(0, elbow + s.Enemy.Transform.Forward * 2f, elbow);
        Assert.True(s.StepUntil(() => bullet.isHitted, 1f));
        s.Step(2);

        // The sums are compared because it does not matter which of the two parts takes the band.
        Assert.Equal(1, upper.rubberCount + lower.rubberCount);
        Assert.Equal(3, ShootingScene.RingsShown(upper) + ShootingScene.RingsShown(lower));
        Assert.False(bullet.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(bodyParts.SagKol1)]
    [InlineData(bodyParts.SagBacak1)]
    [InlineData(bodyParts.Head)]
    public void Init_makes_a_burst_part_whole_again(bodyParts part)
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector arm = s.Zone(s.Enemy, part);
        int band = 0;
        Hit(s, arm, 5, ref band);
        // The collider is switched off by the burst, so waiting for that makes sure the reload
        // meets a burst part.
        Assert.True(s.StepUntil(() => !arm.GetComponent<Collider>()!.Enabled, 1.5f));

        s.LoadLevel();
        s.Step();

        Assert.False(arm.exploded || arm.explodeStarted);
        Assert.Equal(0, arm.rubberCount);
        Assert.Null(arm.rubber_);
        Assert.True(arm.GetComponent<Collider>()!.Enabled);
        Assert.False(arm.bone!.ActiveSelf);
        Assert.Equal(Vector3.One, arm.Transform.LocalScale);
        Assert.Equal(0f, arm.skinMeshRenderer.GetBlendShapeWeight(arm.SqueezeShape));
        // A further band shows that the part takes hits again and counts from zero.
        Hit(s, arm, 1, ref band);
        Assert.Equal(1, arm.rubberCount);
    }

    [Fact]
    public void A_rebuild_cancels_a_squeeze_under_way_and_an_open_hit_window()
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector arm = s.Zone(s.Enemy, bodyParts.SagKol1);
        BodyPartDetector leg = s.Zone(s.Enemy, bodyParts.SolBacak1);
        int band = 0;
        Hit(s, arm, 5, ref band);
        Assert.True(arm.explodeStarted);
        Hit(s, leg, 2, ref band);
        // Kept to prove at the end that the watch outlasted the old window.
        double opened = s.Context.Clock.Time;

        s.LoadLevel();
        // Half a second leaves the old squeeze and the old window unfinished, so a timer that
        // survived the reload would fire during the loop below.
        s.StepSeconds(0.5f);
        Hit(s, leg, 1, ref band); // the new level's first band on the leg opens a window of its own
        double reopened = s.Context.Clock.Time;
        while (s.Context.Clock.Time < reopened + 0.9)
        {
            s.Step();
            Assert.Equal(Vector3.One, arm.Transform.LocalScale);
            Assert.True(arm.GetComponent<Collider>()!.Enabled);
            Assert.Equal(0f, arm.skinMeshRenderer.GetBlendShapeWeight(arm.SqueezeShape));
            Assert.Equal(1, leg.rubberCount); // not cleared when the old level's window would have closed
        }
        // With the reload half a second after the opening, the watch ends about 1.4 s after it,
        // past the 1.1 s by which the old window would have closed.
        Assert.True(reopened + 0.9 > opened + 1.1);
        // This brings the new window past its own end, so the count clears now and not earlier.
        s.StepSeconds(0.2f);
        Assert.Equal(0, leg.rubberCount);
        Assert.False(s.Enemy.isDead);
    }

    [Fact]
    public void A_band_already_counted_by_a_part_is_not_counted_again()
    {
        using var s = new ShootingScene();
        s.Step(2);
        BodyPartDetector arm = s.Zone(s.Enemy, bodyParts.SagKol3);
        Vector3 target = ShootingScene.Middle(arm);
        RubberBullets bullet = s.Launch(0, target + s.Enemy.Transform.Forward * 2f, target);
        bullet.isHitted = true; // counted by another part in the same step
        // Waits until the band has stopped moving, so the contact has happened before the count is
        // checked.
        Assert.True(s.StepUntil(() => !bullet.canMove, 1f));
        s.Step(2);
        Assert.Equal(0, arm.rubberCount);
        Assert.Null(arm.rubber_);
        // A band that is counted is switched off, as in the elbow test; this one was not taken and
        // stays active.
        Assert.True(bullet.SceneObject.ActiveSelf);
    }
}
