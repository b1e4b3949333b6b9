using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// The scene-wide effect pools of the game's feel: the flying pieces of bursts, the juice splats, the
/// flashes and sparks, and the win confetti, each made once and shared by every enemy. Everything the
/// bursts, hits and level ends need is made here too (colour sets, splat outlines), so that playing
/// them creates nothing.
/// </summary>
public sealed class FeelEffects
{
    private FeelEffects(Scene scene)
    {
        SceneObject root = scene.CreateObject("Effects");
        Debris = root.AddComponent<DebrisSystem>();
        Debris.Capacity = DebrisCapacity;
        Decals = root.AddComponent<DecalSystem>();
        Decals.Capacity = DecalCapacity;
        Decals.FadeTime = 1.6f;
        Flashes = root.AddComponent<FlashSystem>();
        Flashes.Capacity = FlashCapacity;

        for (int kind = 0; kind < HeadBursts.Length; kind++)
        {
            HeadBursts[kind] = new DebrisBurst
            {
                Colors = HeadPieceColors(kind),
                Weights = HeadPieceWeights.ToArray(),
                SizeScales = HeadPieceScales.ToArray(),
                Count = HeadPieces,
                Speed = new FloatRange(1.8f, 4.6f),
                Lift = new FloatRange(1.8f, 3.6f),
                Size = new FloatRange(0.13f, 0.24f),
                Thickness = 0.42f,
                Lifetime = new FloatRange(1.9f, 2.8f),
                Radius = 0.2f,
            };
        }
        LimbBurst = new DebrisBurst
        {
            Colors = new[] { (EnemyPalette.BodyColour, ClothInner), (ClothInner, EnemyPalette.BodyColour), (EnemyPalette.BodyColour, new Color(236, 70, 90)) },
            Weights = new[] { 3f, 2f, 1.5f },
            Count = LimbPieces,
            Speed = new FloatRange(1.4f, 3.4f),
            Lift = new FloatRange(1.2f, 2.6f),
            Size = new FloatRange(0.12f, 0.2f),
            Thickness = 0.35f,
            Lifetime = new FloatRange(1.5f, 2.2f),
            Radius = 0.08f,
        };
        ConfettiBurst = new DebrisBurst
        {
            Colors = SceneTuning.ConfettiColors.Select(c => (c, Color.Lerp(c, Color.White, 0.35f))).ToArray(),
            Count = ConfettiPieces / SceneTuning.CelebrationOffsets.Length,
            Speed = new FloatRange(1.5f, 3.8f),
            Lift = new FloatRange(3.5f, 6.5f),
            Size = new FloatRange(0.1f, 0.16f),
            Thickness = 0.06f,
            Lifetime = new FloatRange(2.2f, 3.2f),
            Spin = new FloatRange(5f, 12f),
            Radius = 0.3f,
        };

        SplatShapes = new DecalShape[4];
        for (int i = 0; i < SplatShapes.Length; i++) SplatShapes[i] = MakeSplat(1000 + i * 17);
    }

    public DebrisSystem Debris { get; }
    public DecalSystem Decals { get; }
    public FlashSystem Flashes { get; }

    /// <summary>Pieces of a head burst by head kind: 0 pumpkin, 1 melon, 2 tomato.</summary>
    public DebrisBurst[] HeadBursts { get; } = new DebrisBurst[3];
    public DebrisBurst LimbBurst { get; }
    public DebrisBurst ConfettiBurst { get; }
    public DecalShape[] SplatShapes { get; }

    /// <summary>The run's effects, made on first use (normally while the scene is built).</summary>
    public static FeelEffects Of(EngineContext context) => context.Slot<Holder>().Effects ??= new FeelEffects(context.Scene);

    /// <summary>Clears every piece, mark and flash: a new level starts clean.</summary>
    public void Clear()
    {
        Debris.Clear();
        Decals.Clear();
        Flashes.Clear();
    }

    /// <summary>
    /// A splat: a lumpy blob with a few droplets flung around it, unit size. The blob's outline is a
    /// sum of a few waves, so every seed gives a different mark.
    /// </summary>
    private static DecalShape MakeSplat(int seed)
    {
        var random = new Random(seed);
        var fans = new List<Vector2[]>();
        const int points = 18;
        var blob = new Vector2[points + 2];
        blob[0] = Vector2.Zero;
        float p1 = random.NextSingle() * MathF.Tau, p2 = random.NextSingle() * MathF.Tau;
        for (int k = 0; k <= points; k++)
        {
            float a = MathF.Tau * (k % points) / points;
            float r = 0.42f + 0.07f * MathF.Sin(3f * a + p1) + 0.05f * MathF.Sin(5f * a + p2) + 0.04f * (k % 2 == 0 ? 1f : -0.5f);
            blob[k + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        fans.Add(blob);
        int drops = 5 + random.Next(3);
        for (int d = 0; d < drops; d++)
        {
            float a = random.NextSingle() * MathF.Tau;
            float dist = 0.52f + random.NextSingle() * 0.4f;
            float size = 0.03f + random.NextSingle() * 0.06f;
            var centre = new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist;
            var drop = new Vector2[8];
            drop[0] = centre;
            for (int k = 0; k < 7; k++)
            {
                float b = MathF.Tau * (k % 6) / 6f;
                drop[k + 1] = centre + new Vector2(MathF.Cos(b), MathF.Sin(b)) * size;
            }
            fans.Add(drop);
        }
        return new DecalShape(fans.ToArray());
    }

    private sealed class Holder
    {
        public FeelEffects? Effects;
    }
}
