/*
 * Drives EnemyController through its life in a ShootingScene: walking, losing limbs, dying,
 * freezing and being rebuilt with the level. Most tests step the scene once, act on the enemy
 * through StageStart, DestroyBodyPart or band hits, step on, and then read its transforms,
 * animator, materials and flags. A segment counts as hidden when its local scale is zero.
 * LoadLevel reuses the same enemy objects, so references taken before a rebuild are still checked
 * after it.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

[Collection("engine")]
public sealed class EnemyControllerTests
{
    private static int Legs(EnemyController e) => e.enemyAnimator.GetInteger(EnemyController.LegNumber);

    /// <summary>
    /// The count falls with each leg burst until it reaches zero, whichever leg is hit. In the
    /// third case SagBacak3 hides the whole right leg (2 to 1), SagBacak1 on that same leg still
    /// lowers the count (1 to 0), and SolBacak1 then finds no leg left to take, so it stays
    /// visible.
    /// </summary>
    [Theory]
    [InlineData(new[] { bodyParts.SagBacak1, bodyParts.SolBacak1, bodyParts.SagBacak3 }, new[] { 1, 0, 0 }, new[] { true, true, false })]
    [InlineData(new[] { bodyParts.SolBacak3, bodyParts.SagBacak3 }, new[] { 1, 0 }, new[] { true, true })]
    [InlineData(new[] { bodyParts.SagBacak3, bodyParts.SagBacak1, bodyParts.SolBacak1 }, new[] { 1, 0, 0 }, new[] { true, true, false })]
    public void Each_leg_burst_takes_a_leg_while_one_stands(bodyParts[] bursts, int[] legsAfter, bool[] hidden)
    {
        using var s = new ShootingScene();
        s.Step();
        Assert.Equal(EnemyPoseDriver.StartLegs, Legs(s.Enemy));
        for (int i = 0; i < bursts.Length; i++)
        {
            s.Enemy.DestroyBodyPart(bursts[i]);
            Assert.Equal(legsAfter[i], Legs(s.Enemy));
            Assert.Equal(hidden[i], s.Zone(s.Enemy, bursts[i]).Transform.LocalScale == Vector3.Zero);
        }
        Assert.False(s.Enemy.isDead);
    }

    [Theory]
    [InlineData(2, 0.9f, 1.2f)]
    [InlineData(1, 0.8f, 1.2f)]
    [InlineData(0, 0.3f, 0.5f)]
    public void A_walking_enemy_walks_limps_or_crawls_as_its_legs_go(int legs, float lowHips, float highHips)
    {
        using var s = new ShootingScene();
        s.Step();
        s.Enemy.StageStart();
        // Sets the count straight on the animator, so the gait follows from that number alone,
        // with no segment hidden.
        s.Enemy.enemyAnimator.SetInteger(EnemyController.LegNumber, legs);
        float low = float.MaxValue, high = float.MinValue;
        Vector3 start = s.Enemy.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            s.Step();
            // Measured from the enemy's root, so the height of the ground does not matter.
            float hips = s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y - s.Enemy.Transform.Position.Y;
            low = MathF.Min(low, hips);
            high = MathF.Max(high, hips);
        }
        // With the lowest and the highest value both inside the range, the hips were inside it on
        // all 60 frames.
        Assert.InRange(low, lowHips, highHips);
        Assert.InRange(high, lowHips, highHips);
        Assert.True(s.Enemy.Transform.Position.Z < start.Z - 0.3f);
    }

    // What a burst takes away: an upper segment takes the lower one with it. Segments are named by the
    // arrays' documented order (0 left lower, 1 right lower, 2 left upper, 3 right upper).
    [Theory]
    [InlineData(bodyParts.SagKol1, "kollar1")]
    [InlineData(bodyParts.SagKol3, "kollar1 kollar3")]
    [InlineData(bodyParts.SolKol1, "kollar0")]
    [InlineData(bodyParts.SolKol3, "kollar0 kollar2")]
    [InlineData(bodyParts.SagBacak1, "ayaklar1")]
    [InlineData(bodyParts.SagBacak3, "ayaklar1 ayaklar3")]
    [InlineData(bodyParts.SolBacak1, "ayaklar0")]
    [InlineData(bodyParts.SolBacak3, "ayaklar0 ayaklar2")]
    [InlineData(bodyParts.Body1, "upper body")]
    [InlineData(bodyParts.Body3, "upper body")]
    [InlineData(bodyParts.Head, "head")]
    public void A_burst_hides_its_segments_and_shows_the_damage(bodyParts part, string hidden)
    {
        using var s = new ShootingScene();
        s.Step();
        EnemyController e = s.Enemy;
        s.Enemy.DestroyBodyPart(part);

        // Filled in a fixed order (arms, legs, upper body, head), which the expected strings must
        // follow.
        var gone = new List<string>();
        for (int i = 0; i < 4; i++) if (e.kollar[i].Transform.LocalScale == Vector3.Zero) gone.Add("kollar" + i);
        for (int i = 0; i < 4; i++) if (e.ayaklar[i].Transform.LocalScale == Vector3.Zero) gone.Add("ayaklar" + i);
        if (e.headUpperBody[1].Transform.LocalScale == Vector3.Zero) gone.Add("upper body");
        if (e.headUpperBody[0].Transform.LocalScale == Vector3.Zero) gone.Add("head");
        Assert.Equal(hidden, string.Join(" ", gone));
        // Limb bursts show material 1 and leave the enemy alive; head and body bursts show
        // material 2 and kill it.
        bool kills = part is bodyParts.Body1 or bodyParts.Body3 or bodyParts.Head;
        Assert.Same(e.bodyMaterials[kills ? 2 : 1], e.skinMeshes.Material);
        Assert.Equal(kills, e.isDead);
    }

    [Fact]
    public void A_walking_enemy_faces_where_it_walks_and_a_rebuild_stops_it()
    {
        using var s = new ShootingScene();
        s.Step();
        EnemyController e = s.Enemy;
        e.StageStart();
        s.Step(10);
        // It looks at a point 4 above its feet at the player's depth.
        Vector3 p = e.Transform.Position;
        // The look point lies above the feet, so the enemy leans back a little: at 17 from the
        // player the direction is about (0, 0.23, -0.97). A level facing would score only about
        // 0.97 below and fail.
        Vector3 look = Vector3.Normalize(new Vector3(p.X, p.Y + 4f, ShootingScene.PlayerStart.Z) - p);
        Assert.True(Vector3.Dot(look, e.Transform.Forward) > 0.999f, $"walks facing {e.Transform.Forward}, not {look}");

        s.LoadLevel();
        Assert.False(e.canMove);
        Assert.False(e.enemyAnimator.GetBool(EnemyController.Walk));
        // Taken after the rebuild, which may itself have moved the enemy.
        Vector3 stood = e.Transform.Position;
        s.Step(30);
        Assert.Equal(stood, e.Transform.Position);
    }

    [Fact]
    public void Losing_both_arms_leaves_the_enemy_alive_and_walking()
    {
        using var s = new ShootingScene();
        s.Step();
        // Lower segments go first, so the later upper bursts meet a lower segment that is already
        // hidden.
        foreach (bodyParts arm in new[] { bodyParts.SagKol1, bodyParts.SolKol1, bodyParts.SagKol3, bodyParts.SolKol3 })
        {
            s.Enemy.ChangeBodyImage();
            s.Enemy.DestroyBodyPart(arm);
        }
        Assert.All(s.Enemy.kollar, k => Assert.Equal(Vector3.Zero, k.Transform.LocalScale));
        // Four rounds of damage must not carry the material on to number 2, which belongs to the
        // dead.
        Assert.Same(s.Enemy.bodyMaterials[1], s.Enemy.skinMeshes.Material);
        Assert.False(s.Enemy.isDead);
        // StageStart was not called here, so it is the damage itself that set the enemy walking.
        Assert.True(s.Enemy.canMove);
        Assert.True(s.Enemy.enemyAnimator.Enabled);
    }

    /// <summary>
    /// Follows one enemy from its death through the fall and the freeze to the rebuild, so the
    /// steps depend on their order.
    /// </summary>
    [Theory]
    [InlineData(bodyParts.Head, bodyParts.Body1)]
    [InlineData(bodyParts.Body3, bodyParts.Head)]
    public void A_head_or_body_burst_kills_once_turns_grey_and_the_body_falls(bodyParts first, bodyParts second)
    {
        using var s = new ShootingScene();
        s.Step();
        s.Enemy.DestroyBodyPart(first);
        Assert.True(s.Enemy.isDead);
        Assert.False(s.Enemy.canMove);
        Assert.False(s.Enemy.enemyAnimator.Enabled);
        Assert.Same(s.Enemy.grayScaleMaterial, s.Enemy.bodyMesh.Material);
        Assert.Same(s.Enemy.bodyMaterials[2], s.Enemy.skinMeshes.Material);
        s.Enemy.DestroyBodyPart(second); // in the same frame: head and body burst together
        Assert.True(s.Enemy.isDead);
        // A second count for the second burst would leave 0 here and end the stage with an enemy
        // still standing.
        Assert.Equal(1, s.Stage.enemyCount); // of the scene's two, counted off once

        Vector3 lying = s.Enemy.Transform.Position;
        s.Enemy.StageStart(); // the player arriving at a stage whose enemy is already dead
        Assert.False(s.Enemy.canMove);
        Assert.False(s.Enemy.enemyAnimator.GetBool(EnemyController.Walk));

        // The zone's own height is followed because the ragdoll moves the bones while the enemy's
        // root stays where it died.
        float hips = s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y;
        s.StepSeconds(1.5f);
        Assert.True(s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y < hips - 0.15f, "the ragdoll should sink");
        Assert.Equal(lying, s.Enemy.Transform.Position);

        s.Enemy.MkKinematic();
        // MkKinematic takes effect only after a delay, so the bodies are checked once 3.1 s have
        // passed.
        s.StepSeconds(3.1f);
        var bodies = s.Enemy.SceneObject.GetComponentsInChildren<Rigidbody>();
        Assert.All(bodies, b => { Assert.True(b.IsKinematic); Assert.Equal(Vector3.Zero, b.Velocity); });

        s.LoadLevel();
        Assert.False(s.Enemy.isDead);
        Assert.True(s.Enemy.enemyAnimator.Enabled);
        Assert.Same(s.Enemy.defaultMaterial, s.Enemy.bodyMesh.Material);
        // After the rebuild the head's body alone is kinematic; the others are given back to the
        // physics.
        Assert.All(bodies, b => Assert.Equal(b == s.Enemy.head, b.IsKinematic));
        s.Step();
        // Compared to one decimal, which is enough to show that the fallen hips are back at
        // standing height.
        Assert.Equal(EnemyGeometry.HipHeight, s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y - s.Enemy.Transform.Position.Y, 1);
    }

    // The walk interpolates from where the enemy stood towards the player's depth, its parameter
    // growing by the physics step (0.02 s) × 2 ÷ 45 at every frame tick: a frame without a step counts
    // too. The enemy stands 17.2 in front of the player; a tick places it, then advances the parameter.
    [Theory]
    [InlineData(1f / 60f, 60, 0.902044f)] // 17.2 × 59 × 0.04 ÷ 45
    [InlineData(1f / 30f, 30, 0.443378f)] // 17.2 × 29 × 0.04 ÷ 45: half as far in a second at half the rate
    public void A_walking_enemy_closes_in_at_its_walk_pace(float frameTime, int frames, float walked)
    {
        using var s = new ShootingScene(frameTime);
        s.Step();
        Vector3 start = s.Enemy.Transform.Position;
        Assert.Equal(17.2f, start.Z - ShootingScene.PlayerStart.Z, 4);
        s.Enemy.StageStart();
        // The first tick places the enemy with the parameter still at zero, so 60 frames move it
        // by only 59 advances.
        s.Step(frames);
        Vector3 now = s.Enemy.Transform.Position;
        Assert.Equal(walked, start.Z - now.Z, 3);
        // Only the depth changes; the upward look point does not lift the enemy.
        Assert.Equal((start.X, start.Y), (now.X, now.Y));
    }

    // Three seconds of real time after the last burst the enemy turns back to face the player; a
    // burst before then starts the wait again.
    [Theory]
    [InlineData(new[] { 0.0 }, 3.0)]
    [InlineData(new[] { 0.0, 1.0 }, 4.0)]
    [InlineData(new[] { 0.0, 2.5 }, 5.5)]
    public void After_its_last_burst_the_enemy_turns_back_to_the_player_three_seconds_later(double[] burstsAt, double turnsAt)
    {
        using var s = new ShootingScene(1f / 50f);
        s.Step();
        EnemyController e = s.Enemy;
        // Facing +X is square to the player's direction, so the later turn cannot be missed.
        e.Transform.LookAt(e.Transform.Position + Vector3.UnitX); // knocked to face aside
        bool FacesPlayer() => Vector3.Dot(e.Transform.Forward, Vector3.Normalize(s.Movement.Transform.Position - e.Transform.Position)) > 0.99f;
        Assert.False(FacesPlayer());

        double t0 = s.Context.Clock.Time;
        // Only arms are used, because a head or body burst would kill the enemy.
        bodyParts[] limbs = { bodyParts.SagKol1, bodyParts.SolKol1, bodyParts.SagKol3 };
        int next = 0;
        // Stops 0.05 s early. With frames of 0.02 s the last step ends at least 0.03 s before the
        // turn is due, and the 0.1 s after the loop then carries the clock past it.
        while (s.Context.Clock.Time - t0 < turnsAt - 0.05)
        {
            // The small tolerance keeps a burst due at 1.0 s from slipping a frame when the summed
            // clock falls just short. In the 2.5 s case a wait that was not restarted would turn
            // the enemy at 3.0 s and fail in this loop.
            if (next < burstsAt.Length && s.Context.Clock.Time - t0 >= burstsAt[next] - 1e-6) e.DestroyBodyPart(limbs[next++]);
            s.Step();
            Assert.False(FacesPlayer(), $"turned {s.Context.Clock.Time - t0:0.00} s after the first burst");
        }
        s.StepSeconds(0.1f);
        Assert.True(FacesPlayer());
    }

    /// <summary>
    /// Band hits wake the enemy just as reaching its stage does: it stands still for a second, then
    /// walks after five bands on one leg.
    /// </summary>
    [Fact]
    public void An_enemy_whose_stage_is_not_reached_stands_until_a_part_starts_to_burst()
    {
        using var s = new ShootingScene();
        s.Step();
        Vector3 start = s.Enemy.Transform.Position;
        s.StepSeconds(1f);
        Assert.Equal(start, s.Enemy.Transform.Position);
        BodyPartDetector leg = s.Zone(s.Enemy, bodyParts.SolBacak1);
        for (int i = 0; i < 5; i++) s.HitWithBand(leg, i);
        Assert.True(s.Enemy.canMove);
        s.StepSeconds(0.5f);
        Assert.True(s.Enemy.Transform.Position.Z < start.Z - 0.1f);
    }

    [Fact]
    public void Close_range_restarts_the_walk_from_where_the_enemy_is_only_once()
    {
        using var s = new ShootingScene((0, new Vector3(0f, 0f, 20f)));
        s.Step();
        s.Enemy.StageStart();
        s.Step(5);
        Assert.False(s.Enemy.moveRestart);
        // 12 in front of the player counts as close range; the starting place at depth 20 does
        // not.
        Vector3 near = ShootingScene.PlayerStart + new Vector3(0f, -1.25f, 12f);
        s.Enemy.Transform.Position = near;
        s.Step();
        Assert.True(s.Enemy.moveRestart);
        Assert.Equal(near, s.Enemy.startPos);
        float vTime = s.Enemy.vTime;
        Assert.True(vTime > 0f);

        // Takes the enemy out to 22 in front of the player and then back in, to offer it a second
        // chance to restart.
        s.Enemy.Transform.Position = near + new Vector3(0f, 0f, 10f);
        s.Step(3);
        s.Enemy.Transform.Position = near;
        s.Step();
        Assert.Equal(near, s.Enemy.startPos);
        // This is what tells the two cases apart: a second restart from the same point would leave
        // startPos equal to near as well, but the parameter would not have grown.
        Assert.True(s.Enemy.vTime > vTime);
    }
}
