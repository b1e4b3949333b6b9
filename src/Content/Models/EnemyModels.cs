/*
 * Builds the enemy meshes in code, mostly by turning a profile of (height along Y, radius) points
 * around the Y axis. Of is the only way in: it keeps one set in a slot of the engine context, and
 * the private constructor makes all meshes at once. Body and head meshes are built first and then
 * given squeeze shapes, because the deltas are computed from the finished vertices. Stump and eye
 * get no such shape. Since the set is shared, a change to one mesh shows on every enemy that uses
 * it.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Models;

/// <summary>
/// The low-poly meshes of an enemy, made once per run and shared by every enemy: three fruit heads,
/// two torso zones, arm and leg segments, stumps and eyes. Limb meshes hang from their joint (the
/// origin) down the −Y axis; heads are centred on the origin. Every mesh has a squeeze blend shape.
/// </summary>
public sealed class EnemyModels
{
    /// <summary>
    /// Sizes Heads and drives the loop that fills it. Raising it alone only adds more tomatoes,
    /// since MakeHead treats every kind above 1 as its default case.
    /// </summary>
    public const int HeadKinds = 3;

    /// <summary>Shapes of the shared body mesh (the chest); index n squeezes the zone of body part n.</summary>
    public const int BodyShapeCount = 15;

    public static readonly Color PumpkinOrange = new(236, 126, 28);
    public static readonly Color MelonGreen = new(64, 150, 62);
    public static readonly Color MelonStripe = new(28, 92, 36);
    public static readonly Color TomatoRed = new(214, 44, 36);
    public static readonly Color LeafGreen = new(50, 130, 40);
    public static readonly Color StemBrown = new(110, 80, 40);

    public Mesh[] Heads { get; } = new Mesh[HeadKinds];
    public Mesh Chest { get; }
    public Mesh Belly { get; }
    public Mesh UpperArm { get; }
    public Mesh LowerArm { get; }
    public Mesh UpperLeg { get; }
    public Mesh LowerLeg { get; }
    public Mesh Stump { get; }
    public Mesh Eye { get; }

    /// <summary>The run's set, made on first use.</summary>
    public static EnemyModels Of(EngineContext context) => context.Slot<Holder>().Models ??= new EnemyModels();

    /// <summary>
    /// Being private, this type gives the context slot a key that no other class can name.
    /// </summary>
    private sealed class Holder
    {
        public EnemyModels? Models;
    }

    private EnemyModels()
    {
        for (int kind = 0; kind < HeadKinds; kind++) Heads[kind] = MakeHead(kind);
        Chest = MakeChest();
        Belly = MakeBelly();
        // Limbs taper to 0.85 of their upper radius. The last argument is the fist radius, and 0
        // means no fist, so only the lower arm gets one.
        UpperArm = MakeLimb("upper arm", EnemyGeometry.UpperArmLength, EnemyGeometry.UpperArmRadius, EnemyGeometry.UpperArmRadius * 0.85f, 0f);
        LowerArm = MakeLimb("lower arm", EnemyGeometry.LowerArmLength, EnemyGeometry.LowerArmRadius, EnemyGeometry.LowerArmRadius * 0.85f, EnemyGeometry.LowerArmRadius * 1.35f);
        UpperLeg = MakeLimb("upper leg", EnemyGeometry.UpperLegLength, EnemyGeometry.UpperLegRadius, EnemyGeometry.UpperLegRadius * 0.85f, 0f);
        LowerLeg = MakeLowerLeg();
        Stump = MakeStump();
        Eye = new MeshBuilder().Lathe(SphereProfile(0.055f, 1f, 4), 6, Matrix4x4.Identity, color: new Color(25, 20, 20)).Build("eye");
    }

    /// <summary>Head kind 0 pumpkin, 1 melon, 2 tomato.</summary>
    private static Mesh MakeHead(int kind)
    {
        var b = new MeshBuilder();
        float radius = EnemyGeometry.HeadRadius(kind);
        // A ratio, not a length: SphereProfile multiplies it by the radius again, so radius *
        // height below is the half height, the top of the head.
        float height = EnemyGeometry.HeadHalfHeight(kind) / radius;
        switch (kind)
        {
            case 0:
                // The ribs scale the radius between 0.91 and 1, reaching full width eight times
                // per turn.
                b.Lathe(SphereProfile(radius, height, 6), 12, Matrix4x4.Identity,
                    shape: static (phi, _) => 1f - 0.09f * MathF.Abs(MathF.Sin(phi * 4f)),
                    color: PumpkinOrange);
                // The stem is tilted about its own base and then lifted; the reverse order would
                // swing it off the crown. Its base sits 0.04 below the top so that no gap shows.
                b.Lathe(new[] { new Vector2(0f, 0.05f), new Vector2(0.14f, 0.035f), new Vector2(0.14f, 0f) }, 5,
                    Matrix4x4.CreateRotationZ(0.2f) * Matrix4x4.CreateTranslation(0f, radius * height - 0.04f, 0f), color: StemBrown);
                break;
            case 1:
                // Five dark stripes per turn; the 0.3 threshold leaves them narrower than the
                // light bands, at about 40% of the circumference.
                b.Lathe(SphereProfile(radius, height, 6), 10, Matrix4x4.Identity,
                    paint: static (phi, _) => MathF.Sin(phi * 5f) > 0.3f ? MelonStripe : MelonGreen);
                break;
            default:
                b.Lathe(SphereProfile(radius, height, 6), 10, Matrix4x4.Identity, color: TomatoRed);
                // A flat cone of leaves whose radius swings between 0.35 and 1 times the
                // profile's, so the 0.16 rim ranges from 0.056 to 0.16, with five peaks per turn.
                b.Lathe(new[] { new Vector2(0f, 0f), new Vector2(0.015f, 0.16f), new Vector2(0.03f, 0f) }, 5,
                    Matrix4x4.CreateTranslation(0f, radius * height - 0.02f, 0f),
                    shape: static (phi, _) => 0.35f + 0.65f * MathF.Abs(MathF.Cos(phi * 2.5f)), color: LeafGreen);
                break;
        }
        Mesh mesh = b.Build(kind switch { 0 => "pumpkin head", 1 => "melon head", _ => "tomato head" });
        mesh.AddBlendShape("squeeze", Squeeze.Deltas(mesh.Vertices, 0f, radius * 0.45f, 0.55f, 0.2f, 0.4f));
        return mesh;
    }

    /// <summary>
    /// The chest rises from its origin at y = 0 to its full height, unlike the limbs, which hang
    /// below theirs. The 0.8 scale flattens it from front to back.
    /// </summary>
    private static Mesh MakeChest()
    {
        float h = EnemyGeometry.ChestHeight;
        Vector2[] profile =
        {
            new(0f, 0f), new(0f, 0.26f), new(h * 0.5f, 0.3f), new(h * 0.85f, 0.31f), new(h, 0.16f), new(h, 0f),
        };
        Mesh mesh = new MeshBuilder().Lathe(profile, 8, Matrix4x4.CreateScale(1f, 1f, 0.8f)).Build("chest");
        var zero = new Vector3[mesh.VertexCount];
        for (int i = 0; i < BodyShapeCount; i++)
        {
            // Only shape 9 moves vertices. The others are zero deltas that hold their places, so a
            // body part number can serve directly as a shape index on this mesh.
            Vector3[] deltas = i == 9 ? Squeeze.Deltas(mesh.Vertices, h * 0.5f, h * 0.3f, 0.45f, 0.1f, 0.25f) : zero;
            mesh.AddBlendShape("squeeze " + i, deltas);
        }
        return mesh;
    }

    /// <summary>
    /// Also built upwards from y = 0. Its top radius of 0.25 nearly matches the chest's bottom
    /// radius of 0.26.
    /// </summary>
    private static Mesh MakeBelly()
    {
        float h = EnemyGeometry.BellyHeight;
        Vector2[] profile = { new(0f, 0f), new(0f, 0.2f), new(h * 0.45f, 0.27f), new(h, 0.25f), new(h, 0f) };
        Mesh mesh = new MeshBuilder().Lathe(profile, 8, Matrix4x4.CreateScale(1f, 1f, 0.8f)).Build("belly");
        mesh.AddBlendShape("squeeze", Squeeze.Deltas(mesh.Vertices, h * 0.5f, h * 0.3f, 0.45f, 0.1f, 0.25f));
        return mesh;
    }

    /// <summary>A segment of length <paramref name="length"/> hanging down from its joint, with an optional fist at the end.</summary>
    private static Mesh MakeLimb(string name, float length, float top, float bottom, float fist)
    {
        var b = new MeshBuilder();
        // The profile starts and ends at radius 0, which closes both ends. With top 0.1 and bottom
        // 0.085 the radii are 0.068 at the tip, 0.0925 halfway and 0.1 at the joint.
        Vector2[] profile =
        {
            new(-length, 0f), new(-length, bottom * 0.8f), new(-length * 0.5f, (top + bottom) * 0.5f), new(0f, top), new(0f, 0f),
        };
        b.Lathe(profile, 6, Matrix4x4.Identity);
        // The fist's centre lies 0.6 of its radius past the tip, so it overlaps the arm by 0.4 of
        // its radius and stays joined to it.
        if (fist > 0f)
            b.Lathe(SphereProfile(fist, 1f, 4), 6, Matrix4x4.CreateTranslation(0f, -length - fist * 0.6f, 0f), color: new Color(200, 200, 200));
        Mesh mesh = b.Build(name);
        mesh.AddBlendShape("squeeze", Squeeze.Deltas(mesh.Vertices, -length * 0.5f, length * 0.22f, 0.7f, 0.25f, 0.12f));
        return mesh;
    }

    private static Mesh MakeLowerLeg()
    {
        float length = EnemyGeometry.LowerLegLength, r = EnemyGeometry.LowerLegRadius;
        var b = new MeshBuilder();
        Vector2[] profile = { new(-length, 0f), new(-length, r * 0.8f), new(-length * 0.5f, r), new(0f, r * 1.05f), new(0f, 0f) };
        b.Lathe(profile, 6, Matrix4x4.Identity);
        // The foot is added before Build so that it belongs to the same mesh and its vertices are
        // included in the squeeze deltas. The shift along +Z puts more of it in front of the shin
        // than behind.
        b.Box(new Vector3(0.2f, 0.1f, 0.32f), Matrix4x4.CreateTranslation(0f, -length + 0.04f, 0.08f), new Color(70, 60, 60));
        Mesh mesh = b.Build("lower leg");
        mesh.AddBlendShape("squeeze", Squeeze.Deltas(mesh.Vertices, -length * 0.5f, length * 0.22f, 0.7f, 0.25f, 0.12f));
        return mesh;
    }

    /// <summary>What is left where a segment burst: a short flesh-red cut with a pale bone in the middle.</summary>
    private static Mesh MakeStump()
    {
        // The colour threshold of -0.04 falls between the profile's two heights, so the end at
        // -0.05 is painted pale and the end at 0.02 red.
        Vector2[] profile = { new(-0.05f, 0f), new(-0.05f, 0.1f), new(0.02f, 0.11f), new(0.02f, 0f) };
        return new MeshBuilder().Lathe(profile, 6, Matrix4x4.Identity,
            paint: static (_, y) => y < -0.04f ? new Color(240, 230, 210) : new Color(190, 40, 50)).Build("stump");
    }

    /// <summary>A sphere-like profile of <paramref name="rows"/> bands from pole to pole, its height scaled by <paramref name="heightScale"/>.</summary>
    private static Vector2[] SphereProfile(float radius, float heightScale, int rows)
    {
        var p = new Vector2[rows + 1];
        for (int i = 0; i <= rows; i++)
        {
            // The angle runs from -90 to 90 degrees. With 4 rows and radius 1 the heights are -1,
            // -0.71, 0, 0.71, 1 and the radii 0, 0.71, 1, 0.71, 0. There must be at least one row.
            float a = MathF.PI * i / rows - MathF.PI / 2f;
            // The poles are set to exactly 0 because the cosine of a rounded 90 degrees is a tiny
            // non-zero number, which would leave the ends not quite closed.
            float r = i == 0 || i == rows ? 0f : MathF.Cos(a) * radius;
            p[i] = new Vector2(MathF.Sin(a) * radius * heightScale, r);
        }
        return p;
    }
}
