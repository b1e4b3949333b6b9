using Jitter2.Collision;

namespace Snapfruit.Engine;

public sealed partial class PhysicsWorld
{
    private readonly int[] _layerCollisionMasks = CreateLayerMasks();

    private static int[] CreateLayerMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, -1);
        return masks;
    }

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// and give no contacts of either kind (or meet again, with <paramref name="ignore"/> false).
    /// Ray casts are not affected.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore)
        {
            _layerCollisionMasks[a] &= ~(1 << b);
            _layerCollisionMasks[b] &= ~(1 << a);
        }
        else
        {
            _layerCollisionMasks[a] |= 1 << b;
            _layerCollisionMasks[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    internal bool LayersCollide(int a, int b) => (_layerCollisionMasks[a] & (1 << b)) != 0;

    private static (ulong, ulong) PairOf(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>Keeps triggers out of the collision response and jointed bodies from colliding with each other.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!owner.LayersCollide(a.Owner.SceneObject.Layer, b.Owner.SceneObject.Layer)) return false;
            var pairs = owner._jointPairs;
            return pairs.Count == 0 || !pairs.ContainsKey(PairOf(a.RigidBody!.RigidBodyId, b.RigidBody!.RigidBodyId));
        }
    }
}
