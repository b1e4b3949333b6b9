using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>The kinds of scenery block the level containers hold.</summary>
public enum BlockShape
{
    /// <summary>Walkable box whose origin is the centre of its top face (floor tiles, start and finish pads).</summary>
    Floor,
    /// <summary>Walkable wedge: footprint centred on the origin, top rising from the origin's height at -Z by <c>Size.Y</c> at +Z.</summary>
    Ramp,
    /// <summary>Upright obstacle whose origin is the centre of its bottom face (walls, pillars, boulders).</summary>
    Obstacle,
    /// <summary>Water or lava sheet below a gap; its origin is the centre of its top face. Not walkable.</summary>
    Sheet,
}

/// <summary>
/// Describes the solid of one scenery block: its shape and size. Lets tools (and the route checks)
/// ask where a block's top surface is and whether a point is inside it.
/// </summary>
public sealed class SceneryBlock : Component
{
    public BlockShape shape;
    public Vector3 size;

    /// <summary>Height of the walkable top above the world point's X and Z, when this block is under it.</summary>
    public bool TryGetTop(Vector3 world, out float top)
    {
        top = 0;
        if (shape is BlockShape.Obstacle or BlockShape.Sheet) return false;
        Vector3 local = Transform.InverseTransformPoint(new Vector3(world.X, Transform.Position.Y, world.Z));
        if (MathF.Abs(local.X) > size.X / 2 || MathF.Abs(local.Z) > size.Z / 2) return false;
        float localTop = shape == BlockShape.Ramp ? size.Y * (local.Z / size.Z + 0.5f) : 0f;
        top = Transform.TransformPoint(new Vector3(local.X, localTop, local.Z)).Y;
        return true;
    }

    /// <summary>Whether a sphere of <paramref name="radius"/> around the world point overlaps this obstacle.</summary>
    public bool Blocks(Vector3 world, float radius)
    {
        if (shape != BlockShape.Obstacle) return false;
        Vector3 l = Transform.InverseTransformPoint(world);
        return MathF.Abs(l.X) <= size.X / 2 + radius && MathF.Abs(l.Z) <= size.Z / 2 + radius && l.Y >= -radius && l.Y <= size.Y + radius;
    }
}
