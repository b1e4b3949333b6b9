/*
 * Checks the ring sets that get wound around an enemy's body zone: how rings are revealed and pop
 * in, when a set starts tightening, how rings are coloured, and how their shapes and places are
 * baked. The reveal tests borrow a set from the scene's pool through Lend, call ShowRubber and
 * then step frames, since the pop-in and the tightening advance only as frames run. The colour and
 * geometry tests take a set straight from the pool's array and call its methods directly, with no
 * frame stepped.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Shooting;

[Collection("engine")]
public sealed class RubberControllerTests
{
    /// <summary>
    /// The enum value does two jobs: it picks the first enemy's zone that receives the set, and its
    /// number is passed to the pool as the part.
    /// </summary>
    private static RubberController Lend(ShootingScene s, bodyParts part = bodyParts.SagKol3) =>
        s.Shooting.RingPool.GetRubber(s.Zone(s.Enemy, part).SceneObject, (int)part);

    [Fact]
    public void Three_reveals_of_a_fresh_set_pop_rings_0_1_2_in_at_their_baked_place_without_tightening()
    {
        using var s = new ShootingScene();
        s.Step();
        RubberController set = Lend(s);
        RubberInfo info = set.rubberInfo!;
        // No frame runs between the reveals and the checks, so the three rings are still at their
        // starting size of 1.4 times the baked scale.
        for (int i = 0; i < 3; i++) set.ShowRubber();

        for (int i = 0; i < set.Linelar.Length; i++) Assert.Equal(i < 3, set.Linelar[i].IsVisible);
        for (int i = 0; i < 3; i++)
        {
            Transform ring = set.Linelar[i].Transform;
            Assert.Equal(info.positions[i], ring.LocalPosition);
            Assert.True(Vector3.Distance(info.scales[i] * 1.4f, ring.LocalScale) < 1e-4f, $"ring {i} should pop in from 1.4 times its size");
        }
        Assert.Null(set.myCor);
        s.StepSeconds(0.2f);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(info.scales[i], set.Linelar[i].Transform.LocalScale) < 1e-3f);
    }

    [Fact]
    public void A_ring_shrinks_evenly_from_1_4_times_its_size_to_its_size_in_a_tenth_of_a_second_never_below_it()
    {
        using var s = new ShootingScene();
        s.Step();
        RubberController set = Lend(s);
        set.ShowRubber();
        Transform ring = set.Linelar[0].Transform;
        float baked = set.rubberInfo!.scales[0].X;

        // A frame is a sixth of the pop-in: each one takes the ring a sixth of the way down.
        var seen = new List<float>();
        // Six frames of a sixtieth of a second make up the tenth of a second; the two extra frames
        // show that the size then stays put.
        for (int frame = 1; frame <= 8; frame++)
        {
            s.Step();
            seen.Add(ring.LocalScale.X / baked);
        }
        for (int frame = 1; frame <= 6; frame++)
        {
            // The window spans one frame's shrink, so the ring may count the current frame's time
            // or lag by one: frame 1 allows 1.333 to 1.4, frame 6 allows 1 to 1.067.
            float high = 1.4f - 0.4f * (frame - 1) / 6f, low = 1.4f - 0.4f * frame / 6f;
            Assert.True(seen[frame - 1] >= low - 1e-3f && seen[frame - 1] <= high + 1e-3f,
                $"frame {frame}: {seen[frame - 1]:0.###} of its size, not within {low:0.###} and {high:0.###} ({string.Join(", ", seen.Select(v => v.ToString("0.###")))})");
        }
        Assert.All(seen, v => Assert.True(v >= 1f - 1e-4f, $"below its size: {string.Join(", ", seen.Select(x => x.ToString("0.###")))}"));
        Assert.Equal(1f, seen[^1], 4);
    }

    [Fact]
    public void The_sixth_ring_of_a_sets_life_starts_the_tightening_once_and_later_loans_tighten_at_once()
    {
        using var s = new ShootingScene();
        s.Step();
        RubberController set = Lend(s);
        for (int i = 0; i < 5; i++) set.ShowRubber();
        Assert.Null(set.myCor);
        set.ShowRubber();
        Routine tightening = set.myCor!;
        Assert.NotNull(tightening);
        // A seventh reveal must keep the running routine rather than start the tightening over.
        set.ShowRubber();
        Assert.Same(tightening, set.myCor);
        s.StepSeconds(1.1f);
        Assert.True(tightening.IsFinished);
        Assert.Equal(set.targetVal2, set.Transform.LocalScale);

        // Handing the set back clears the routine, the scale and the visible rings, but not the
        // count of reveals over the set's life, as the next loan shows.
        s.Shooting.RingPool.ResetRubber(set);
        Assert.Null(set.myCor);
        Assert.Equal(set.startVal2, set.Transform.LocalScale);
        Assert.All(set.Linelar, ring => Assert.False(ring.IsVisible));

        // Points the pool's running index at this set so that the next loan returns it, this time
        // for another zone.
        s.Shooting.RingPool.currentRubber = Array.IndexOf(s.Shooting.RingPool.rubbers, set);
        Assert.Same(set, Lend(s, bodyParts.SolBacak1));
        set.ShowRubber();
        Assert.True(set.Linelar[0].IsVisible);
        Assert.NotNull(set.myCor);
    }

    /// <summary>
    /// With false the material is ring / 7 % 3, so ring 20 gives 2 and ring 21 wraps to 0; with
    /// true it is ring % 3, so ring 5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 6, 0)]
    [InlineData(false, 7, 1)]
    [InlineData(false, 13, 1)]
    [InlineData(false, 14, 2)]
    [InlineData(false, 20, 2)]
    [InlineData(false, 21, 0)]
    [InlineData(false, 27, 0)]
    [InlineData(false, 28, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 3, 0)]
    [InlineData(true, 5, 2)]
    public void Rings_are_coloured_in_runs_of_seven_or_one_each(bool valColor, int ring, int material)
    {
        using var s = new ShootingScene();
        List<Material> materials = s.Shooting.Materials.materials;
        // Leaves exactly three materials, so the expected wrap does not depend on how many the
        // scene supplies; it must precede ResetValues, which assigns them.
        materials.RemoveRange(3, materials.Count - 3);
        RubberController set = s.Shooting.RingPool.rubbers[0];
        set.ResetValues(valColor);
        Assert.Same(materials[material], set.Linelar[ring].Material);
    }

    [Fact]
    public void A_ring_of_25_segments_is_a_closed_ellipse_of_26_points()
    {
        using var s = new ShootingScene();
        RubberPositioner positioner = s.Shooting.RingPool.rubbers[0].GetComponent<RubberPositioner>()!;
        LineRenderer line = positioner.linelar[0];
        positioner.Circle(line, 0.5f, 0f, 2f, 1f, 25, 0f, 0);
        // 25 segments need 26 points because the last repeats the first to close the loop.
        Assert.Equal(26, line.PositionCount);
        Assert.True(Vector3.Distance(line.GetPosition(0), line.GetPosition(25)) < 1e-5f);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), line.GetPosition(0));
        for (int k = 0; k < 26; k++)
        {
            Vector3 p = line.GetPosition(k);
            // Ellipse equation for centre (0.5, 0) and radii 2 and 1; the first point (0.5, 1)
            // gives 0 / 4 + 1 = 1.
            Assert.Equal(1f, (p.X - 0.5f) * (p.X - 0.5f) / 4f + p.Y * p.Y, 4);
        }
    }

    [Fact]
    public void Baking_forty_rings_with_the_default_step_gives_three_layers_stepping_down_from_the_top()
    {
        using var s = new ShootingScene();
        RubberPositioner positioner = s.Shooting.RingPool.rubbers[1].GetComponent<RubberPositioner>()!;
        RubberInfo info = positioner.level!;
        info.maxY = 0.06f;
        info.minY = -0.06f;
        info.hedefScale = 0.5f;
        positioner.rangeValue = 2f;
        positioner.SetRubbers();

        Assert.Equal(ShootingBuilder.RingsPerSet, info.positions.Length);
        Assert.Equal(0.06f, info.positions[0].Y, 5);
        // Down a hundredth per ring until the bottom of the band is reached, then back up.
        int bottom = 0;
        // Searches the first layer of 16 rings only. From 0.06 in steps of 0.01 the bottom falls
        // at ring 12, or 13 if rounding allows one more step, hence the range below.
        for (int i = 1; i < 16; i++) if (info.positions[i].Y < info.positions[bottom].Y) bottom = i;
        Assert.InRange(info.positions[bottom].Y, -0.0701f, -0.0599f);
        for (int i = 0; i < bottom; i++) Assert.Equal(-0.01f, info.positions[i + 1].Y - info.positions[i].Y, 4);
        for (int i = bottom; i < bottom + 3; i++) Assert.Equal(0.01f, info.positions[i + 1].Y - info.positions[i].Y, 4);
        for (int i = 0; i < info.scales.Length; i++)
        {
            // Layers hold 16, 16 and 8 rings, each 3% of the base size wider than the last: 0.5,
            // 0.515 and 0.53.
            float layer = i < 16 ? 1f : i < 32 ? 1.03f : 1.06f;
            Assert.Equal(0.5f * layer, info.scales[i].X, 5);
            Quaternion baked = MathUtil.Euler(info.rotations[i].X + 90f, info.rotations[i].Y, 0f);
            // The stored tilt omits the 90 degrees about X that the ring's transform carries. The
            // absolute value is needed because a quaternion and its negative are the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(baked, positioner.linelar[i].Transform.LocalRotation)) > 0.9999f);
        }
        Assert.All(info.rotations, r => { Assert.InRange(r.X, -10f, 10f); Assert.InRange(r.Y, -3f, 3f); });
    }
}
