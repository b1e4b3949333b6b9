/*
 * Snapshots a scene into plain lists once, then replays those lists through Raylib frame after
 * frame. The constructor loads the shader and material, TakeFrom fills the item, segment and
 * particle lists and uploads meshes, DrawFrame walks the lists, and Dispose releases the meshes,
 * material maps and shader. Items and particles refer to meshes by index into one shared list, so
 * that list must keep its order. A window with its GL context has to be open from construction to
 * Dispose. Set DrawEffects before TakeFrom, because particles are gathered only when it is on;
 * DrawLines is read at draw time.
 */
using System.Numerics;
using Raylib_cs;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Engine;
using EngineMesh = Snapfruit.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Snapfruit.Bench.Drawing;

/// <summary>
/// The yardstick for the host's drawing: a plain Raylib loop that draws a fixed list of meshes with the
/// game's lit shader, written the way one would by hand. Its meshes are its own GPU copies of the
/// engine meshes (the same vertices, normals, colours and triangles), its model matrices, colours and
/// light are taken once from the scene, and each frame it only clears, sets the camera's matrices
/// and the GL state the host uses (depth test on, no face culling) and calls <c>DrawMesh</c> for each.
/// </summary>
public sealed class BareMeshLoop : IDisposable
{
    private readonly struct Item(int mesh, Matrix4x4 model, RlColor color, bool unlit)
    {
        public readonly int Mesh = mesh;
        /// <summary>
        /// Already transposed for Raylib, so DrawFrame passes it on unchanged.
        /// </summary>
        public readonly Matrix4x4 Model = model;
        public readonly RlColor Color = color;
        public readonly bool Unlit = unlit;
    }

    private readonly List<RlMesh> _meshes = new();
    /// <summary>
    /// Keyed by object identity: two renderers sharing one engine mesh share one upload, while two
    /// separate meshes with equal contents get one each.
    /// </summary>
    private readonly Dictionary<EngineMesh, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Item> _items = new();
    private readonly List<(Vector3 A, Vector3 B, float WidthA, float WidthB, RlColor ColorA, RlColor ColorB)> _segments = new();
    // With the effects: the particles as the host draws them, a mesh (index, model, colour, unlit) or a square (mesh -1).
    private readonly List<(int Mesh, Matrix4x4 Model, Vector3 Centre, float Half, RlColor Color, bool Unlit)> _particles = new();
    private Vector3 _viewPosition;
    private readonly LitShader _shader;
    private RlMaterial _material;
    private Matrix4x4 _view, _projection;
    private ViewFrustum _frustum;
    private RlColor _clear;
    private Vector3 _lightDirection, _lightColor, _ambient;

    public BareMeshLoop()
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        Snapfruit.Desktop.Rendering.SceneRenderer.PrepareMaterial(ref _material, _shader);
    }

    public int Count => _items.Count;

    /// <summary>Also draw the scene's lines, as camera-facing ribbons like the host's.</summary>
    public bool DrawLines { get; set; }

    public int Segments => _segments.Count;

    /// <summary>Also draw the effects (pieces, splats, flashes) with the host's own effect drawing.</summary>
    public bool DrawEffects { get; set; }

    private readonly Snapfruit.Desktop.Rendering.EffectRenderer _effects = new();
    /// <summary>
    /// Kept because DrawFrame reads decals, debris, flashes, sky and the camera's axes from the
    /// live objects, unlike the meshes, lines and particles, which stay as TakeFrom found them.
    /// </summary>
    private RenderWorld? _world;
    private Camera? _camera;
    private int _width, _height;
    private (bool On, Snapfruit.Engine.Color Color, float Start, float End, float Max) _fog;
    /// <summary>
    /// Adds up vertices per item drawn, not per upload: a 24-vertex mesh used by two items counts
    /// 48. Lines and particles are not included.
    /// </summary>
    public long Vertices { get; private set; }

    /// <summary>
    /// Takes every mesh the host would draw now, in the host's order (opaque first, then see-through;
    /// mesh renderers before skinned ones), with the camera, sky and light of the scene.
    /// </summary>
    public void TakeFrom(EngineContext context, int width, int height)
    {
        RenderWorld world = RenderWorld.Of(context);
        Camera camera = world.MainCamera ?? throw new InvalidOperationException("the scene has no main camera");
        // System.Numerics keeps translation in the last row (M41 to M43), while Raylib's matrix
        // layout expects it in the last column, hence the transpose here and on each model matrix.
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        // The cast forces a float division: 540 / 960 gives 0.5625, where integers would give 0.
        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height));
        _clear = Rl(camera.HorizonColor ?? camera.BackgroundColor);
        _viewPosition = camera.ViewPosition;
        _world = world;
        _camera = camera;
        _width = width;
        _height = height;
        _fog = (camera.HasFog, camera.FogColor, camera.FogStart, camera.FogEnd, camera.FogMax);
        // Must be set before the Add calls below, which cull against it.
        _frustum = ViewFrustum.Of(camera, width / (float)height);
        foreach (LineRenderer line in world.LineRenderers)
        {
            if (!line.IsVisible) continue;
            Snapfruit.Engine.Color tint = line.Material?.Color ?? Snapfruit.Engine.Color.White;
            int n = line.PositionCount;
            // A loop has one more segment than an open line: 4 points give 4 segments looped and 3
            // open. An open line of 0 or 1 points gives none.
            int segments = line.Loop ? n : n - 1;
            float span = Math.Max(1, segments);
            for (int i = 0; i < segments; i++)
            {
                float t0 = i / span, t1 = (i + 1) / span;
                // The modulo closes the loop: with 4 points, segment 3 runs from point 3 back to
                // point 0, with t going from 0.75 to 1. Width and colour are sampled at both ends
                // so that the ribbon can taper and blend.
                _segments.Add((line.GetWorldPosition(i), line.GetWorldPosition((i + 1) % n), line.WidthAt(t0), line.WidthAt(t1),
                    Rl(line.ColorAt(t0) * tint), Rl(line.ColorAt(t1) * tint)));
            }
        }
        DirectionalLight? light = world.Light;
        if (light != null)
        {
            Vector4 c = light.Color.ToVector4(), a = light.Ambient.ToVector4();
            _lightDirection = Vector3.Normalize(light.Direction);
            _lightColor = new Vector3(c.X, c.Y, c.Z) * light.Intensity;
            _ambient = new Vector3(a.X, a.Y, a.Z);
        }
        else
        {
            _lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
            _lightColor = Vector3.One;
            _ambient = new Vector3(0.3f);
        }
        _effects.SetLight(_lightDirection, _lightColor, _ambient);
        if (DrawEffects)
            foreach (ParticleSystem system in world.ParticleSystems)
            {
                if (!system.IsActiveAndEnabled || system.ParticleCount == 0) continue;
                Snapfruit.Engine.Material? m = system.Material;
                Snapfruit.Engine.Color tint = m?.Color ?? Snapfruit.Engine.Color.White;
                Matrix4x4 toWorld = system.SimulationToWorld;
                // Stays -1 when the system has no mesh, which DrawFrame takes as the sign to draw
                // a camera-facing square.
                int mesh = -1;
                if (system.Mesh is { } pm)
                {
                    if (!_meshIndex.TryGetValue(pm, out mesh))
                    {
                        mesh = _meshes.Count;
                        _meshes.Add(Upload(pm));
                        _meshIndex.Add(pm, mesh);
                    }
                }
                foreach (Particle p in system.Particles)
                {
                    Vector3 centre = Vector3.Transform(p.Position, toWorld);
                    // Only the centre goes through the simulation matrix; the particle's size is
                    // applied as a uniform scale, with no rotation.
                    Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(centre));
                    _particles.Add((mesh, model, centre, p.Size * 0.5f, Rl(p.Color * tint), m?.Unlit ?? false));
                }
            }
        // Runs over the renderers twice, and Add keeps only those that match the pass, so
        // see-through items land after the opaque ones they blend over.
        foreach (bool transparent in new[] { false, true })
        {
            foreach (MeshRenderer r in world.MeshRenderers)
                if (r.IsVisible) Add(r.Mesh!, r.Material, r, transparent, copy: false);
            foreach (SkinnedMeshRenderer r in world.SkinnedMeshRenderers)
                if (r.IsVisible) Add(r.DeformedMesh, r.Material, r, transparent, copy: true);
        }
    }

    private void Add(EngineMesh mesh, Snapfruit.Engine.Material? material, Renderer renderer, bool transparent, bool copy)
    {
        Matrix4x4 model = renderer.DrawMatrix;
        Snapfruit.Engine.Color color = material?.Color ?? Snapfruit.Engine.Color.White;
        // Reads as (A < 255) != transparent: alpha 128 is turned away in the first pass and kept
        // in the second, alpha 255 the other way round. Each renderer is therefore added at most
        // once.
        if (color.A < 255 != transparent) return;
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return;
        // What the host leaves out as wholly out of view, left out here too: the same picture, the same draws.
        if (!_frustum.Reaches(mesh.Bounds, model)) return;
        // A skinned mesh is uploaded anew for its renderer and kept out of the index, so its pose
        // at this moment is never shared through the lookup.
        if (copy || !_meshIndex.TryGetValue(mesh, out int index))
        {
            index = _meshes.Count;
            _meshes.Add(Upload(mesh));
            if (!copy) _meshIndex.Add(mesh, index);
        }
        Vertices += mesh.VertexCount;
        // A flashing part: its colour blended towards the flash, as the host does.
        if (renderer.Flash > 0f) color = Snapfruit.Engine.Color.Lerp(color, renderer.FlashColor.WithAlpha(color.A), renderer.Flash);
        _items.Add(new Item(index, Matrix4x4.Transpose(model), Rl(color), (material?.Unlit ?? false) || renderer.Flash > 0.5f));
    }

    private static unsafe RlMesh Upload(EngineMesh mesh)
    {
        // Three indices make a triangle. The buffers are sized by the vertex count, so normals and
        // colours must not outnumber the vertices: the span copies throw if the source is longer,
        // but the colour loop writes through a raw pointer with no check.
        var m = new RlMesh(mesh.VertexCount, mesh.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, mesh.VertexCount));
        mesh.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, mesh.VertexCount));
        mesh.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, mesh.Indices.Length));
        if (mesh.Colors is { } colors)
        {
            m.AllocColors();
            for (int i = 0; i < colors.Length; i++)
            {
                m.Colors[4 * i] = colors[i].R;
                m.Colors[4 * i + 1] = colors[i].G;
                m.Colors[4 * i + 2] = colors[i].B;
                m.Colors[4 * i + 3] = colors[i].A;
            }
        }
        // Sends the buffers to the GPU as they stand, so they must be filled by now; false marks
        // the mesh as static.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>One frame: clear, camera, state, light, then every mesh.</summary>
    public unsafe void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        if (_camera != null) Snapfruit.Desktop.Rendering.EffectRenderer.DrawSky(_camera, _width, _height);
        // Flushes what is queued so far while the 2D matrices still apply; queued vertices would
        // otherwise be drawn with the camera matrices set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Balanced by the pop inside EndMode3D at the end of the frame, which is why there is no
        // matching PopMatrix here.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        _shader.SetLight(_lightDirection, _lightColor, _ambient);
        _shader.SetFog(_fog.On, _viewPosition, _fog.Color, _fog.Start, _fog.End, _fog.Max);
        Snapfruit.Desktop.Rendering.SceneRenderer.BeginMeshFaces();
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            // The maps are reached through a pointer, so the write shows in the material passed to
            // DrawMesh. It must be repeated per item, as all items share this material.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
            _shader.SetUnlit(item.Unlit);
            Raylib.DrawMesh(_meshes[item.Mesh], _material, item.Model);
        }
        Snapfruit.Desktop.Rendering.SceneRenderer.EndMeshFaces();
        if (DrawLines)
            for (int i = 0; i < _segments.Count; i++)
            {
                var (a, b, wa, wb, ca, cb) = _segments[i];
                // Perpendicular to both the segment and the direction to the eye, which turns the
                // ribbon's flat face to the camera. For a segment from (0,0,0) to (1,0,0) seen
                // from (0.5,0,5) this is (0,-5,0); at width 0.2 the edges then lie 0.1 below and
                // above the line.
                Vector3 side = Vector3.Cross(b - a, _viewPosition - (a + b) * 0.5f);
                // The cross product vanishes when the ends coincide or the segment points straight
                // at the eye; normalising it would give NaN corners.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                Vector3 sa = side * (wa * 0.5f), sb = side * (wb * 0.5f);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
                Rlgl.End();
            }
        Vector3 right = _camera?.Transform.Right ?? Vector3.UnitX, up = _camera?.Transform.Up ?? Vector3.UnitY;
        for (int i = 0; i < _particles.Count; i++)
        {
            var (mesh, model, centre, half, color, unlit) = _particles[i];
            if (mesh >= 0)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                _shader.SetUnlit(unlit);
                Raylib.DrawMesh(_meshes[mesh], _material, model);
                continue;
            }
            // Half the particle's size along the camera's own axes, so the square stays parallel
            // to the screen: size 0.4 reaches 0.2 each way from the centre.
            Vector3 r = right * half, u = up * half;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vector3 v0 = centre - r - u, v1 = centre + r - u, v2 = centre + r + u, v3 = centre - r + u;
            Rlgl.Vertex3f(v0.X, v0.Y, v0.Z);
            Rlgl.Vertex3f(v1.X, v1.Y, v1.Z);
            Rlgl.Vertex3f(v2.X, v2.Y, v2.Z);
            Rlgl.Vertex3f(v3.X, v3.Y, v3.Z);
            Rlgl.End();
        }
        if (DrawEffects && _world != null && _camera != null)
        {
            Snapfruit.Desktop.Rendering.EffectRenderer.DrawDecals(_world);
            _effects.DrawDebris(_world);
            Snapfruit.Desktop.Rendering.EffectRenderer.DrawFlashes(_world, _viewPosition, _camera.Transform.Right, _camera.Transform.Up);
        }
        // Used without BeginMode3D for what it does on the way out: it flushes the queued quads
        // under the camera matrices, pops the projection, resets the model view and turns the
        // depth test off.
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    private static RlColor Rl(Snapfruit.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    public unsafe void Dispose()
    {
        foreach (RlMesh m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        // Frees only the maps array. UnloadMaterial would also unload a shader other than Raylib's
        // default, and _shader is disposed separately below.
        Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }
}
