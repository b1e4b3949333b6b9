using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

[Collection("engine")]
public sealed class EnemyControllerTests
{
    private static int Legs(EnemyController e) => e.enemyAnimator.GetInteger(EnemyController.LegNumber);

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
        s.Enemy.enemyAnimator.SetInteger(EnemyController.LegNumber, legs);
        float low = float.MaxValue, high = float.MinValue;
        Vector3 start = s.Enemy.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            s.Step();
            float hips = s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y - s.Enemy.Transform.Position.Y;
            low = MathF.Min(low, hips);
            high = MathF.Max(high, hips);
        }
        Assert.InRange(low, lowHips, highHips);
        Assert.InRange(high, lowHips, highHips);
        Assert.True(s.Enemy.Transform.Position.Z < start.Z - 0.3f);
    }

    [Fact]
    public void Losing_both_arms_leaves_the_enemy_alive_and_walking()
    {
        using var s = new ShootingScene();
        s.Step();
        foreach (bodyParts arm in new[] { bodyParts.SagKol1, bodyParts.SolKol1, bodyParts.SagKol3, bodyParts.SolKol3 })
        {
            s.Enemy.ChangeBodyImage();
            s.Enemy.DestroyBodyPart(arm);
        }
        Assert.All(s.Enemy.kollar, k => Assert.Equal(Vector3.Zero, k.Transform.LocalScale));
        Assert.Same(s.Enemy.bodyMaterials[1], s.Enemy.skinMeshes.Material);
        Assert.False(s.Enemy.isDead);
        Assert.True(s.Enemy.canMove);
        Assert.True(s.Enemy.enemyAnimator.Enabled);
    }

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
        s.Enemy.DestroyBodyPart(second);
        Assert.True(s.Enemy.isDead);

        float hips = s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y;
        s.StepSeconds(1.5f);
        Assert.True(s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y < hips - 0.15f, "the ragdoll should sink");

        s.Enemy.MkKinematic();
        s.StepSeconds(3.1f);
        var bodies = s.Enemy.SceneObject.GetComponentsInChildren<Rigidbody>();
        Assert.All(bodies, b => { Assert.True(b.IsKinematic); Assert.Equal(Vector3.Zero, b.Velocity); });

        s.LoadLevel();
        Assert.False(s.Enemy.isDead);
        Assert.True(s.Enemy.enemyAnimator.Enabled);
        Assert.Same(s.Enemy.defaultMaterial, s.Enemy.bodyMesh.Material);
        Assert.All(bodies, b => Assert.Equal(b == s.Enemy.head, b.IsKinematic));
        s.Step();
        Assert.Equal(EnemyGeometry.HipHeight, s.Zone(s.Enemy, bodyParts.Body1).Transform.Position.Y - s.Enemy.Transform.Position.Y, 1);
    }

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
        Vector3 near = ShootingScene.PlayerStart + new Vector3(0f, -1.25f, 12f);
        s.Enemy.Transform.Position = near;
        s.Step();
        Assert.True(s.Enemy.moveRestart);
        Assert.Equal(near, s.Enemy.startPos);
        float vTime = s.Enemy.vTime;
        Assert.True(vTime > 0f);

        s.Enemy.Transform.Position = near + new Vector3(0f, 0f, 10f);
        s.Step(3);
        s.Enemy.Transform.Position = near;
        s.Step();
        Assert.Equal(near, s.Enemy.startPos);
        Assert.True(s.Enemy.vTime > vTime);
    }
}
