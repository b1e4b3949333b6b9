using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// What goes with each pooled burst effect as it plays: the pieces of the fruit (or cloth) flying from
/// the part, a juice splat on the floor below and on a wall behind it, and a bright flash of the part.
/// Which pooled effect plays, and when, stays the effect pool's business; this only listens to the
/// effects' <see cref="ParticleSystem.Played"/> and reads, from the enemy the effect now hangs on, which
/// part burst and the head kind. Allocates nothing per burst.
/// </summary>
public sealed class BurstDressing
{
    private const int FloorMask = 1 << Layers.Scenery | 1 << Layers.Default;

    private readonly EngineContext _context;
    private readonly FeelEffects _effects;
    private readonly EffectPoolManager.EffectSettings[] _layouts;
    private readonly Action<ParticleSystem> _onHead;
    private readonly Action<ParticleSystem> _onLimb;

    private BurstDressing(EngineContext context, EffectPoolManager pool)
    {
        _context = context;
        _effects = FeelEffects.Of(context);
        _layouts = pool.myEffectSettings;
        _onHead = effect => Dress(effect, limb: false);
        _onLimb = effect => Dress(effect, limb: true);
    }

    /// <summary>Dresses every effect of <paramref name="pool"/>.</summary>
    public static BurstDressing Attach(EngineContext context, EffectPoolManager pool)
    {
        var dressing = new BurstDressing(context, pool);
        foreach (ParticleSystem p in pool.headParticles_Pumpkin) p.Played += dressing._onHead;
        foreach (ParticleSystem p in pool.headParticles_Melon_Tomato) p.Played += dressing._onHead;
        foreach (ParticleSystem p in pool.armLegParticles) p.Played += dressing._onLimb;
        return dressing;
    }

    /// <summary>Bursts dressed so far (for tests and the bench).</summary>
    public int Dressed { get; private set; }

    private void Dress(ParticleSystem effect, bool limb)
    {
        Transform? parts = effect.Transform.Parent;
        if (parts == null || parts.ChildCount == 0) return;
        bodyParts part = PartAt(effect.Transform.LocalPosition, limb);
        Transform zone = ZoneOf(parts, part);
        int headType = HeadType(parts);
        bool fruit = part == bodyParts.Head;

        Vector3 centre = ZoneCentre(zone, part, effect.Transform.Position);
        float floor = FloorBelow(centre, out Vector3 floorPoint);
        DebrisBurst burst = fruit ? _effects.HeadBursts[headType] : _effects.LimbBurst;
        _effects.Debris.Emit(burst, centre, floor, Color.White);

        Random random = _context.Random;
        Color juice = fruit ? HeadJuice[headType] : LimbJuice;
        float size = fruit ? HeadSplatSize : part is bodyParts.Body1 or bodyParts.Body3 ? HeadSplatSize * 0.8f : LimbSplatSize;
        DecalShape shape = _effects.SplatShapes[random.Next(_effects.SplatShapes.Length)];
        if (!float.IsNegativeInfinity(floor))
            _effects.Decals.Place(shape, floorPoint, Vector3.UnitY, random.NextSingle() * MathF.Tau, size * (0.85f + 0.3f * random.NextSingle()), juice, SplatLifetime);
        SplatWall(centre, juice, size, random);

        float flash = fruit ? 0.95f : 0.5f;
        _effects.Flashes.Fire(centre, PopFlash, flash * 0.35f, flash, PopFlashDuration);
        _effects.Flashes.Fire(centre, juice.WithAlpha(200), flash * 0.2f, flash * 1.5f, PopFlashDuration * 1.6f, rays: 9, angle: random.NextSingle() * MathF.Tau);
        Dressed++;
    }

    /// <summary>A wall just behind the burst, seen from the camera, takes a splat too.</summary>
    private void SplatWall(Vector3 centre, Color juice, float size, Random random)
    {
        Camera? camera = RenderWorld.Of(_context).MainCamera;
        if (camera == null) return;
        Vector3 away = centre - camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) return;
        if (!_context.Physics.Raycast(centre, away, out RaycastHit hit, WallSplatReach, FloorMask)) return;
        if (MathF.Abs(hit.Normal.Y) > 0.5f) return; // that is a floor or a top, not a wall
        DecalShape shape = _effects.SplatShapes[random.Next(_effects.SplatShapes.Length)];
        _effects.Decals.Place(shape, hit.Point, hit.Normal, random.NextSingle() * MathF.Tau, size * 0.8f, juice, SplatLifetime);
    }

    private float FloorBelow(Vector3 from, out Vector3 point)
    {
        if (_context.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 20f, FloorMask) && hit.Normal.Y > 0.5f)
        {
            point = hit.Point;
            return hit.Point.Y;
        }
        point = from;
        return float.NegativeInfinity;
    }

    /// <summary>The part whose effect layout the effect was placed by.</summary>
    private bodyParts PartAt(Vector3 local, bool limb)
    {
        int best = limb ? 0 : (int)bodyParts.Body1;
        int last = limb ? (int)bodyParts.SolBacak3 : (int)bodyParts.Head;
        float bestDistance = float.MaxValue;
        for (int i = best; i <= last; i++)
        {
            float d = Vector3.DistanceSquared(_layouts[i].vectors[0], local);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return (bodyParts)best;
    }

    private static Transform ZoneOf(Transform parts, bodyParts part)
    {
        int child = EnemyBuilder.ZoneOrder.IndexOf(part);
        return child >= 0 && child < parts.ChildCount ? parts.GetChild(child) : parts;
    }

    private static Vector3 ZoneCentre(Transform zone, bodyParts part, Vector3 fallback)
    {
        if (part == bodyParts.Head) return zone.Position;
        if (zone.SceneObject.GetComponent<CapsuleCollider>() is { } capsule) return zone.TransformPoint(capsule.Center);
        return fallback;
    }

    private static int HeadType(Transform parts)
    {
        BodyPartDetector? head = parts.GetChild(0).SceneObject.GetComponent<BodyPartDetector>();
        return head == null ? 1 : Math.Clamp(head.headType, 0, 2);
    }
}
