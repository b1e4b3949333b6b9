/*
 * Creates one root with seven containers and fills each with a fixed pool of items, so that a
 * level only has to switch items on and move them. A level names an item by container type and
 * child index, which makes creation order part of the level format. Enemies are built before the
 * stage points, because each stage is handed its enemies on creation. Each item is parked by
 * Store, and a last pass through ForProcesser deactivates the items but leaves the containers
 * active.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Builds the route object and its level containers with every pooled item a level can use. Items
/// are built hidden in a store below the world; levels activate and place them.
/// </summary>
public static class LevelContainersBuilder
{
    /// <summary>The enemy rig, head kinds in turn.</summary>
    public static SceneObject BuildEnemy(EngineContext context, Transform container, int slot) =>
        EnemyBuilder.Build(context, container, HeadKindOf(slot), $"Enemy {slot}").SceneObject;

    /// <summary>The head an enemy slot is built with: 0 pumpkin, 1 melon, 2 tomato, in turn.</summary>
    public static int HeadKindOf(int slot) => slot % SceneTuning.EnemyHeadKinds;

    /// <summary>
    /// A null factory falls back to BuildEnemy, and a negative extra count is taken as zero. Extra
    /// enemies are appended after the standard ones, so existing slot numbers keep their meaning.
    /// </summary>
    public static LevelContainers Build(EngineContext context, EnemyFactory? enemyFactory, int extraEnemySlots = 0)
    {
        Scene scene = context.Scene;
        var assets = new SceneryAssets();
        SceneObject root = scene.CreateObject("Level");
        // These seven calls follow the child constants of LevelContainers, from points at 0 to
        // gaps at 6; keep both in step.
        Transform points = Container(scene, root, "Points");
        Transform enemies = Container(scene, root, "Enemies");
        Transform startEnd = Container(scene, root, "StartEnd");
        Transform floors = Container(scene, root, "Floors");
        Transform walls = Container(scene, root, "Walls");
        Transform ramps = Container(scene, root, "Ramps");
        Transform gaps = Container(scene, root, "Gaps");

        var enemySlots = new SceneObject[SceneTuning.EnemySlots + Math.Max(0, extraEnemySlots)];
        for (int i = 0; i < enemySlots.Length; i++)
        {
            enemySlots[i] = (enemyFactory ?? BuildEnemy)(context, enemies, i);
            Store(enemySlots[i].Transform, i);
        }

        var stages = new Stage[SceneTuning.StagePoints];
        for (int i = 0; i < stages.Length; i++)
        {
            // Each stage gets its own consecutive run of enemies: entry n of stage i is slot i *
            // EnemiesPerStage + n. The copy throws if the enemy pool is too short to cover every
            // stage.
            var slots = new SceneObject[SceneTuning.EnemiesPerStage];
            Array.Copy(enemySlots, i * SceneTuning.EnemiesPerStage, slots, 0, slots.Length);
            stages[i] = StagePointBuilder.Build(scene, points, i, slots, assets);
            Store(stages[i].Transform, i);
        }

        Store(PadBuilder.BuildStart(scene, startEnd, assets).Transform, LevelContainers.StartPiece);
        Store(PadBuilder.BuildFinishArch(scene, startEnd, assets).Transform, LevelContainers.FinishArch);
        Store(PadBuilder.BuildFinishFlags(scene, startEnd, assets).Transform, LevelContainers.FinishFlags);

        for (int i = 0; i < SceneTuning.FloorTiles; i++) Store(BlockBuilder.BuildFloorTile(scene, floors, i, assets).Transform, i);
        for (int i = 0; i < SceneTuning.SidePieces; i++) Store(BlockBuilder.BuildSidePiece(scene, walls, i, assets).Transform, i);
        // Breakable crates follow the side pieces in the same container.
        for (int i = 0; i < CrateBuilder.Crates; i++) Store(CrateBuilder.Build(scene, walls, i).Transform, SceneTuning.SidePieces + i);
        for (int i = 0; i < SceneTuning.Ramps; i++) Store(BlockBuilder.BuildRamp(scene, ramps, i, assets).Transform, i);
        for (int i = 0; i < SceneTuning.GapPieces; i++) Store(BlockBuilder.BuildGapSheet(scene, gaps, i, assets).Transform, i);

        var built = new LevelContainers
        {
            Root = root, Points = points, Enemies = enemies, StartEnd = startEnd, Floors = floors,
            Walls = walls, Ramps = ramps, Gaps = gaps, Stages = stages,
        };
        // Nothing shows until a level places it.
        foreach (LevelProcesser.Container c in built.ForProcesser())
            for (int i = 0; i < c.transform.ChildCount; i++) c.transform.GetChild(i).SceneObject.SetActive(false);
        return built;
    }

    private static Transform Container(Scene scene, SceneObject root, string name) => scene.CreateObject(name, root.Transform).Transform;

    private static void Store(Transform item, int index)
    {
        Vector3 p = SceneTuning.StorePosition;
        // Items spread 3 units apart along X and containers 15 apart along Z, so item 4 of the
        // container at child index 3 is shifted by 12 and 45. The item must already have its
        // parent.
        item.Position = p with { X = p.X + index * 3f, Z = p.Z + item.Parent!.GetSiblingIndex() * 15f };
    }
}
