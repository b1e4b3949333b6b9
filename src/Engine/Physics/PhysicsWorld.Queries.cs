using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private static readonly Comparison<IDynamicTreeProxy> s_byShapeId = (a, b) =>
        (a as ColliderShape)?.ShapeId.CompareTo((b as ColliderShape)?.ShapeId ?? 0) ?? 0;
    private int _rayMask;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) and
    /// reports the nearest solid collider it meets closer than <paramref name="maxDistance"/> whose
    /// object's layer is in <paramref name="layerMask"/>. Triggers, colliders that do not take part, and
    /// colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f)) return false;
        Vector3 unit = direction / length;
        _rayMask = layerMask;
        _rayBest = null;
        // The post filter keeps the nearest hit itself and refuses every one, so the tree tries every
        // shape along the ray: of two at the same distance (floors that overlap) the one made first
        // wins, whatever the tree's shape, and a run plays back the same.
        if (float.IsPositiveInfinity(maxDistance))
            _world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), _rayPre, _rayPost, out _, out _, out _);
        else
            _world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, _rayPre, _rayPost, out _, out _, out _);
        if (_rayBest is not ColliderShape shape) return false;
        _rayBest = null;
        Vector3 n = _rayBestNormal;
        hit = new RaycastHit(origin + unit * _rayBestDistance, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -unit, _rayBestDistance, shape.Owner);
        return true;
    }

    private ColliderShape? _rayBest;
    private float _rayBestDistance;
    private Vector3 _rayBestNormal;

    /// <inheritdoc cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is ColliderShape s && !s.IsTrigger && (s.LayerBit & _rayMask) != 0;

    // A ray that starts inside a shape reports it at distance zero with no normal; look past it.
    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        Vector3 normal = result.Normal.ToNumerics();
        if (normal == Vector3.Zero || result.Entity is not ColliderShape s) return false;
        if (_rayBest == null || result.Lambda < _rayBestDistance || (result.Lambda == _rayBestDistance && s.ShapeId < _rayBest.ShapeId))
        {
            _rayBest = s;
            _rayBestDistance = result.Lambda;
            _rayBestNormal = normal;
        }
        return false;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider taking part, triggers
    /// included, whose shape overlaps the sphere and whose object's layer is in
    /// <paramref name="layerMask"/>; returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(radius >= 0f)) return 0;
        var extent = new Vector3(radius);
        var box = new JBoundingBox((center - extent).ToJitter(), (center + extent).ToJitter());
        _queryCandidates.Clear();
        _world.DynamicTree.Query(_queryCandidates, box);
        _queryCandidates.Sort(s_byShapeId); // the tree's order is its shape's; creation order is the same in every run
        var probe = new SphereSupport(radius);
        JVector at = center.ToJitter();
        JQuaternion unturned = JQuaternion.Identity;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates[i] is not ColliderShape s || (s.LayerBit & layerMask) == 0) continue;
            JitterBody body = s.RigidBody!;
            if (NarrowPhase.Overlap(probe, s, unturned, body.Orientation, at, body.Position)) results.Add(s.Owner);
        }
        _queryCandidates.Clear();
        return results.Count;
    }

    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            Vector3 d = direction.ToNumerics();
            float length = d.Length();
            result = length > 1e-12f ? (d * (radius / length)).ToJitter() : JVector.Zero;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
