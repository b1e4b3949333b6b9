using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Where each container child's meshes are, in the child's own space, measured once from the scene: the
/// editor's pointer picks items by them, draws selection boxes with them, and the level checks use them
/// to tell an item under the floor or beyond the level's bounds.
/// </summary>
public sealed class ItemExtents
{
    private readonly Dictionary<ItemRef, Bounds> _local = new();
    private readonly LevelProcesser _processer;
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SkinnedMeshRenderer> _skinned = new();
    private readonly Dictionary<ItemRef, SolidBox[]> _solids = new();
    private readonly List<BoxCollider> _colliders = new();

    public ItemExtents(LevelProcesser processer) { _processer = processer; }

    /// <summary>The child's extent in its own space (a stage point: its trigger box).</summary>
    public Bounds? LocalBounds(ContainerType type, int child)
    {
        var r = new ItemRef(type, child);
        if (_local.TryGetValue(r, out Bounds b)) return b;
        Transform? t = null;
        foreach (LevelProcesser.Container c in _processer.containers)
            if (c.itemType == type) { t = (uint)child < (uint)c.transform.ChildCount ? c.transform.GetChild(child) : null; break; }
        if (t == null) return null;
        b = type == ContainerType.Points ? Bounds.FromCenterSize(Vector3.Zero, SceneTuning.StageTriggerSize) : Measure(t);
        _local[r] = b;
        return b;
    }

    /// <summary>The child's solid boxes (its colliders that are not triggers) in its own space; none for enemies and stage points.</summary>
    public IReadOnlyList<SolidBox> Solids(ContainerType type, int child)
    {
        var r = new ItemRef(type, child);
        if (_solids.TryGetValue(r, out SolidBox[]? found)) return found;
        Transform? t = null;
        if (type is not (ContainerType.Enemies or ContainerType.Points))
            foreach (LevelProcesser.Container c in _processer.containers)
                if (c.itemType == type) { t = (uint)child < (uint)c.transform.ChildCount ? c.transform.GetChild(child) : null; break; }
        var boxes = new List<SolidBox>();
        if (t != null)
        {
            Matrix4x4.Invert(t.LocalToWorld, out Matrix4x4 toChild);
            _colliders.Clear();
            t.SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
            foreach (BoxCollider b in _colliders)
                if (!b.IsTrigger) boxes.Add(new SolidBox(b.Transform.LocalToWorld * toChild, Bounds.FromCenterSize(b.Center, b.Size)));
        }
        return _solids[r] = boxes.ToArray();
    }

    /// <summary>The world box around a child placed at <paramref name="position"/> turned by <paramref name="euler"/>.</summary>
    public Bounds WorldBounds(ItemRef item, Vector3 position, Vector3 euler)
    {
        Bounds local = LocalBounds(item.Type, item.Child) ?? Bounds.FromCenterSize(new Vector3(0, 0.5f, 0), Vector3.One);
        return local.Turned(MathUtil.Euler(euler), position);
    }

    /// <summary>Distance along the ray to the box, or null when it misses.</summary>
    public static float? Hit(in Ray ray, in Bounds box)
    {
        float near = 0f, far = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? box.Min.X : a == 1 ? box.Min.Y : box.Min.Z;
            float hi = a == 0 ? box.Max.X : a == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return null;
        }
        return near;
    }

    private Bounds Measure(Transform child)
    {
        Matrix4x4.Invert(child.LocalToWorld, out Matrix4x4 toChild);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        _meshes.Clear();
        _skinned.Clear();
        child.SceneObject.GetComponentsInChildren(_meshes, includeInactive: true);
        child.SceneObject.GetComponentsInChildren(_skinned, includeInactive: true);
        void Add(Mesh? mesh, Matrix4x4 toWorld)
        {
            if (mesh == null || mesh.VertexCount == 0) return;
            Bounds b = mesh.Bounds;
            Matrix4x4 m = toWorld * toChild;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        foreach (MeshRenderer r in _meshes) Add(r.Mesh, r.Transform.LocalToWorld);
        foreach (SkinnedMeshRenderer r in _skinned) Add(r.SharedMesh, r.Transform.LocalToWorld);
        return min.X <= max.X ? new Bounds(min, max) : Bounds.FromCenterSize(new Vector3(0, 0.5f, 0), Vector3.One);
    }
}
