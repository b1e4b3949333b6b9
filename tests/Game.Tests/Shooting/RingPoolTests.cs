/*
 * Checks how the ring pool lends its sets of rubber rings to enemy body parts. Each scene test
 * builds a fresh ShootingScene, borrows through GetRubber and then reads the set's parent,
 * placement and ring materials. The pool's currentRubber index ties the tests together: a loan
 * takes the set it points at and moves it on, wrapping at the end of the array.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Shooting;

[Collection("engine")]
public sealed class RingPoolTests
{
    /// <summary>
    /// Puts head types 0, 1 and 2 in that order, so an enemy's index in the scene is also its head
    /// type.
    /// </summary>
    private static ShootingScene ThreeHeads() =>
        new((0, new Vector3(-3f, 0f, 10f)), (1, new Vector3(0f, 0f, 10f)), (2, new Vector3(3f, 0f, 10f)));

    /// <summary>
    /// A non-zero head type decides alone: 1 gives 11 and the higher ones tried give 12, whatever
    /// the part. With head type 0 the part number is the layout from 0 to 10, and anything outside
    /// that range falls back to 0, as 11 and -1 do.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 11)]
    [InlineData(1, 3, 11)]
    [InlineData(2, 10, 12)]
    [InlineData(5, 0, 12)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 9, 9)]
    [InlineData(0, 10, 10)]
    [InlineData(0, 11, 0)]
    [InlineData(0, -1, 0)]
    public void The_layout_follows_the_head_kind_first_then_the_body_part(int headType, int bodyPart, int layout)
    {
        Assert.Equal(layout, RubberPollManager.LayoutIndex(headType, bodyPart));
    }

    /// <summary>
    /// The number passed in yields to the head type only on a head: enemy 2's head with 4 passed
    /// gets layout 12, while a leg of enemy 1 keeps layout 0.
    /// </summary>
    [Theory]
    [InlineData(0, bodyParts.Head, 10, 10)]
    [InlineData(1, bodyParts.Head, 10, 11)]
    [InlineData(2, bodyParts.Head, 4, 12)]
    [InlineData(0, bodyParts.SolKol3, 3, 3)]
    [InlineData(1, bodyParts.SagBacak1, 0, 0)]
    public void A_loan_attaches_the_next_set_to_the_part_and_places_it_by_its_layout(int enemy, bodyParts part, int passed, int layout)
    {
        using ShootingScene s = ThreeHeads();
        RubberPollManager pool = s.Shooting.RingPool;
        BodyPartDetector zone = s.Zone(s.Enemies[enemy], part);

        RubberController set = pool.GetRubber(zone.SceneObject, passed);

        Vector3[] v = pool.myRubberSettings[layout].vectors;
        Assert.Same(pool.rubbers[0], set);
        Assert.Same(zone.Transform, set.Transform.Parent);
        Assert.True(Vector3.Distance(v[0], set.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(v[2], set.startVal2);
        Assert.Equal(v[3], set.targetVal2);
        Assert.Equal(1, pool.currentRubber);
    }

    [Fact]
    public void The_pumpkin_head_layout_recolours_its_rings_one_material_each()
    {
        using ShootingScene s = ThreeHeads();
        RubberController set = s.Shooting.RingPool.GetRubber(s.Zone(s.Enemies[0], bodyParts.Head).SceneObject, (int)bodyParts.Head);
        List<Material> materials = s.Shooting.Materials.materials;
        for (int i = 0; i < set.Linelar.Length; i++) Assert.Same(materials[i % materials.Count], set.Linelar[i].Material);
    }

    /// <summary>
    /// With one set the index wraps to 0 after each loan, so the second loan takes the set off the
    /// first part while it is still out.
    /// </summary>
    [Fact]
    public void A_pool_of_one_moves_its_set_to_the_newest_part()
    {
        using var s = new ShootingScene();
        RubberPollManager pool = s.Shooting.RingPool;
        pool.rubbers = new[] { pool.rubbers[3] };
        RubberController a = pool.GetRubber(s.Zone(s.Enemy, bodyParts.SagKol1).SceneObject, 0);
        RubberController b = pool.GetRubber(s.Zone(s.Enemy, bodyParts.SolBacak3).SceneObject, 7);
        Assert.Same(a, b);
        Assert.Same(s.Zone(s.Enemy, bodyParts.SolBacak3).Transform, b.Transform.Parent);
        Assert.Equal(0, pool.currentRubber);
    }

    [Fact]
    public void Lending_every_set_comes_back_round_and_INIT_takes_them_all_back_cleared()
    {
        using var s = new ShootingScene();
        s.Step();
        RubberPollManager pool = s.Shooting.RingPool;
        var lent = new List<RubberController>();
        for (int i = 0; i < pool.rubbers.Length; i++)
        {
            // Part numbers repeat every ten loans, so a part may hold several sets at once.
            RubberController set = pool.GetRubber(s.Zone(s.Enemy, (bodyParts)(i % 10)).SceneObject, i % 10);
            set.ShowRubber();
            set.ShowRubber();
            lent.Add(set);
        }
        Assert.Equal(0, pool.currentRubber);
        Assert.Equal(pool.rubbers.Length, lent.Distinct().Count());

        // The full round has already left the index at 0, so it is moved away first; otherwise the
        // check after INIT would pass even if INIT never reset it.
        pool.currentRubber = 3;
        pool.INIT();

        Assert.Equal(0, pool.currentRubber);
        foreach (RubberController set in pool.rubbers)
        {
            Assert.Same(pool.Transform, set.Transform.Parent);
            Assert.Equal(0, set.currentLastikNum);
            Assert.All(set.Linelar, ring => Assert.False(ring.IsVisible));
        }
    }
}
