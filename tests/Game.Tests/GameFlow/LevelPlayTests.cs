/*
 * Plays levels on a TestScene with taps and frames, and watches the player, the stages and the
 * enemies. The route test writes an altered copy of a shipped level to a temporary folder, so that
 * the player can travel it without shooting. The other tests use the standard levels and let time
 * pass, to show that the player waits while enemies are left and that the enemies stay standing in
 * their places.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.GameFlow;

/// <summary>Playing the real scene frame by frame with taps, as a player would.</summary>
[Collection("engine")]
public sealed class LevelPlayTests
{
    private static readonly Vector2 ScreenMiddle = new(540, 1100);

    public static TheoryData<string> Files() => new(RepoPaths.ShippedLevelFiles());

    /// <summary>
    /// With its enemies taken out, every shipped route is travelled by the player from the first tap to
    /// the end stage, walking and jumping, without falling: the level is won and the next one is shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Without_enemies_every_shipped_route_is_travelled_to_a_win(string file)
    {
        using var dir = new TempFolder();
        SingleLevel level = JsonFields.FromJson<SingleLevel>(File.ReadAllText(Path.Combine(RepoPaths.LevelsDirectory, file)))!;
        level.items.RemoveAll(i => i.itemType == ContainerType.Enemies);
        // Removing the enemy items is not enough: a stage counts its enemies from this list, and
        // the player would wait there for enemies that are not in the level.
        foreach (SingleItem i in level.items) if (i.stage_IntList != null) i.stage_IntList = Array.Empty<int>();
        dir.Write("a.json", JsonFields.ToJson(level));
        // A second level is needed to tell the next level from a repeat of the first after the
        // win.
        dir.Write("b.json", File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json")));
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Scene.Player.Movement;
        int route = t.Scene.StageManager.stages.Count;

        t.Context.Input.Tap(ScreenMiddle);
        float lowest = float.MaxValue;
        int reached = 0;
        // The loop ends when the win raises the counter; 1800 frames is the limit for a player who
        // gets stuck.
        for (int frame = 0; frame < 60 * 30 && DataModel.CurrentLevel == 0; frame++)
        {
            t.Frame();
            lowest = MathF.Min(lowest, player.Transform.Position.Y);
            // A stage switches itself off when it is reached. Only the route's own stages are
            // counted, as the container's unused ones are hidden from the start, and the maximum
            // is kept because a rebuild shows them again.
            reached = Math.Max(reached, t.Scene.Containers.Stages.Take(route).Count(s => !s.SceneObject.ActiveSelf));
        }

        Assert.Equal(1, DataModel.CurrentLevel);
        Assert.Equal(route, reached);
        Assert.True(lowest > -2f, $"the player sank to {lowest}");
        Assert.False(player.isDead);
        t.Run(1.05);
        Assert.Equal(("b.json", "LEVEL 2"), (t.ShownFile, t.Caption));
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.True(player.startInput);
        // The rebuild has to put the player back at the start, ready for a new first tap.
        Assert.True(Vector3.Distance(SceneTuning.PlayerStart, player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_first_tap_hides_the_start_panel_and_the_player_waits_for_the_enemies_of_the_first_stage()
    {
        using var t = new TestScene().Start();
        PlayerMovement player = t.Scene.Player.Movement;
        Assert.True(player.startInput);

        t.Context.Input.Tap(ScreenMiddle);
        t.Run(3);

        Assert.False(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.False(player.startInput);
        Assert.False(player.doLinear || player.doBallistic);
        Assert.True(Vector3.Distance(SceneTuning.PlayerStart, player.Transform.Position) < 1e-3f);
        Assert.True(t.Scene.StageManager.activeStage.enemyCount > 0);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Enemies_stand_where_the_level_puts_them_and_face_the_player(string file)
    {
        using var t = new TestScene();
        // The file's number is cut from its name and turned into a counter from 0: level07.json
        // gives 07, so the counter is 6. Names must keep two digits at that place.
        DataModel.CurrentLevel = int.Parse(file[5..7]) - 1;
        t.Start();
        t.Run(2);

        foreach (SingleItem item in t.Scene.LevelManager.currentLevel.items.Where(i => i.itemType == ContainerType.Enemies))
        {
            Transform enemy = t.Scene.Containers.Enemies.GetChild(item.childIndex);
            EnemyController controller = enemy.SceneObject.GetComponent<EnemyController>()!;
            Assert.Equal((item.enemyType, item.enemyStageCounter, false), (controller.enemyType, controller.myStageNumber, controller.isDead));
            Transform chest = enemy.GetChild(EnemyBuilder.BodyPartsChild).GetChild(1);
            Assert.True(Vector3.Distance(item.position, enemy.Position) < 0.05f, $"{file}: enemy {item.childIndex} moved to {enemy.Position}");
            // The enemy's own position could stay put while its body collapses, so the height of
            // the chest is what shows a fall.
            Assert.True(chest.Position.Y - item.position.Y > 0.8f, $"{file}: enemy {item.childIndex} has fallen ({chest.Position})");
            Vector3 toPlayer = SceneTuning.PlayerStart - enemy.Position;
            // Height is taken out of the direction first. A dot product above 0.9 allows the enemy
            // to look about 25 degrees past the player.
            Assert.True(Vector3.Dot(Vector3.Normalize(toPlayer with { Y = 0 }), enemy.Forward) > 0.9f, $"{file}: enemy {item.childIndex} looks away");
        }
    }
}
