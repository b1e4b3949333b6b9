/*
 * Holds each shipped level file to the rules that make it playable: it loads, shows exactly its
 * items, has a well-formed route and can be travelled from start to end. The route is the stage
 * points ordered by child index, and a leg runs from one point to the next, beginning at the
 * player's start. Geometry is checked by sampling points along each leg and asking the active
 * SceneryBlocks for the floor below and for obstacles, with no physics or frames run. CheckWalk
 * handles straight legs and CheckJump arcs, both through Top and AssertFree.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>The level files that ship with the game, shown on the real scene.</summary>
[Collection("engine")]
public sealed class ShippedLevelTests
{
    /// <summary>
    /// Given to Blocks for each probe along a leg; a larger value demands wider gaps between
    /// obstacles.
    /// </summary>
    private const float PlayerRadius = 0.5f;

    /// <summary>
    /// One test case per file name, so a level added to the shipped files is covered without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Files() => new(RepoPaths.ShippedLevelFiles());

    [Fact]
    public void Every_shipped_file_loads_and_there_are_at_least_ten()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);

        Assert.Empty(t.Scene.LevelFiles.Errors);
        // Compares names and order together, so a skipped, extra or misplaced file shows up by
        // name.
        Assert.Equal(RepoPaths.ShippedLevelFiles(), t.Scene.LevelFiles.Levels.Select(l => l.FileName));
        Assert.True(t.Scene.LevelFiles.Levels.Count >= 10, $"{t.Scene.LevelFiles.Levels.Count} levels");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Showing_a_level_activates_exactly_its_items_at_their_places(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        SingleLevel level = Level(t, file);

        t.Scene.LevelProcesser.ShowLevel(level);

        // Each child of each container is then compared with this set, which catches both an item
        // that stays hidden and a leftover that should have been switched off.
        var expected = level.items.Select(i => (i.itemType, i.childIndex)).ToHashSet();
        foreach (LevelProcesser.Container c in t.Scene.LevelProcesser.containers)
            for (int i = 0; i < c.transform.ChildCount; i++)
                Assert.Equal(expected.Contains((c.itemType, i)), c.transform.GetChild(i).SceneObject.ActiveInHierarchy);
        foreach (SingleItem item in level.items)
        {
            Transform child = Child(t, item);
            VectorAssert.Near(item.position, child.Position, 1e-3f);
            // An enemy's own set-up turns it towards the player; every other item keeps the level's rotation.
            if (item.itemType != ContainerType.Enemies) VectorAssert.Near(MathUtil.Euler(item.rotation), child.Rotation, 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_route_has_two_to_eight_stages_ending_at_the_end_stage_with_up_to_four_enemies_each(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        SingleLevel level = Level(t, file);

        List<SingleItem> route = Route(level);

        // The upper bound is the number of stage points the scene offers, since each stage takes
        // one of them.
        Assert.InRange(route.Count, 2, SceneTuning.StagePoints);
        Assert.True(route[^1].stage_IsEnd);
        // With the check above, this makes the last stage the only end stage.
        Assert.All(route.SkipLast(1), s => Assert.False(s.stage_IsEnd));
        Assert.All(route, s => Assert.InRange(s.stage_IntList?.Length ?? 0, 0, 4));
        // A stage's list and the enemies' own stage numbers state the same fact twice, so the
        // counts must agree: a list of two at stage 1 needs exactly two enemies with
        // enemyStageCounter 1.
        for (int stage = 0; stage < route.Count; stage++)
            Assert.Equal(route[stage].stage_IntList?.Length ?? 0, level.items.Count(i => i.itemType == ContainerType.Enemies && i.enemyStageCounter == stage));
    }

    [Fact]
    public void The_levels_use_both_ways_of_travel_and_neighbouring_levels_look_different()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        var levels = t.Scene.LevelFiles.Levels.Select(l => l.Level).ToList();

        var legs = levels.SelectMany(Route).Select(s => s.arriveType).ToHashSet();
        // Set equality, so across all levels both ways of travel have to occur at least once.
        Assert.Equal(new[] { Stage.ArriveType.Linear, Stage.ArriveType.Balistic }.ToHashSet(), legs);
        for (int i = 0; i < levels.Count; i++)
        {
            // The remainder wraps round, so the last level is also compared with the first: with
            // 10 levels, index 9 is paired with 0.
            SingleLevel a = levels[i], b = levels[(i + 1) % levels.Count];
            Assert.NotEqual(FloorPalettes(a), FloorPalettes(b));
            Assert.NotEqual(a.levelName, b.levelName);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_leg_can_be_travelled_and_every_enemy_stands_on_a_floor(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        SingleLevel level = Level(t, file);
        // Has to come before the blocks are collected, because showing the level is what puts them
        // in place.
        t.Scene.LevelProcesser.ShowLevel(level);
        List<SceneryBlock> blocks = ActiveBlocks(t);

        Vector3 from = SceneTuning.PlayerStart;
        List<SingleItem> route = Route(level);
        for (int leg = 0; leg < route.Count; leg++)
        {
            Vector3 to = route[leg].position;
            string where = $"{file} leg {leg}";
            if (route[leg].arriveType == Stage.ArriveType.Linear) CheckWalk(blocks, from, to, where);
            else CheckJump(blocks, from, to, where);
            float? landing = Top(blocks, to);
            Assert.True(landing.HasValue, $"{where}: no floor under the stage point");
            // A stage point marks the player's position, not the feet, so StandHeight is taken off
            // first. Zero means the player stands exactly on the floor.
            float above = to.Y - SceneTuning.StandHeight - landing.Value;
            Assert.True(MathF.Abs(above) <= 0.05f, $"{where}: the stage point stands {above} m above the floor under it");
            // The next leg starts where this one ended.
            from = to;
        }
        foreach (SingleItem enemy in level.items.Where(i => i.itemType == ContainerType.Enemies))
        {
            float? floor = Top(blocks, enemy.position);
            Assert.True(floor.HasValue, $"{file}: enemy slot {enemy.childIndex} stands over no floor");
            // Enemy positions lie at floor level, so no StandHeight is subtracted here.
            Assert.InRange(enemy.position.Y - floor.Value, -0.05f, 0.05f);
            // Probes one unit above the enemy's feet, because a probe at floor level could meet
            // the floor it stands on.
            foreach (SceneryBlock b in blocks)
                Assert.False(b.Blocks(enemy.position + Vector3.UnitY, 0.4f), $"{file}: enemy slot {enemy.childIndex} stands inside {b.Name}");
        }
    }

    // ---- route geometry ------------------------------------------------------------------------

    /// <summary>A straight leg runs over floor all the way, never through a floor, wall or pillar.</summary>
    private static void CheckWalk(List<SceneryBlock> blocks, Vector3 from, Vector3 to, string where)
    {
        // Rounding up keeps samples at most 0.25 apart: a leg of 10 gives 40 steps and 41 samples,
        // both ends included.
        int n = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.25f);
        for (int i = 0; i <= n; i++)
        {
            Vector3 p = Vector3.Lerp(from, to, i / (float)n);
            float feet = p.Y - SceneTuning.StandHeight;
            float? top = Top(blocks, p);
            Assert.True(top.HasValue, $"{where}: no floor under {p}");
            // Up to 0.3 above the feet passes as a small step; anything higher counts as running
            // through the floor. The next check allows the floor to lie at most 2.2 below the
            // feet, as over a ramp or ledge.
            Assert.True(top.Value <= feet + 0.3f, $"{where}: the path at {p} runs through a floor whose top is {top}");
            Assert.True(top.Value >= feet - 2.2f, $"{where}: the path at {p} hangs over a floor far below ({top})");
            AssertFree(blocks, p, where);
        }
    }

    /// <summary>A jump crosses a gap on the arc the player flies (peak 5 above the higher end) without touching anything.</summary>
    private static void CheckJump(List<SceneryBlock> blocks, Vector3 from, Vector3 to, string where)
    {
        // Heights at the start, the end and halfway along the arc.
        float a = from.Y, c = to.Y, b = MathF.Max(a, c) + 5f;
        int n = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.25f);
        bool crossesGap = false;
        for (int i = 0; i <= n; i++)
        {
            float s = i / (float)n;
            // The parabola through those three heights: s = 0 gives a, s = 0.5 gives b and s = 1
            // gives c. With a = c = 1, b is 6 and the height is 1 + 20s - 20s², which reaches 6 in
            // the middle. Lerp supplies X and Z only. If the player's flight curve changes, this
            // has to change with it.
            Vector3 p = Vector3.Lerp(from, to, s) with { Y = a - (c + 3 * a - 4 * b) * s + 2 * (c + a - 2 * b) * s * s };
            float? top = Top(blocks, p);
            // No floor below a sample is what makes a gap, so here a missing floor is wanted,
            // whereas CheckWalk fails on it.
            if (top == null) crossesGap = true;
            else Assert.True(top.Value <= p.Y - SceneTuning.StandHeight + 0.05f, $"{where}: the arc at {p} goes through a floor whose top is {top}");
            AssertFree(blocks, p, where);
        }
        // One sample over a gap is enough; a jump with floor under its whole length fails.
        Assert.True(crossesGap, $"{where}: a jump that crosses no gap");
    }

    private static void AssertFree(List<SceneryBlock> blocks, Vector3 p, string where)
    {
        // Probes at p and 0.75 below and above it, so a block at leg or head height counts even
        // when the middle is free.
        foreach (SceneryBlock b in blocks)
            Assert.False(b.Blocks(p, PlayerRadius) || b.Blocks(p - Vector3.UnitY * 0.75f, PlayerRadius) || b.Blocks(p + Vector3.UnitY * 0.75f, PlayerRadius), $"{where}: {b.Name} stands in the way at {p}");
    }

    /// <summary>
    /// The highest top among the blocks that have one at p, or null when none does. With a floor at
    /// 0 and a platform at 1.2 above it the answer is 1.2, even if p lies lower.
    /// </summary>
    private static float? Top(List<SceneryBlock> blocks, Vector3 p)
    {
        float? best = null;
        foreach (SceneryBlock b in blocks)
            if (b.TryGetTop(p, out float top) && (best == null || top > best)) best = top;
        return best;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static SingleLevel Level(TestScene t, string file) => t.Scene.LevelFiles.Levels.Single(l => l.FileName == file).Level;

    /// <summary>
    /// Child order is the order of travel, so a position in this list is also the stage number that
    /// enemies refer to.
    /// </summary>
    private static List<SingleItem> Route(SingleLevel level) =>
        level.items.Where(i => i.itemType == ContainerType.Points).OrderBy(i => i.childIndex).ToList();

    /// <summary>
    /// Floor tiles are grouped by palette in child order, so whole-number division gives the
    /// palette: with N tiles each, children 0 to N-1 are palette 0 and child N begins palette 1.
    /// </summary>
    private static HashSet<int> FloorPalettes(SingleLevel level) => level.items
        .Where(i => i.itemType == ContainerType.Env_Cubes_1).Select(i => i.childIndex / SceneTuning.FloorTilesPerPalette).ToHashSet();

    private static List<SceneryBlock> ActiveBlocks(TestScene t)
    {
        var list = new List<SceneryBlock>();
        t.Scene.Containers.Root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// An item names its scene object by container type and child index; this follows both to the
    /// Transform.
    /// </summary>
    private static Transform Child(TestScene t, SingleItem item) =>
        t.Scene.LevelProcesser.containers.First(c => c.itemType == item.itemType).transform.GetChild(item.childIndex);

}
