using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// A soft round shadow on the ground under a caster: a dark disc fading to nothing at its rim, laid on
/// whatever floor or top is below the caster, smaller and fainter the higher the caster is. It is a
/// plain transparent mesh, one small draw, and the ground is found by one ray cast straight down; a
/// caster that has not moved since the last frame keeps its shadow without casting again.
/// </summary>
public sealed class BlobShadow : Component
{
    private const int GroundMask = 1 << Layers.Scenery | 1 << Layers.Default;
    private const float Lift = 0.015f;

    /// <summary>What casts the shadow (this object or one of its parts).</summary>
    public Transform caster = null!;
    public float radius = 0.5f;
    public SceneObject disc = null!;

    private Vector3 _lastCaster = new(float.NaN);

    /// <summary>Adds a shadow to <paramref name="owner"/> for <paramref name="caster"/> (the owner itself when null).</summary>
    public static BlobShadow Attach(Scene scene, SceneObject owner, float radius, Transform? caster = null)
    {
        SceneObject disc = scene.CreateObject("Shadow", owner.Transform);
        disc.Layer = Layers.IgnoreRaycast;
        MeshRenderer renderer = disc.AddComponent<MeshRenderer>();
        ShadowAssets assets = ShadowAssets.Of(scene);
        renderer.Mesh = assets.Disc;
        renderer.Material = assets.Material;
        BlobShadow shadow = owner.AddComponent<BlobShadow>();
        shadow.caster = caster ?? owner.Transform;
        shadow.radius = radius;
        shadow.disc = disc;
        return shadow;
    }

    protected override void OnEnabled() => _lastCaster = new Vector3(float.NaN);

    protected override void OnLateFrame()
    {
        Vector3 from = caster.Position;
        if (Vector3.DistanceSquared(from, _lastCaster) < 1e-8f) return;
        _lastCaster = from;
        if (!Context.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, ShadowReach, GroundMask) || hit.Normal.Y < 0.3f)
        {
            disc.Transform.LocalScale = Vector3.Zero;
            return;
        }
        float k = 1f - Math.Clamp(hit.Distance / ShadowReach, 0f, 1f);
        float size = radius * 2f * (0.55f + 0.45f * k);
        disc.Transform.SetPositionAndRotation(hit.Point + hit.Normal * Lift, Quaternion.Identity);
        // Lies flat on the ground: the disc is built in the XZ plane.
        Vector3 lossy = Transform.LossyScale;
        if (MathF.Abs(lossy.X) < 1e-4f || MathF.Abs(lossy.Z) < 1e-4f) lossy = Vector3.One;
        disc.Transform.LocalScale = new Vector3(size / lossy.X, 1f, size / lossy.Z) * k;
    }

    /// <summary>The disc mesh and the material every shadow shares.</summary>
    private sealed class ShadowAssets
    {
        public Mesh Disc { get; } = MakeDisc();
        public Material Material { get; } = new("blob shadow", ShadowColor, unlit: true);

        public static ShadowAssets Of(Scene scene) => scene.Context.Slot<ShadowAssets>();

        /// <summary>A unit-diameter disc in the XZ plane: dark in the middle, clear at the rim.</summary>
        private static Mesh MakeDisc()
        {
            const int segments = 14;
            var vertices = new List<Vector3> { Vector3.Zero };
            var colors = new List<Color> { Color.White };
            float[] rings = { 0.28f, 0.5f };
            byte[] alpha = { 200, 0 };
            for (int r = 0; r < rings.Length; r++)
                for (int s = 0; s < segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    vertices.Add(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * rings[r]);
                    colors.Add(Color.White.WithAlpha(alpha[r]));
                }
            var indices = new List<ushort>();
            for (int s = 0; s < segments; s++)
            {
                int n = (s + 1) % segments;
                indices.AddRange(new[] { (ushort)0, (ushort)(1 + n), (ushort)(1 + s) });
                int a0 = 1 + s, a1 = 1 + n, b0 = 1 + segments + s, b1 = 1 + segments + n;
                indices.AddRange(new[] { (ushort)a0, (ushort)a1, (ushort)b1, (ushort)a0, (ushort)b1, (ushort)b0 });
            }
            var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
            return new Mesh("blob shadow", vertices.ToArray(), indices.ToArray(), normals, colors.ToArray());
        }
    }
}
