using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// What the pointer is over in the editor: the item a ray from the camera meets (by the boxes of
/// <see cref="ItemExtents"/> at the places the arrangement gives) and the point of the ground under it.
/// </summary>
internal sealed class EditorPicking
{
    private readonly LevelEditor _editor;

    public EditorPicking(LevelEditor editor) => _editor = editor;

    /// <summary>Floors, pads and ramps: what an item is put down on.</summary>
    public static bool IsGround(ContainerType t) => t is ContainerType.Env_Cubes_1 or ContainerType.Env_Cubes_3 or ContainerType.Env_StartEnd;

    /// <summary>The ground and the pieces lying on it, which other items stand before when both are under the pointer.</summary>
    public static bool IsGroundPiece(ItemRef r) => IsGround(r.Type) || r.Type == ContainerType.Env_Cubes_4;

    /// <summary>The item under the pointer: the nearest box the ray meets, things standing on the ground before the ground itself.</summary>
    public ItemRef? Pick(in Ray ray)
    {
        ItemRef? best = null;
        float bestDistance = float.MaxValue;
        bool bestGround = true;
        foreach (ItemRef r in _editor.Items)
        {
            SingleItem item = _editor.Item(r);
            if (ItemExtents.Hit(ray, _editor.Extents.WorldBounds(r, item.position, item.rotation)) is not float d) continue;
            bool ground = IsGroundPiece(r);
            if ((bestGround && !ground) || (ground == bestGround && d < bestDistance))
            {
                best = r;
                bestDistance = d;
                bestGround = ground;
            }
        }
        return best;
    }

    /// <summary>The point of the ground under the pointer: the top of a floor, pad or ramp, else the plane at height 0.</summary>
    public Vector3? Ground(in Ray ray)
    {
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (ItemRef r in _editor.Items)
        {
            if (!IsGround(r.Type)) continue;
            SingleItem item = _editor.Item(r);
            Bounds b = _editor.Extents.WorldBounds(r, item.position, item.rotation);
            if (OnPlane(ray, item.position.Y) is not Vector3 p) continue;
            if (p.X < b.Min.X || p.X > b.Max.X || p.Z < b.Min.Z || p.Z > b.Max.Z) continue;
            float d = Vector3.Distance(ray.Origin, p);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best ?? OnPlane(ray, 0f);
    }

    /// <summary>Where the ray meets the level plane at <paramref name="height"/> ahead of its origin, if it does.</summary>
    public static Vector3? OnPlane(in Ray ray, float height)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t > 0 ? ray.GetPoint(t) : null;
    }

    /// <summary>The point on the editor's grid nearest to <paramref name="p"/> across the ground (its height kept), or the point itself.</summary>
    public static Vector3 Snapped(Vector3 p, bool snap) =>
        snap ? new Vector3(MathF.Round(p.X / LevelEditor.Grid) * LevelEditor.Grid, p.Y, MathF.Round(p.Z / LevelEditor.Grid) * LevelEditor.Grid) : p;
}
