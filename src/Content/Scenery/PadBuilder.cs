/*
 * Assembles the start pad and the two finish pads from shared meshes and materials. Each public
 * method begins with Pad, which makes the walkable, solid base, and then hangs its decorations on
 * that pad as children, so they move with it. Arch posts and the beam are scenery blocks with
 * their own obstacle description, while the start line, poles and flags are plain drawn parts
 * without colliders.
 */
using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.SceneTuning;

namespace Snapfruit.Content;

/// <summary>The start pad (child 0 of the start/end container, the start view's reference point) and the two finish pads.</summary>
public static class PadBuilder
{
    public static SceneObject BuildStart(Scene scene, Transform container, SceneryAssets assets)
    {
        SceneObject pad = Pad(scene, container, "Start", assets.StartPad, assets);
        // The part sits at the pad's origin because the mesh itself is offset towards the +Z edge.
        SceneryAssets.Part(scene, pad, "Start line", assets.StartLine, assets.StartLineMaterial, Vector3.Zero);
        return pad;
    }

    /// <summary>A gold pad under an arch whose posts stand at its left and right edges.</summary>
    public static SceneObject BuildFinishArch(Scene scene, Transform container, SceneryAssets assets)
    {
        SceneObject pad = Pad(scene, container, "Finish arch", assets.FinishPad, assets);
        // Post centres stand half a unit in from the pad's edges, at -3.5 and 3.5 on a pad 8 wide.
        float x = PadSize.X / 2 - 0.5f;
        foreach (float side in new[] { -x, x })
        {
            SceneObject post = BlockBuilder.Block(scene, pad.Transform, "Post", BlockShape.Obstacle, new Vector3(FinishArchPost, FinishArchHeight, FinishArchPost));
            post.Transform.LocalPosition = new Vector3(side, 0, 0);
            SceneryAssets.Draw(post, assets.ArchPost, assets.FinishArch);
            BlockBuilder.Solid(post, new Vector3(FinishArchPost, FinishArchHeight, FinishArchPost), new Vector3(0, FinishArchHeight / 2, 0));
        }
        // The width reaches the outer faces of both posts: 2 × 3.5 + 0.5 = 7.5. The ArchBeam mesh
        // works out the same width from PadSize, so the inset and the mesh must change together.
        SceneObject beam = BlockBuilder.Block(scene, pad.Transform, "Beam", BlockShape.Obstacle, new Vector3(2 * x + FinishArchPost, FinishArchPost, FinishArchPost));
        // An obstacle's origin is its bottom face, so at 5.9 the beam's top ends level with the
        // posts at 6.4.
        beam.Transform.LocalPosition = new Vector3(0, FinishArchHeight - FinishArchPost, 0);
        SceneryAssets.Draw(beam, assets.ArchBeam, assets.FinishArch);
        return pad;
    }

    /// <summary>A violet pad with a flag at each corner.</summary>
    public static SceneObject BuildFinishFlags(Scene scene, Transform container, SceneryAssets assets)
    {
        SceneObject pad = Pad(scene, container, "Finish flags", assets.FlagsPad, assets);
        float c = PadSize.X / 2 - 0.4f;
        foreach (var corner in new[] { new Vector3(-c, 0, -c), new Vector3(c, 0, -c), new Vector3(-c, 0, c), new Vector3(c, 0, c) })
        {
            SceneObject pole = SceneryAssets.Part(scene, pad, "Flag pole", assets.FlagPole, assets.Pole, corner);
            // The flag is a child of the pole, and its mesh already holds the height and sideways
            // offset, so it needs no local position.
            SceneryAssets.Part(scene, pole, "Flag", assets.Flag, assets.FlagMaterial, Vector3.Zero);
        }
        return pad;
    }

    /// <summary>
    /// The pad's origin is on its top face, so the collider is centred half the pad's height below
    /// it.
    /// </summary>
    private static SceneObject Pad(Scene scene, Transform container, string name, Material material, SceneryAssets assets)
    {
        SceneObject pad = BlockBuilder.Block(scene, container, name, BlockShape.Floor, PadSize);
        SceneryAssets.Draw(pad, assets.Pad, material);
        BlockBuilder.Solid(pad, PadSize, new Vector3(0, -PadSize.Y / 2, 0));
        return pad;
    }
}
