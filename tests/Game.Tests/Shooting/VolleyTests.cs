using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Shooting;

/// <summary>Clicks on the scene and what the player then sees: bands leaving, rings, bursts.</summary>
[Collection("engine")]
public sealed class VolleyTests
{
    // At 60 frames a second some frames run no physics step, so two bands of a volley leave the muzzle
    // in the same step: both rates must work.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    public void A_click_on_the_head_winds_rings_squeezes_and_bursts_it_and_the_enemy_dies_grey(float frameTime)
    {
        using var s = new ShootingScene(frameTime);
        s.Step(3);
        BodyPartDetector head = s.Zone(s.Enemy, bodyParts.Head);
        var counts = new List<int>();

        s.Context.Input.PointerDown(s.ScreenPoint(head.Transform.Position));
        s.Step();
        s.Context.Input.PointerUp(s.ScreenPoint(head.Transform.Position));
        var flown = new HashSet<RubberBullets>();
        bool squeezeSeenBeforeFifth = false;
        for (int frame = 0; frame < 90 && !s.Enemy.isDead; frame++)
        {
            foreach (RubberBullets b in s.Shooting.Bands) if (b.SceneObject.ActiveSelf && b.canMove) flown.Add(b);
            s.Step();
            if (head.rubberCount > 0 && !s.Enemy.isDead) Assert.Equal(3 * head.rubberCount, ShootingScene.RingsShown(head));
            if (head.rubberCount < 5 && head.skinMeshRenderer.GetBlendShapeWeight(0) > 0f) squeezeSeenBeforeFifth = true;
            if (counts.Count == 0 || counts[^1] != head.rubberCount) counts.Add(head.rubberCount);
        }

        Assert.Equal(12, flown.Count);
        Assert.False(squeezeSeenBeforeFifth);
        Assert.Contains(5, counts);
        Assert.True(s.Enemy.isDead);
        Assert.Equal(Vector3.Zero, head.Transform.LocalScale);
        Assert.Same(s.Enemy.grayScaleMaterial, s.Enemy.bodyMesh.Material);
        s.Step();
        // Every other zone shows the grey body too.
        Assert.Same(s.Enemy.grayScaleMaterial, s.Zone(s.Enemy, bodyParts.SagKol1).GetComponent<SkinnedMeshRenderer>()!.Material);
        Assert.Contains(s.Shooting.EffectPool.headParticles_Pumpkin, e => e.IsPlaying && e.Transform.Parent == head.Transform.Parent);
        Assert.Equal(0, ShootingScene.RingsShown(head));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    public void A_click_on_a_lower_arm_bursts_that_segment_and_the_enemy_walks_on(float frameTime)
    {
        using var s = new ShootingScene(frameTime);
        s.Step(3);
        BodyPartDetector arm = s.Zone(s.Enemy, bodyParts.SagKol1);
        s.Click(ShootingScene.Middle(arm));
        Assert.True(s.StepUntil(() => arm.Transform.LocalScale == Vector3.Zero, 3f));

        Assert.False(s.Enemy.isDead);
        Assert.True(arm.explodeStarted);
        Assert.False(arm.GetComponent<Collider>()!.Enabled);
        Assert.Contains(s.Shooting.EffectPool.armLegParticles, e => e.IsPlaying);
        Assert.Equal(Vector3.One, s.Zone(s.Enemy, bodyParts.SagKol3).Transform.LocalScale);
        float z = s.Enemy.Transform.Position.Z;
        s.StepSeconds(1f);
        Assert.True(s.Enemy.enemyAnimator.GetBool(EnemyController.Walk));
        Assert.True(s.Enemy.Transform.Position.Z < z - 0.3f, "the enemy should walk towards the player");
    }

    /// <summary>
    /// Bands launched in the last frame. At 50 frames a second every frame runs one physics step before
    /// the shot and the volley, so a band found at the muzzle in flight has just been launched, a
    /// re-fired one included; one that has flown a frame is a unit away.
    /// </summary>
    private static List<int> JustLaunched(ShootingScene s)
    {
        var launched = new List<int>();
        Vector3 muzzle = s.Shooting.Muzzle.Transform.Position;
        for (int i = 0; i < s.Shooting.Bands.Length; i++)
        {
            RubberBullets b = s.Shooting.Bands[i];
            if (b.SceneObject.ActiveSelf && b.canMove && Vector3.Distance(muzzle, b.Transform.Position) < 1e-4f) launched.Add(i);
        }
        return launched;
    }

    [Fact]
    public void Holding_the_press_that_fired_past_the_end_of_the_volley_fires_nothing_more_until_a_new_press()
    {
        using var s = new ShootingScene(1f / 50f);
        s.Step(3);
        Vector2 screen = s.ScreenPoint(s.Zone(s.Enemy, bodyParts.Head).Transform.Position);

        s.Context.Input.PointerDown(screen); // pressed and never released
        s.Step();
        int launches = JustLaunched(s).Count;
        for (int frame = 0; frame < 100; frame++) // 2 s: the volley, its cool-down and a second more
        {
            s.Step();
            launches += JustLaunched(s).Count;
        }
        Assert.True(s.Aim.myCor!.IsFinished);
        Assert.True(s.Aim.canShoot);
        Assert.Equal(12, launches);

        s.Context.Input.PointerUp(screen);
        s.Step();
        s.Context.Input.PointerDown(screen);
        s.Step();
        Assert.Single(JustLaunched(s));
        Assert.False(s.Aim.canShoot);
    }

    // A volley takes the band at the running index modulo the pool size and advances the index at each
    // band; a shot that hits advances it once more after the first band, and the shot then wraps it to
    // 0 if it has run past the pool. Expected launch orders worked out by hand from that rule.
    [Theory]
    [InlineData(14, 0, true, "0 2 3 4 5 6 7 8 9 10 11 12", 13)]    // the shot's own step skips band 1
    [InlineData(14, 12, true, "12 0 1 2 3 4 5 6 7 8 9 10", 11)]    // the shot wraps the index
    [InlineData(14, 11, true, "11 13 0 1 2 3 4 5 6 7 8 9", 24)]    // no wrap at the shot: the volley runs past the pool
    [InlineData(5, 0, true, "0 2 3 4 0 1 2 3 4 0 1 2", 13)]        // a pool smaller than a volley re-fires bands
    [InlineData(5, 3, false, "3 4 0 1 2 3 4 0 1 2 3 4", 15)]       // a miss does not step the index itself
    [InlineData(14, 13, false, "13 0 1 2 3 4 5 6 7 8 9 10", 11)]
    public void A_volley_launches_twelve_bands_in_the_order_of_the_running_index(int poolSize, int start, bool hit, string order, int indexAfter)
    {
        using var s = new ShootingScene(1f / 50f);
        s.Aim.rubbers = s.Aim.rubbers.Take(poolSize).ToArray();
        s.Step(3);
        s.Aim.rubberCount = start;
        Vector2 screen = hit ? s.ScreenPoint(s.Zone(s.Enemy, bodyParts.Head).Transform.Position) : new Vector2(s.Context.Screen.Width * 0.2f, 5f);

        var launched = new List<int>();
        s.Context.Input.PointerDown(screen);
        s.Step();
        s.Context.Input.PointerUp(screen);
        launched.AddRange(JustLaunched(s));
        for (int frame = 0; frame < 60; frame++)
        {
            s.Step();
            launched.AddRange(JustLaunched(s));
        }

        Assert.Equal(order, string.Join(" ", launched));
        Assert.Equal(indexAfter, s.Aim.rubberCount);
        Assert.True(s.Aim.canShoot);
    }

    [Fact]
    public void A_press_on_the_floor_turns_the_gun_there_rolls_it_and_every_band_rests_three_seconds_after_it_left()
    {
        using var s = new ShootingScene(1f / 50f);
        s.Step(3);
        Vector3 floor = new(3f, 0f, 2f); // the ground's top, away from the enemy
        var left = new double[s.Shooting.Bands.Length];

        s.Context.Input.PointerDown(s.ScreenPoint(floor));
        s.Step();
        s.Context.Input.PointerUp(s.ScreenPoint(floor));
        Assert.True(s.Aim.rollingAnimation.IsPlaying);
        Transform gun = s.Aim.Gun.Transform;
        Assert.True(Vector3.Dot(gun.Forward, Vector3.Normalize(floor - gun.Position)) > 0.9999f, $"the gun points {gun.Forward}");
        for (int frame = 0; frame < 200; frame++)
        {
            foreach (int i in JustLaunched(s))
            {
                left[i] = s.Context.Clock.Time;
                RubberBullets b = s.Shooting.Bands[i];
                Assert.True(Vector3.Distance(Vector3.Normalize(floor - b.Transform.Position), b.target) < 1e-3f, $"band {i} flies {b.target}, not at the floor point");
            }
            for (int i = 0; i < left.Length; i++)
            {
                if (left[i] == 0) continue;
                double since = s.Context.Clock.Time - left[i];
                if (since < 2.95) Assert.True(s.Shooting.Bands[i].SceneObject.ActiveSelf, $"band {i} put back {since:0.00} s after it left");
                if (since > 3.05) Assert.False(s.Shooting.Bands[i].SceneObject.ActiveSelf, $"band {i} still out {since:0.00} s after it left");
            }
            s.Step();
        }
        Assert.Equal(12, left.Count(t => t > 0));
    }

    [Fact]
    public void A_press_during_a_volley_fires_nothing_and_a_press_held_from_then_fires_nothing_after_it()
    {
        using var s = new ShootingScene(1f / 50f);
        s.Step(3);
        Vector3 head = s.Zone(s.Enemy, bodyParts.Head).Transform.Position;
        Vector2 screen = s.ScreenPoint(head);
        s.Click(head);
        Routine volley = s.Aim.myCor!;
        int count = s.Aim.rubberCount;

        s.Click(head + new Vector3(2f, 0f, 0f));
        Assert.Same(volley, s.Aim.myCor);
        Assert.False(volley.IsFinished);
        Assert.Equal(count + 2, s.Aim.rubberCount); // the volley's own band of each of those two frames, no more

        s.Context.Input.PointerDown(screen); // pressed while the volley runs, held past its end
        Assert.True(s.StepUntil(() => volley.IsFinished, 2f));
        s.StepSeconds(0.5f);
        Assert.Same(volley, s.Aim.myCor);
        Assert.True(s.Aim.canShoot);

        s.Context.Input.PointerUp(screen);
        s.Step();
        s.Click(head);
        // A new volley (its routine handle is reused from volley to volley): running, and shooting is closed again.
        Assert.False(s.Aim.myCor!.IsFinished);
        Assert.False(s.Aim.canShoot);
    }

    [Fact]
    public void A_press_that_hits_nothing_fires_at_the_point_twenty_units_along_the_ray_and_leaves_the_gun_alone()
    {
        using var s = new ShootingScene(1f / 50f);
        s.Step(3);
        var sky = new Vector2(s.Context.Screen.Width * 0.2f, 5f);
        Ray ray = s.Camera.ScreenPointToRay(sky);
        Assert.False(s.Context.Physics.Raycast(ray, out _, s.Aim.range, s.Aim.layer_mask));
        Quaternion gun = s.Aim.Gun.Transform.Rotation;
        Vector3 muzzle = s.Shooting.Muzzle.Transform.Position;

        s.Context.Input.PointerDown(sky);
        s.Step();
        Assert.Equal(1, s.Aim.rubberCount); // the volley's first band only: a miss does not advance the count
        s.Context.Input.PointerUp(sky);
        HashSet<RubberBullets> flown = new();
        for (int i = 0; i < 20; i++)
        {
            foreach (RubberBullets b in s.Shooting.Bands) if (b.canMove) flown.Add(b);
            s.Step();
        }

        Assert.Equal(12, flown.Count);
        Vector3 expected = Vector3.Normalize(ray.Origin + 20f * Vector3.Normalize(ray.Direction) - muzzle);
        foreach (RubberBullets b in flown) Assert.True(Vector3.Distance(expected, b.target) < 1e-4f, $"{b.Name} flies {b.target}, not {expected}");
        Assert.Equal(gun, s.Aim.Gun.Transform.Rotation);
    }
}
