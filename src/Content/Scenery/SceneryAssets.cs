/*
 * Holds the meshes and materials that the scenery builders hand out to many objects, with sizes
 * and colours read from SceneTuning. The property initialisers run once for each instance, so
 * builders must be passed the same instance to share them. Offsets are baked into the meshes so
 * that each one's origin matches that of its block: top face for floors, pads and sheets, bottom
 * face for obstacles. Draw and Part then attach a mesh and material to an object or to a new
 * child.
 */
using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.SceneTuning;

namespace Snapfruit.Content;

/// <summary>The meshes and materials the level containers share, made once per scene.</summary>
public sealed class SceneryAssets
{
    public Mesh FloorTile { get; } = MeshFactory.Box("floor tile", FloorTileSize, new Vector3(0, -FloorTileSize.Y / 2, 0));
    public Mesh Pad { get; } = MeshFactory.Box("pad", PadSize, new Vector3(0, -PadSize.Y / 2, 0));
    /// <summary>
    /// Spans z 2.95 to 3.45 on a pad whose edge is at 4, and rests on the top face with a thickness
    /// of 0.04.
    /// </summary>
    public Mesh StartLine { get; } = MeshFactory.Box("start line", new Vector3(PadSize.X - 1f, 0.04f, 0.5f), new Vector3(0, 0.02f, PadSize.Z / 2 - 0.8f));
    public Mesh ArchPost { get; } = MeshFactory.Box("arch post", new Vector3(FinishArchPost, FinishArchHeight, FinishArchPost), new Vector3(0, FinishArchHeight / 2, 0));
    public Mesh ArchBeam { get; } = MeshFactory.Box("arch beam", new Vector3(PadSize.X - 1f + FinishArchPost, FinishArchPost, FinishArchPost), new Vector3(0, FinishArchPost / 2, 0));
    public Mesh FlagPole { get; } = MeshFactory.Box("flag pole", new Vector3(0.15f, 3f, 0.15f), new Vector3(0, 1.5f, 0));
    /// <summary>
    /// The flag runs from z 0.05 to 0.95, so its near edge is buried in the pole, whose half width
    /// is 0.075; its top at 2.95 stays just under the pole's 3.
    /// </summary>
    public Mesh Flag { get; } = MeshFactory.Box("flag", new Vector3(0.05f, 0.6f, 0.9f), new Vector3(0, 2.65f, 0.5f));
    public Mesh Wall { get; } = MeshFactory.Box("wall", WallSize, new Vector3(0, WallSize.Y / 2, 0));
    public Mesh Pillar { get; } = MeshFactory.Box("pillar", PillarSize, new Vector3(0, PillarSize.Y / 2, 0));
    /// <summary>
    /// Wider than the shaft by 0.2 on each side and centred on its top, so it covers y 6.825 to
    /// 7.175.
    /// </summary>
    public Mesh PillarCap { get; } = MeshFactory.Box("pillar cap", new Vector3(PillarSize.X + 0.4f, 0.35f, PillarSize.Z + 0.4f), new Vector3(0, PillarSize.Y, 0));
    public Mesh Boulder { get; } = MeshFactory.Prism("boulder", 7, BoulderSize.X / 2, 0, BoulderSize.Y);
    public Mesh Ramp { get; } = MeshFactory.Ramp("ramp", RampSize.X, RampSize.Z, RampSize.Y, RampBase);
    public Mesh GapSheet { get; } = MeshFactory.Box("gap sheet", GapSheetSize, new Vector3(0, -GapSheetSize.Y / 2, 0));
    /// <summary>
    /// A stage point stands 1.25 above its floor, so the disc is built down at -1.23 to -1.11; the
    /// 0.02 keeps its underside off the floor's surface.
    /// </summary>
    public Mesh StageMarker { get; } = MeshFactory.Prism("stage marker", 8, StageMarkerRadius, -StandHeight + 0.02f, -StandHeight + 0.02f + StageMarkerHeight);

    /// <summary>
    /// Array order is palette order: BlockBuilder picks an entry by tile index / 16, so adding a
    /// palette needs both a colour and a matching FloorPalettes.
    /// </summary>
    public Material[] Floors { get; } = FloorColors.Select((c, i) => new Material($"floor {i}", c)).ToArray();
    /// <summary>
    /// Picked by ramp index / 6, so the two colours cover ramps 0 to 11.
    /// </summary>
    public Material[] Ramps { get; } = RampColors.Select((c, i) => new Material($"ramp {i}", c)).ToArray();
    public Material WallMaterial { get; } = new("wall", WallColor);
    public Material PillarMaterial { get; } = new("pillar", PillarColor);
    public Material PillarCapMaterial { get; } = new("pillar cap", PillarCapColor);
    public Material BoulderMaterial { get; } = new("boulder", BoulderColor);
    public Material Water { get; } = new("water", WaterColor);
    public Material Lava { get; } = new("lava", LavaColor, unlit: true);
    public Material StartPad { get; } = new("start pad", StartPadColor);
    public Material StartLineMaterial { get; } = new("start line", StartLineColor, unlit: true);
    public Material FinishPad { get; } = new("finish pad", FinishPadColor);
    public Material FinishArch { get; } = new("finish arch", FinishArchColor);
    public Material FlagsPad { get; } = new("flags pad", FlagsPadColor);
    public Material FlagMaterial { get; } = new("flag", FlagColor, unlit: true);
    public Material Pole { get; } = new("pole", PoleColor);
    public Material Marker { get; } = new("stage marker", StageMarkerColor, unlit: true);

    /// <summary>Adds a mesh renderer to <paramref name="o"/>.</summary>
    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // The renderer is given the mesh and material objects passed in, so a change made to one
        // of them is not local to this object.
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A drawn child part of <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Part(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        SceneObject part = scene.CreateObject(name, parent.Transform);
        // The layer is set by hand from the parent, so the parent's own layer must be set before
        // parts are added.
        part.Layer = parent.Layer;
        part.Transform.LocalPosition = localPosition;
        Draw(part, mesh, material);
        return part;
    }
}
