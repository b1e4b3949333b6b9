using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// What goes with each burst: the pieces of the fruit (or cloth) flying from the part, a juice splat on
/// the floor below and on a wall behind it, and a bright flash of the part. It dresses every part-burst
/// event at the part, centre and head kind the event gives. Allocates nothing per burst.
/// </summary>
public sealed class BurstDressing : IListener<PartBurst>
{
    private const int FloorMask = 1 << Layers.Scenery | 1 << Layers.Default;

    private readonly EngineContext _context;
    private readonly FeelEffects _effects;

    private BurstDressing(EngineContext context)
    {
        _context = context;
        _effects = FeelEffects.Of(context);
    }

    /// <summary>Dresses every burst of <paramref name="context"/>'s play.</summary>
    public static BurstDressing Attach(EngineContext context)
    {
        var dressing = new BurstDressing(context);
        context.PlayEvents.Listen<PartBurst>(dressing);
        return dressing;
    }

    /// <summary>Bursts dressed so far (for tests and the bench).</summary>
    public int Dressed { get; private set; }

    void IListener<PartBurst>.Handle(in PartBurst e) => Dress(e.Kind, Math.Clamp(e.HeadKind, 0, 2), e.Centre);

    private void Dress(bodyParts part, int headType, Vector3 centre)
    {
        bool fruit = part == bodyParts.Head;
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
}
