using System.Numerics;
using Raylib_cs;
using Snapfruit.Engine;
using EngineColor = Snapfruit.Engine.Color;
using EngineMaterial = Snapfruit.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Draws one frame of a run's scene into the current Raylib frame, reading the scene only:
/// the sky colour as the clear colour; through the main camera's own view and projection matrices,
/// every visible mesh and skinned mesh that reaches into the view (<see cref="ViewFrustum"/>) with the
/// <see cref="LitShader"/> (opaque ones first, their back faces culled), line
/// renderers as camera-facing ribbons of their width (all in one batch, <see cref="RibbonBatch"/>), and particles as camera-facing squares (or their
/// mesh); then the user interface on top. Per frame it allocates nothing. Main thread only, between
/// <c>BeginDrawing</c> and <c>EndDrawing</c>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly EngineMaterial DefaultMaterial = new("Default", EngineColor.White);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    private readonly LitShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private readonly UiRenderer _ui;
    private readonly RibbonBatch _ribbons = new();
    private readonly EffectRenderer _effects = new();
    private readonly MeshBatch _batch = new();
    private RlMaterial _material;
    private Vector3 _viewPosition, _viewRight, _viewUp;
    private ViewFrustum _frustum;
    private int _meshesDrawn, _meshesSkipped;
    private bool _disposed;

    /// <summary>The interface drawer (its font measures the texts as they are drawn).</summary>
    public UiRenderer Ui => _ui;

    public SceneRenderer(Log log)
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        PrepareMaterial(ref _material, _shader);
        _ui = new UiRenderer(log);
    }

    public GpuMeshCache Meshes => _meshes;

    /// <summary>
    /// Small meshes drawn together in a few calls (<see cref="MeshBatch"/>); off, each is drawn on its
    /// own. The picture is the same either way.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>Draw calls the batched meshes took in the last frame, and how many meshes went into them.</summary>
    public (int DrawCalls, int Meshes) Batched => (_batch.DrawCalls, _batch.Meshes);

    /// <summary>
    /// Makes raylib's default material draw with <paramref name="shader"/> and no texture: the lit
    /// shader samples none, and a bound texture would be bound and unbound again around every mesh.
    /// </summary>
    public static unsafe void PrepareMaterial(ref RlMaterial material, LitShader shader)
    {
        material.Shader = shader.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
    }

    /// <summary>
    /// Culls the faces turned away from the view while meshes are drawn, until <see cref="EndMeshFaces"/>.
    /// The view mirrors Z (the engine's world is left-handed), so the faces turned away are the ones GL
    /// winds as front faces.
    /// </summary>
    public static void BeginMeshFaces()
    {
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Back to no culling, for the batched ribbons and effects, which are wound either way.</summary>
    public static void EndMeshFaces()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0, CullBack = 1;

    public void Draw(EngineContext context, int width, int height)
    {
        RenderWorld world = RenderWorld.Of(context);
        Camera? camera = world.MainCamera;
        Raylib.ClearBackground(ToRaylib(camera?.HorizonColor ?? camera?.BackgroundColor ?? EngineColor.SkyBlue));
        if (camera != null && width > 0 && height > 0)
        {
            EffectRenderer.DrawSky(camera, width, height);
            Draw3D(world, camera, width / (float)height);
        }
        _ui.Draw(context);
        _meshes.EndFrame();
    }

    private void Draw3D(RenderWorld world, Camera camera, float aspect)
    {
        // The engine's own matrices: they decide where a world point lands (Camera.WorldToScreenPoint
        // agrees with them), including which way +X faces. Raylib takes them transposed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();

        _viewPosition = camera.ViewPosition;
        _frustum = ViewFrustum.Of(camera, aspect);
        _meshesDrawn = _meshesSkipped = 0;
        _batch.BeginFrame();
        _viewRight = camera.Transform.Right;
        _viewUp = camera.Transform.Up;
        SetLight(world.Light);
        _shader.SetFog(camera.HasFog, _viewPosition, camera.FogColor, camera.FogStart, camera.FogEnd, camera.FogMax);

        BeginMeshFaces();
        DrawMeshes(world, transparent: false);
        DrawMeshes(world, transparent: true);
        EndMeshFaces();
        // Batched, so drawn when the batch is flushed: after every mesh above.
        EffectRenderer.DrawDecals(world);
        _effects.DrawDebris(world);
        DrawLines(world);
        DrawParticles(world);
        EffectRenderer.DrawFlashes(world, _viewPosition, _viewRight, _viewUp);

        Raylib.EndMode3D(); // flushes, restores the 2D projection, turns the depth test off
        Rlgl.EnableBackfaceCulling(); // raylib's own default, for the 2D drawing after this
    }

    private void SetLight(DirectionalLight? light)
    {
        if (light == null)
        {
            _shader.SetLight(DefaultLightDirection, Vector3.One, new Vector3(0.3f));
            _effects.SetLight(DefaultLightDirection, Vector3.One, new Vector3(0.3f));
            return;
        }
        Vector4 c = light.Color.ToVector4();
        Vector4 a = light.Ambient.ToVector4();
        Vector3 direction = MathUtil.SafeNormalize(light.Direction);
        if (direction == Vector3.Zero) direction = DefaultLightDirection;
        _shader.SetLight(direction, new Vector3(c.X, c.Y, c.Z) * light.Intensity, new Vector3(a.X, a.Y, a.Z));
        _effects.SetLight(direction, new Vector3(c.X, c.Y, c.Z) * light.Intensity, new Vector3(a.X, a.Y, a.Z));
    }

    // ---- meshes ------------------------------------------------------------------------------------

    private void DrawMeshes(RenderWorld world, bool transparent)
    {
        foreach (MeshRenderer r in world.MeshRenderers)
        {
            if (!r.IsVisible) continue;
            EngineMaterial m = r.Material ?? DefaultMaterial;
            if (m.Color.A < 255 != transparent) continue;
            Matrix4x4 model = r.DrawMatrix;
            if (!InView(r.Mesh!, model)) continue;
            Draw(r.Mesh!, dynamic: false, Flashed(m.Color, r), m.Unlit ? 1f : r.Flash, model);
        }
        foreach (SkinnedMeshRenderer r in world.SkinnedMeshRenderers)
        {
            if (!r.IsVisible) continue;
            EngineMaterial m = r.Material ?? DefaultMaterial;
            if (m.Color.A < 255 != transparent) continue;
            Engine.Mesh deformed = r.DeformedMesh;
            Matrix4x4 model = r.DrawMatrix;
            if (!InView(deformed, model)) continue;
            Draw(deformed, dynamic: true, Flashed(m.Color, r), m.Unlit ? 1f : r.Flash, model);
        }
        _batch.Flush(_shader, ref _material);
    }

    /// <summary>Into the batch when it takes the mesh; otherwise drawn now, after what the batch holds.</summary>
    private void Draw(Engine.Mesh mesh, bool dynamic, EngineColor color, float unlit, in Matrix4x4 model)
    {
        if (Batching && MeshBatch.Takes(mesh))
        {
            if (_batch.HasPending && _batch.PendingUnlit != unlit) _batch.Flush(_shader, ref _material);
            _batch.Append(mesh, model, color, unlit, _shader, ref _material);
            return;
        }
        _batch.Flush(_shader, ref _material);
        DrawMesh(mesh, dynamic, color, unlit, model);
    }

    private bool InView(Engine.Mesh mesh, in Matrix4x4 model)
    {
        if (_frustum.Reaches(mesh.Bounds, model))
        {
            _meshesDrawn++;
            return true;
        }
        _meshesSkipped++;
        return false;
    }

    /// <summary>Meshes drawn, and meshes left out as wholly out of view, in the last frame.</summary>
    public (int Drawn, int Skipped) MeshCounts => (_meshesDrawn, _meshesSkipped);

    /// <summary>The surface colour blended towards the renderer's flash colour by its flash.</summary>
    private static EngineColor Flashed(EngineColor color, Renderer r) =>
        r.Flash > 0f ? EngineColor.Lerp(color, r.FlashColor.WithAlpha(color.A), r.Flash) : color;

    /// <param name="unlit">0 lit .. 1 flat colour.</param>
    private unsafe void DrawMesh(Engine.Mesh mesh, bool dynamic, EngineColor color, float unlit, in Matrix4x4 model)
    {
        if (!_meshes.TryGet(mesh, dynamic, out Raylib_cs.Mesh gpu)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        _shader.SetUnlit(unlit);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(model));
    }

    // ---- lines -------------------------------------------------------------------------------------

    // The rings on the enemies and the bands are line renderers: all of them as ribbons in one batch.
    private void DrawLines(RenderWorld world) => _ribbons.Draw(world, _viewPosition, DefaultMaterial.Color, _shader, ref _material);

    /// <summary>Quads and draw calls of the last frame's ribbons.</summary>
    public (int Quads, int DrawCalls) Ribbons => (_ribbons.Quads, _ribbons.DrawCalls);

    // ---- particles ---------------------------------------------------------------------------------

    private void DrawParticles(RenderWorld world)
    {
        foreach (ParticleSystem system in world.ParticleSystems)
        {
            if (!system.IsActiveAndEnabled || system.ParticleCount == 0) continue;
            EngineMaterial m = system.Material ?? DefaultMaterial;
            Matrix4x4 toWorld = system.SimulationToWorld;
            ReadOnlySpan<Particle> particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                Vector3 centre = Vector3.Transform(p.Position, toWorld);
                EngineColor color = p.Color * m.Color;
                if (system.Mesh != null)
                    Draw(system.Mesh, dynamic: false, color, m.Unlit ? 1f : 0f, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(centre));
                else
                    Square(centre, p.Size * 0.5f, color);
            }
            _batch.Flush(_shader, ref _material);
        }
    }

    /// <summary>A square facing the view, <paramref name="half"/> from its centre to each side.</summary>
    private void Square(Vector3 centre, float half, EngineColor color)
    {
        Vector3 r = _viewRight * half, u = _viewUp * half;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - r - u);
        Vertex(centre + r - u);
        Vertex(centre + r + u);
        Vertex(centre - r + u);
        Rlgl.End();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    internal static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _ribbons.Dispose();
        _batch.Dispose();
        _meshes.Dispose();
        Raylib.MemFree(_material.Maps); // not UnloadMaterial: the shader is unloaded by its owner
        _shader.Dispose();
    }
}
