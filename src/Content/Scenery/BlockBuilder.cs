/*
 * Makes one scenery object per call, and the index passed in decides its kind or colour through
 * integer division by the group sizes in SceneTuning. Block creates the object and records its
 * shape and size, SceneryAssets.Draw gives it a shared mesh and material, and Solid adds a
 * collider where the piece must be solid. The size recorded on the block, the mesh and the
 * collider all come from the same SceneTuning value, so a size has to change there to keep the
 * three in step. PadBuilder and CrateBuilder reuse Block, and PadBuilder also uses Solid.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>The pooled scenery blocks: floor tiles, side pieces (walls, pillars, boulders), ramps and gap sheets.</summary>
public static class BlockBuilder
{
    /// <summary>Kinds of side piece, in child-index blocks of <see cref="SceneTuning.SidePiecesPerKind"/>.</summary>
    public enum SideKind { Wall = 0, Pillar = 1, Boulder = 2 }

    /// <summary>
    /// With eight pieces per kind, indices 0 to 7 are walls, 8 to 15 pillars and 16 to 23 boulders;
    /// index 10 gives 10 / 8 = 1, a pillar.
    /// </summary>
    public static SideKind SideKindOf(int index) => (SideKind)(index / SceneTuning.SidePiecesPerKind);

    /// <summary>Floor tile <paramref name="index"/>; tiles of one palette share a colour.</summary>
    public static SceneObject BuildFloorTile(Scene scene, Transform container, int index, SceneryAssets assets)
    {
        SceneObject o = Block(scene, container, $"Floor {index}", BlockShape.Floor, SceneTuning.FloorTileSize);
        // Index 17 gives 17 / 16 = 1, the second floor colour. An index of 64 or more runs past
        // the four colours and throws.
        SceneryAssets.Draw(o, assets.FloorTile, assets.Floors[index / SceneTuning.FloorTilesPerPalette]);
        // The origin is on the top face, so the box centre sits half the height below it, at -1.5
        // for a tile 3 high.
        Solid(o, SceneTuning.FloorTileSize, new Vector3(0, -SceneTuning.FloorTileSize.Y / 2, 0));
        return o;
    }

    public static SceneObject BuildSidePiece(Scene scene, Transform container, int index, SceneryAssets assets)
    {
        SideKind kind = SideKindOf(index);
        switch (kind)
        {
            case SideKind.Wall:
            {
                SceneObject o = Block(scene, container, $"Wall {index}", BlockShape.Obstacle, SceneTuning.WallSize);
                SceneryAssets.Draw(o, assets.Wall, assets.WallMaterial);
                // Obstacles have their origin on the bottom face, so the box is raised by half its
                // height.
                Solid(o, SceneTuning.WallSize, new Vector3(0, SceneTuning.WallSize.Y / 2, 0));
                return o;
            }
            case SideKind.Pillar:
            {
                SceneObject o = Block(scene, container, $"Pillar {index}", BlockShape.Obstacle, SceneTuning.PillarSize);
                SceneryAssets.Draw(o, assets.Pillar, assets.PillarMaterial);
                Solid(o, SceneTuning.PillarSize, new Vector3(0, SceneTuning.PillarSize.Y / 2, 0));
                // The cap is drawn only: it gets no collider, and the block's recorded size stays
                // that of the shaft.
                SceneryAssets.Part(scene, o, "Cap", assets.PillarCap, assets.PillarCapMaterial, Vector3.Zero);
                return o;
            }
            default:
            {
                SceneObject o = Block(scene, container, $"Boulder {index}", BlockShape.Obstacle, SceneTuning.BoulderSize);
                SceneryAssets.Draw(o, assets.Boulder, assets.BoulderMaterial);
                // The collider is a square box around a seven-sided prism, so its corners reach
                // past the drawn faces.
                Solid(o, SceneTuning.BoulderSize, new Vector3(0, SceneTuning.BoulderSize.Y / 2, 0));
                return o;
            }
        }
    }

    public static SceneObject BuildRamp(Scene scene, Transform container, int index, SceneryAssets assets)
    {
        SceneObject o = Block(scene, container, $"Ramp {index}", BlockShape.Ramp, SceneTuning.RampSize);
        SceneryAssets.Draw(o, assets.Ramp, assets.Ramps[index / SceneTuning.RampsPerPalette]);
        // The slope is a box tilted along the ramp, one unit thick under the top face.
        Vector3 size = SceneTuning.RampSize;
        // The box must be as long as the sloped face, not the footprint: sqrt(12² + 3²) is about
        // 12.37.
        float length = MathF.Sqrt(size.Z * size.Z + size.Y * size.Y);
        Vector3 normal = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        SceneObject slope = scene.CreateObject("Slope", o.Transform);
        slope.Layer = o.Layer;
        // The middle of the sloped face is at half the rise; stepping half a unit inward along the
        // normal puts the top of the one-unit box on that face.
        slope.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0) - normal * 0.5f;
        // A negative pitch lifts the +Z end: atan2(3, 12) gives about -14.04 degrees.
        slope.Transform.LocalEulerAngles = new Vector3(-MathF.Atan2(size.Y, size.Z) * MathUtil.Rad2Deg, 0, 0);
        Solid(slope, new Vector3(size.X, 1f, length), Vector3.Zero);
        return o;
    }

    /// <summary>Water sheets first, then lava.</summary>
    public static SceneObject BuildGapSheet(Scene scene, Transform container, int index, SceneryAssets assets)
    {
        // Indices 0 to 5 are water and later ones lava. Sheets get no collider.
        bool water = index < SceneTuning.GapPiecesPerKind;
        SceneObject o = Block(scene, container, $"{(water ? "Water" : "Lava")} {index}", BlockShape.Sheet, SceneTuning.GapSheetSize);
        SceneryAssets.Draw(o, assets.GapSheet, water ? assets.Water : assets.Lava);
        return o;
    }

    /// <summary>A static box collider the enemies stand on and walk against.</summary>
    internal static BoxCollider Solid(SceneObject o, Vector3 size, Vector3 center)
    {
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        return box;
    }

    internal static SceneObject Block(Scene scene, Transform parent, string name, BlockShape shape, Vector3 size)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Layer = Layers.Scenery;
        SceneryBlock block = o.AddComponent<SceneryBlock>();
        block.shape = shape;
        block.size = size;
        return o;
    }
}
