/*
 * Checks that LevelCapture reads the level standing in the scene back into a SingleLevel and a
 * file that the loader accepts. A level is shown through LevelProcesser, sometimes rearranged by
 * hand, then captured and compared item by item or by replaying it. Showing a level reuses the
 * children already in the containers, so the tests address blocks by container and child index.
 * Snapshot and AssertSameItem do the comparing and allow for small rounding in positions and
 * rotations.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Levels;

[Collection("engine")]
public sealed class LevelCaptureTests
{
    /// <summary>
    /// The order in which captured items are expected, used as a sort key. A type missing here
    /// would get index -1 and sort before all others, so a new container type needs an entry.
    /// </summary>
    private static readonly ContainerType[] ContainerOrder =
    {
        ContainerType.Enemies, ContainerType.Points, ContainerType.Env_StartEnd, ContainerType.Env_Cubes_1,
        ContainerType.Env_Cubes_2, ContainerType.Env_Cubes_3, ContainerType.Env_Cubes_4,
    };

    [Theory]
    [InlineData("level01.json")]
    [InlineData("level07.json")]
    public void Capturing_right_after_showing_gives_the_shown_items_in_container_order(string file)
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        // Single throws unless exactly one loaded level has this name, so a refused file fails
        // here and not in a later comparison.
        SingleLevel shown = t.Scene.LevelFiles.Levels.Single(l => l.FileName == file).Level;
        t.Scene.LevelProcesser.ShowLevel(shown);

        // No frame runs between showing and capturing, so nothing has moved yet.
        SingleLevel captured = LevelCapture.Capture(t.Scene, Path.Combine(dir.Path, "captured.json"));

        // A level file may list its items in any order, while a capture walks the containers, so
        // the shown items are sorted by container and then by child before the pairwise
        // comparison.
        var expected = shown.items.OrderBy(i => Array.IndexOf(ContainerOrder, i.itemType)).ThenBy(i => i.childIndex).ToList();
        Assert.Equal(shown.levelName, captured.levelName);
        Assert.Equal(expected.Count, captured.items.Count);
        for (int i = 0; i < expected.Count; i++) AssertSameItem(expected[i], captured.items[i]);
    }

    [Fact]
    public void An_arranged_level_is_captured_to_a_file_that_plays_the_same_arrangement_again()
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        LevelProcesser processer = t.Scene.LevelProcesser;
        processer.ShowLevel(t.Scene.LevelFiles.Levels[0].Level);
        // The designer moves a floor tile, adds a boulder and turns the first leg into a jump.
        Transform tile = t.Scene.Containers.Floors.GetChild(1);
        tile.Position += new Vector3(0.5f, 0, 1f);
        tile.EulerAngles = new Vector3(0, 12.5f, 0);
        Transform boulder = t.Scene.Containers.Walls.GetChild(20);
        boulder.SceneObject.SetActive(true);
        boulder.Position = new Vector3(-6, -1.2f, 4);
        Stage first = t.Scene.Containers.Stages[0];
        first.arriveType = Stage.ArriveType.Balistic;
        EnemyController enemy = t.Scene.Containers.Enemies.GetChild(4).SceneObject.GetComponent<EnemyController>()!;
        enemy.Transform.Position += new Vector3(1, 0, 0);
        enemy.enemyType = EnemyType.Type3;
        // Taken before the capture, so it records what the designer arranged and not what the
        // capture made of it.
        var arranged = Snapshot(t);

        string path = Path.Combine(dir.Path, "arranged.json");
        LevelCapture.Capture(t.Scene, path);
        // Shows a different level in between; without it the arrangement would still be standing
        // and the replay would prove nothing.
        processer.ShowLevel(t.Scene.LevelFiles.Levels[4].Level);
        // Goes through the loader with the real scene's shape, so the captured file has to pass
        // the same checks as a shipped one.
        SingleLevel? reloaded = LevelAssetLoader.Parse("arranged.json", File.ReadAllText(path), LevelSceneShape.From(processer), out string? error);
        Assert.Null(error);
        processer.ShowLevel(reloaded);

        var replayed = Snapshot(t);
        // Equal keys mean the same children are active, with none lost and none added.
        Assert.Equal(arranged.Keys.Order(), replayed.Keys.Order());
        foreach (var (key, (position, rotation)) in arranged)
        {
            Assert.True(Vector3.Distance(position, replayed[key].Position) < 1e-3f, $"{key}: {position} vs {replayed[key].Position}");
            // An enemy's own set-up turns it towards the player, so only its place is the level's.
            if (!key.StartsWith(nameof(ContainerType.Enemies)))
                Assert.True(MathF.Abs(Quaternion.Dot(rotation, replayed[key].Rotation)) > 0.99999f, $"{key} rotation");
        }
        // These variables still point at the same scene components, which the reload has set again
        // from the file.
        Assert.Equal(Stage.ArriveType.Balistic, first.arriveType);
        Assert.Equal(new[] { 0 }, first.activeEnemyInt);
        Assert.Equal((EnemyType.Type3, 1), (enemy.enemyType, enemy.myStageNumber));
    }

    [Fact]
    public void A_captured_plain_block_carries_the_neutral_stage_and_enemy_settings()
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        // Clears the scene first, so that the ramp is the one item the capture can find.
        t.Scene.LevelProcesser.HideAll();
        Transform ramp = t.Scene.Containers.Ramps.GetChild(3);
        ramp.SceneObject.SetActive(true);

        SingleLevel captured = LevelCapture.Capture(t.Scene, Path.Combine(dir.Path, "one.json"));

        SingleItem item = Assert.Single(captured.items);
        Assert.Equal((ContainerType.Env_Cubes_3, 3, "Ramps"), (item.itemType, item.childIndex, item.name));
        // A block has no stage or enemy component to read, so these fields carry fixed values: a
        // Balistic arrival, no end flag, no list, Type1 and stage 0.
        Assert.Equal((Stage.ArriveType.Balistic, false, (int[]?)null, EnemyType.Type1, 0),
            (item.arriveType, item.stage_IsEnd, item.stage_IntList, item.enemyType, item.enemyStageCounter));
    }

    /// <summary>
    /// Maps "container/child", for instance "Env_Cubes_3/3", to the world position and rotation of
    /// each active child. The values are structs, so later moves in the scene leave a snapshot
    /// unchanged.
    /// </summary>
    private static Dictionary<string, (Vector3 Position, Quaternion Rotation)> Snapshot(TestScene t)
    {
        var d = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (LevelProcesser.Container c in t.Scene.LevelProcesser.containers)
            for (int i = 0; i < c.transform.ChildCount; i++)
            {
                Transform child = c.transform.GetChild(i);
                if (child.SceneObject.ActiveInHierarchy) d[$"{c.itemType}/{i}"] = (child.Position, child.Rotation);
            }
        return d;
    }

    /// <summary>
    /// Compares only the fields that mean something for the item's type: rotation for all but
    /// enemies, enemy settings for enemies, stage settings for points.
    /// </summary>
    private static void AssertSameItem(SingleItem expected, SingleItem actual)
    {
        Assert.Equal((expected.itemType, expected.childIndex), (actual.itemType, actual.childIndex));
        Assert.True(Vector3.Distance(expected.position, actual.position) < 1e-3f, $"{expected.itemType}/{expected.childIndex} position");
        if (expected.itemType != ContainerType.Enemies)
            Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(expected.rotation), MathUtil.Euler(actual.rotation))) > 0.99999f, "rotation");
        if (expected.itemType == ContainerType.Enemies)
            Assert.Equal((expected.enemyType, expected.enemyStageCounter), (actual.enemyType, actual.enemyStageCounter));
        if (expected.itemType != ContainerType.Points) return;
        Assert.Equal((expected.arriveType, expected.stage_IsEnd), (actual.arriveType, actual.stage_IsEnd));
        // Compares references, not contents: the capture hands back the very array the shown item
        // holds, or both are null.
        Assert.Same(expected.stage_IntList, actual.stage_IntList);
    }
}
