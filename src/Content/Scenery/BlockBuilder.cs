using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>The pooled scenery blocks: floor tiles, side pieces (walls, pillars, boulders), ramps and gap sheets.</summary>
public static class BlockBuilder
{
    /// <summary>Kinds of side piece, in child-index blocks of <see cref="SceneTuning.SidePiecesPerKind"/>.</summary>
    public enum SideKind { Wall = 0, Pillar = 1, Boulder = 2 }

    public static SideKind SideKindOf(int index) => (SideKind)(index / SceneTuning.SidePiecesPerKind);

    public static SceneObject BuildFloorTile(Scene scene, Transform container, int index) =>
        Block(scene, container, $"Floor {index}", BlockShape.Floor, SceneTuning.FloorTileSize);

    public static SceneObject BuildSidePiece(Scene scene, Transform container, int index)
    {
        SideKind kind = SideKindOf(index);
        Vector3 size = kind switch
        {
            SideKind.Wall => SceneTuning.WallSize,
            SideKind.Pillar => SceneTuning.PillarSize,
            _ => SceneTuning.BoulderSize,
        };
        return Block(scene, container, $"{kind} {index}", BlockShape.Obstacle, size);
    }

    public static SceneObject BuildRamp(Scene scene, Transform container, int index) =>
        Block(scene, container, $"Ramp {index}", BlockShape.Ramp, SceneTuning.RampSize);

    public static SceneObject BuildGapSheet(Scene scene, Transform container, int index) =>
        Block(scene, container, $"Gap {index}", BlockShape.Sheet, SceneTuning.GapSheetSize);

    private static SceneObject Block(Scene scene, Transform container, string name, BlockShape shape, Vector3 size)
    {
        SceneObject o = scene.CreateObject(name, container);
        o.Layer = Layers.Scenery;
        SceneryBlock block = o.AddComponent<SceneryBlock>();
        block.shape = shape;
        block.size = size;
        return o;
    }
}
