/*
 * Checks how a level's items become active children of the scene's containers and a run of stages
 * to play. The route tests mostly go through Route, while the layout tests call ShowLevel alone
 * and look at the containers. Only the freezing test starts the game and runs frames, because it
 * depends on elapsed time. Each test builds its own TestScene, so changes made by hand end with
 * it.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>The level applier and the route rules, on the real scene's containers with hand-made levels.</summary>
[Collection("engine")]
public sealed class StageAndLayoutTests
{
    /// <summary>
    /// Points stand 10 units apart along Z, so child 2 is at (0, 1.25, 20). Without enemies the
    /// stage gets an empty list, not null.
    /// </summary>
    private static SingleItem Point(int child, bool end = false, int[]? enemies = null, Stage.ArriveType arrive = Stage.ArriveType.Linear) => new()
    {
        name = "Points", childIndex = child, itemType = ContainerType.Points, position = new Vector3(0, 1.25f, 10 * child),
        stage_IsEnd = end, stage_IntList = enemies ?? Array.Empty<int>(), arriveType = arrive,
    };

    private static SingleItem Block(ContainerType type, int child, Vector3 at, float yaw = 0) =>
        new() { name = type.ToString(), childIndex = child, itemType = type, position = at, rotation = new Vector3(0, yaw, 0) };

    private static SingleLevel Level(params SingleItem[] items) => new() { levelName = "hand-made", items = items.ToList() };

    /// <summary>
    /// The order matters: ShowLevel writes the end marks and enemy lists into the scene's stages,
    /// StageManager.Init builds its list from those marks, and only then can the listed stages look
    /// up their enemies.
    /// </summary>
    private static StageManager Route(TestScene t, SingleLevel level)
    {
        t.Scene.LevelProcesser.ShowLevel(level);
        t.Scene.StageManager.Init();
        foreach (Stage s in t.Scene.StageManager.stages) s.Init();
        return t.Scene.StageManager;
    }

    // ---- the route ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { true }, 1)]
    [InlineData(new[] { false, true }, 2)]
    [InlineData(new[] { false, true, false, true }, 2)]
    [InlineData(new[] { false, false, false, false, true }, 5)]
    public void The_route_is_the_leading_run_of_stage_points_up_to_the_first_end(bool[] ends, int length)
    {
        using var t = new TestScene();

        StageManager stages = Route(t, Level(ends.Select((e, i) => Point(i, e)).ToArray()));

        // Only the first end counts: false, true, false, true places four points but gives a route
        // of two.
        Assert.Equal(t.Scene.Containers.Stages.Take(length), stages.stages);
        Assert.Same(stages.stages[0], stages.activeStage);
        Assert.Equal(0, stages.currentStageNo);
    }

    [Fact]
    public void Without_an_end_mark_the_route_takes_every_point_and_keeps_the_active_stage()
    {
        using var t = new TestScene();
        // This route ends at point 1 and UpdateStage moves there, so the active stage is not the
        // first one and a reset would be noticed.
        StageManager stages = Route(t, Level(Point(0), Point(1, end: true)));
        stages.UpdateStage();
        Stage before = stages.activeStage;

        Route(t, Level(Point(0), Point(1)));

        // The level places two points, yet the whole container is expected: with no end mark,
        // points the level never named join the route too.
        Assert.Equal(t.Scene.Containers.Stages.Length, stages.stages.Count);
        Assert.Same(before, stages.activeStage);
    }

    [Fact]
    public void Moving_on_stops_at_the_last_stage()
    {
        using var t = new TestScene();
        StageManager stages = Route(t, Level(Point(0), Point(1), Point(2, end: true)));

        stages.UpdateStage();
        Assert.Equal((1, stages.stages[1]), (stages.currentStageNo, stages.activeStage));
        stages.UpdateStage();
        stages.UpdateStage();

        Assert.Equal((2, stages.stages[2]), (stages.currentStageNo, stages.activeStage));
    }

    [Fact]
    public void A_stage_point_without_a_stage_stops_the_route_with_an_error_naming_it()
    {
        using var t = new TestScene();
        StageManager stages = Route(t, Level(Point(0), Point(1, end: true)));
        // Clearing the mark lets Init run past stage 1 and through the children of Points until it
        // meets the marker, which carries no Stage.
        t.Scene.StageManager.stages[1].isEndGame = false;
        Transform points = t.Scene.Containers.Points;
        t.Context.Scene.CreateObject("Loose marker", points);

        var e = Assert.Throws<InvalidOperationException>(() => stages.Init());
        Assert.Contains("Loose marker", e.Message);
    }

    [Fact]
    public void A_stage_lists_the_enemies_the_level_names_counts_them_and_hides_its_marker()
    {
        using var t = new TestScene();
        StageManager stages = Route(t, Level(Point(0, enemies: new[] { 3, 1 }), Point(1, end: true, enemies: Array.Empty<int>())));
        Stage first = stages.stages[0], last = stages.stages[1];

        // The numbers index the stage's own myEnemiesStatic and keep their order, so slot 3 comes
        // first.
        Assert.Equal(new[] { first.myEnemiesStatic[3], first.myEnemiesStatic[1] }, first.myEnemies);
        Assert.Equal(2, first.enemyCount);
        Assert.False(stages.CheckStageCompleted());
        Assert.Empty(last.myEnemies);
        Assert.Equal(0, last.enemyCount);
        Assert.False(first.rend!.Enabled);
        stages.UpdateStage();
        // A stage without enemies is complete at once, and asking again must give the same answer.
        Assert.True(stages.CheckStageCompleted());
        Assert.True(stages.CheckStageCompleted());
    }

    [Fact]
    public void A_cleared_stage_freezes_its_fallen_enemies_three_seconds_later()
    {
        using var t = new TestScene().Start();
        StageManager stages = t.Scene.StageManager;
        stages.UpdateStage(); // level 1: the end stage has two enemies
        Stage stage = stages.activeStage;
        var bodies = stage.myEnemies.SelectMany(e => e.GetComponentsInChildren<Rigidbody>()).ToList();
        Assert.Equal(2, stage.myEnemies.Count);
        // Nothing is shot here: a counter of zero is enough to complete the stage, and the bodies
        // stay in place to be watched.
        stage.enemyCount = 0;

        Assert.True(stages.CheckStageCompleted());
        // The check above starts the delay. After 2.9 s at least one body must still be free, and
        // 0.2 s more passes the three-second mark.
        t.Run(2.9);
        Assert.Contains(bodies, b => !b.IsKinematic);
        t.Run(0.2);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.True(stages.CheckStageCompleted());
    }

    [Fact]
    public void An_enemy_index_outside_the_stage_list_is_an_error()
    {
        using var t = new TestScene();
        Stage stage = t.Scene.Containers.Stages[0];
        // Valid indices end at EnemiesPerStage - 1, so the second entry is the first one out of
        // range.
        stage.activeEnemyInt = new[] { 0, SceneTuning.EnemiesPerStage };

        Assert.ThrowsAny<ArgumentOutOfRangeException>(stage.Init);
    }

    // ---- showing a level ---------------------------------------------------------------------------

    [Fact]
    public void A_level_without_items_hides_everything()
    {
        using var t = new TestScene();
        t.Scene.LevelProcesser.ShowLevel(t.Scene.LevelFiles.Levels[0].Level);

        t.Scene.LevelProcesser.ShowLevel(Level());

        Assert.DoesNotContain(t.Scene.LevelProcesser.containers, c => Enumerable.Range(0, c.transform.ChildCount).Any(i => c.transform.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal("hand-made", t.Scene.LevelProcesser.levelName);
    }

    [Fact]
    public void Without_a_level_to_show_the_previous_one_stays()
    {
        using var t = new TestScene();
        LevelProcesser processer = t.Scene.LevelProcesser;
        Transform floor = t.Scene.Containers.Floors.GetChild(2);
        // Switched on by hand, this floor shows whether the containers were touched: null must
        // leave it on, while the level shown next names only child 5 and must switch it off.
        floor.SceneObject.SetActive(true);

        processer.ShowLevel(null);
        Assert.True(floor.SceneObject.ActiveSelf);

        SingleLevel shown = Level(Block(ContainerType.Env_Cubes_1, 5, new Vector3(1, 2, 3)));
        processer.ShowLevel(shown);
        processer.ShowLevel(null);
        Assert.Same(shown, processer.currentLevel);
        Assert.True(t.Scene.Containers.Floors.GetChild(5).SceneObject.ActiveSelf);
        Assert.False(floor.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_later_of_two_items_on_one_child_wins_and_a_plain_block_is_only_placed()
    {
        using var t = new TestScene();

        // Items apply in list order, and the pairs are interleaved so that each second item has to
        // overwrite the first. Stage 0 goes from false, Linear and 1 to true, Balistic and 2.
        t.Scene.LevelProcesser.ShowLevel(Level(
            Block(ContainerType.Env_Cubes_2, 9, new Vector3(1, 0, 1)),
            Point(0, enemies: new[] { 1 }),
            Block(ContainerType.Env_Cubes_2, 9, new Vector3(-4, 0, 7), yaw: 90),
            Point(0, end: true, enemies: new[] { 2 }, arrive: Stage.ArriveType.Balistic)));

        Transform pillar = t.Scene.Containers.Walls.GetChild(9);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 7), pillar.Position) < 1e-4f);
        Assert.True(MathF.Abs(pillar.EulerAngles.Y - 90) < 1e-3f);
        Stage stage = t.Scene.Containers.Stages[0];
        Assert.Equal((true, Stage.ArriveType.Balistic, 2), (stage.isEndGame, stage.arriveType, stage.activeEnemyInt![0]));
    }

    [Fact]
    public void An_unknown_container_is_skipped_and_a_missing_child_stops_the_layout_at_that_item()
    {
        using var t = new TestScene();
        LevelProcesser processer = t.Scene.LevelProcesser;

        // Type 9 matches no container and is passed over, child 1 is placed, child 99 throws, and
        // child 2 is never reached.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => processer.ShowLevel(Level(
            Block((ContainerType)9, 0, Vector3.Zero),
            Block(ContainerType.Env_Cubes_3, 1, new Vector3(0, 0, 5)),
            Block(ContainerType.Env_Cubes_3, 99, Vector3.Zero),
            Block(ContainerType.Env_Cubes_3, 2, Vector3.Zero))));

        // Items applied before the error stay applied; nothing is rolled back.
        Assert.True(t.Scene.Containers.Ramps.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(t.Scene.Containers.Ramps.GetChild(2).SceneObject.ActiveSelf);
    }
}
