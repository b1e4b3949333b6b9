/*
 * Checks how EffectPoolManager picks, places and takes back burst effects. A test builds a
 * shooting scene, finds the rig (the parent of an enemy's zones) and calls PlayEffect with that
 * rig and a body part. The pool then moves its next entry under the rig, plays it and advances a
 * counter, and the asserts read those public arrays and counters. Head and body bursts draw on one
 * of two head pools, chosen by the kind of head, while limb bursts share a third.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

[Collection("engine")]
public sealed class EffectPoolTests
{
    private static ShootingScene ThreeHeads() =>
        new((0, new Vector3(-3f, 0f, 10f)), (1, new Vector3(0f, 0f, 10f)), (2, new Vector3(3f, 0f, 10f)));

    /// <summary>
    /// Body parts follow the kind of the head too: enemy 0 gets pumpkin juice for Head and Body1,
    /// while enemies 1 and 2 share the other pool.
    /// </summary>
    [Theory]
    [InlineData(0, bodyParts.Head, true)]
    [InlineData(1, bodyParts.Head, false)]
    [InlineData(2, bodyParts.Head, false)]
    [InlineData(0, bodyParts.Body1, true)]
    [InlineData(2, bodyParts.Body3, false)]
    public void Head_and_body_bursts_play_the_juice_of_the_head_kind_at_the_parts_layout(int enemy, bodyParts part, bool pumpkin)
    {
        using ShootingScene s = ThreeHeads();
        EffectPoolManager pool = s.Shooting.EffectPool;
        SceneObject rig = s.Zone(s.Enemies[enemy], part).Transform.Parent!.SceneObject;

        pool.PlayEffect(rig, part);

        ParticleSystem[] chosen = pumpkin ? pool.headParticles_Pumpkin : pool.headParticles_Melon_Tomato;
        ParticleSystem[] other = pumpkin ? pool.headParticles_Melon_Tomato : pool.headParticles_Pumpkin;
        Assert.True(chosen[0].IsPlaying);
        Assert.Same(rig.Transform, chosen[0].Transform.Parent);
        // For head and body parts the enum value itself is the index of the layout; limbs are
        // mapped differently, as the limb test shows.
        Assert.Equal(pool.myEffectSettings[(int)part].vectors[0], chosen[0].Transform.LocalPosition);
        Assert.Equal(1, pumpkin ? pool.headParticleCounter_Pumpkin : pool.headParticleCounter_Melon);
        Assert.All(other, e => Assert.False(e.IsPlaying));
        Assert.All(pool.armLegParticles, e => Assert.False(e.IsPlaying));
    }

    /// <summary>
    /// The kind is read from the first child of the object passed in, so passing the enemy instead
    /// of its rig falls back to the melon and tomato pool.
    /// </summary>
    [Fact]
    public void A_parent_whose_first_child_has_no_body_part_plays_the_melon_and_tomato_juice()
    {
        using var s = new ShootingScene();
        EffectPoolManager pool = s.Shooting.EffectPool;
        pool.PlayEffect(s.Enemy.SceneObject, bodyParts.Head); // child 0 of the enemy is its look-at point
        Assert.True(pool.headParticles_Melon_Tomato[0].IsPlaying);
        Assert.False(pool.headParticles_Pumpkin[0].IsPlaying);
    }

    [Fact]
    public void Four_pumpkin_bursts_take_entries_0_1_2_and_0_again()
    {
        using ShootingScene s = ThreeHeads();
        EffectPoolManager pool = s.Shooting.EffectPool;
        SceneObject first = s.Zone(s.Enemies[0], bodyParts.Head).Transform.Parent!.SceneObject;
        var played = new List<ParticleSystem>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the call, because PlayEffect moves the counter on to the next entry.
            ParticleSystem expected = pool.headParticles_Pumpkin[pool.headParticleCounter_Pumpkin];
            pool.PlayEffect(first, bodyParts.Head);
            Assert.True(expected.IsPlaying);
            played.Add(expected);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, played.Select(e => Array.IndexOf(pool.headParticles_Pumpkin, e)));
        // The counter runs 0, 1, 2, 0 and stands at 1 after the fourth burst.
        Assert.Equal(1, pool.headParticleCounter_Pumpkin);
    }

    /// <summary>
    /// SagKol1 to SolBacak3 map to layouts 0 to 7, and a value outside the enum falls back to
    /// layout 0.
    /// </summary>
    [Theory]
    [InlineData(bodyParts.SagKol1, 0)]
    [InlineData(bodyParts.SagKol3, 1)]
    [InlineData(bodyParts.SolBacak3, 7)]
    [InlineData((bodyParts)42, 0)]
    public void Limb_bursts_play_in_turn_from_the_limb_pool_at_their_layout(bodyParts part, int layout)
    {
        using var s = new ShootingScene();
        EffectPoolManager pool = s.Shooting.EffectPool;
        SceneObject rig = s.Zone(s.Enemy, bodyParts.Head).Transform.Parent!.SceneObject;
        pool.PlayEffect(rig, part);
        pool.PlayEffect(rig, part);
        // Two bursts of the same part take entries 0 and 1, so entry 2 must still be idle.
        Assert.All(pool.armLegParticles.Take(2), e =>
        {
            Assert.True(e.IsPlaying);
            Assert.Equal(pool.myEffectSettings[layout].vectors[0], e.Transform.LocalPosition);
        });
        Assert.False(pool.armLegParticles[2].IsPlaying);
        Assert.Equal(0, pool.headParticleCounter_Pumpkin + pool.headParticleCounter_Melon);
    }

    [Fact]
    public void INIT_takes_every_effect_back_stopped_and_restarts_the_counters()
    {
        using ShootingScene s = ThreeHeads();
        EffectPoolManager pool = s.Shooting.EffectPool;
        // Dirties all three pools first: one pumpkin burst, two melon or tomato bursts and three
        // limb bursts.
        for (int e = 0; e < 3; e++)
        {
            SceneObject rig = s.Zone(s.Enemies[e], bodyParts.Head).Transform.Parent!.SceneObject;
            pool.PlayEffect(rig, bodyParts.Head);
            pool.PlayEffect(rig, bodyParts.SolKol1);
        }
        pool.INIT();
        Assert.Equal(0, pool.headParticleCounter_Pumpkin + pool.headParticleCounter_Melon + pool.armLegParticleCounter);
        foreach (ParticleSystem e in pool.headParticles_Pumpkin.Concat(pool.headParticles_Melon_Tomato).Concat(pool.armLegParticles))
        {
            // PlayEffect had hung the played entries under the enemies' rigs, so INIT has to bring
            // them back under the pool.
            Assert.Same(pool.Transform, e.Transform.Parent);
            Assert.False(e.IsPlaying);
        }
    }
}
