using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Models;

/// <summary>The band gun and the band itself, low-poly, made once per run. The gun points along +Z.</summary>
public sealed class GunModels
{
    public static readonly Color Frame = new(60, 64, 78);
    public static readonly Color Grip = new(120, 72, 40);
    public static readonly Color Metal = new(170, 176, 190);

    /// <summary>Body and grip of the gun.</summary>
    public Mesh Gun { get; }

    /// <summary>The rolling drum at the front, round its Z axis.</summary>
    public Mesh Barrel { get; }

    /// <summary>A rubber band: a thin stretched loop in the XY plane.</summary>
    public Mesh Band { get; }

    public static GunModels Of(EngineContext context) => context.Slot<Holder>().Models ??= new GunModels();

    private sealed class Holder
    {
        public GunModels? Models;
    }

    private GunModels()
    {
        Gun = new MeshBuilder()
            .Box(new Vector3(0.16f, 0.18f, 0.42f), Matrix4x4.CreateTranslation(0f, 0f, -0.05f), Frame)
            .Box(new Vector3(0.11f, 0.26f, 0.13f), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, -0.17f, -0.16f), Grip)
            .Box(new Vector3(0.04f, 0.05f, 0.22f), Matrix4x4.CreateTranslation(0f, 0.11f, 0.02f), Metal)
            .Build("gun");

        var drum = new MeshBuilder();
        Vector2[] profile = { new(-0.14f, 0f), new(-0.14f, 0.1f), new(0.14f, 0.1f), new(0.14f, 0f) };
        Matrix4x4 alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        drum.Lathe(profile, 6, alongZ, color: Metal);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6f + MathF.PI / 6f;
            drum.Box(new Vector3(0.035f, 0.035f, 0.34f), Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.1f, MathF.Sin(a) * 0.1f, 0.02f), k % 2 == 0 ? Frame : Grip);
        }
        Barrel = drum.Build("gun barrel");

        Band = new MeshBuilder().Loop(0.17f, 0.07f, 0.035f, 0.025f, 10, Color.White).Build("band");
    }
}
