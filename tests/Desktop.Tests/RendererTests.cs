/*
 * Builds small scenes in a fresh EngineContext, renders them in the window and compares the pixels
 * read back, or the renderer's counters, with what the engine's own camera maths and the scene's
 * numbers predict. A test adds objects through the helpers, calls Frame so that the components
 * take effect, then calls Render, which returns a picture unless readBack is false. The window and
 * its renderer are shared across tests, so counters are compared with a starting value and a
 * switched setting must be put back.
 */
using System.Numerics;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using RlColor = Raylib_cs.Color;

namespace Snapfruit.Desktop.Tests;

/// <summary>The host's renderer drawing hand-built scenes in a window of the test process.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class RendererTests
{
    /// <summary>
    /// Drawn things are mostly looked for in Magenta against this Sky; the two are far apart in red
    /// and green, so a small tolerance cannot confuse them.
    /// </summary>
    private static readonly Color Sky = new(20, 60, 110);
    private static readonly Color Magenta = new(255, 0, 255);

    private readonly InProcessWindow _window;

    public RendererTests(InProcessWindow window) { _window = window; }

    // ---- scene helpers -------------------------------------------------------------------------

    private static Camera AddCamera(EngineContext c, Vector3 position, Vector3 lookAt, float fieldOfView = 60, float rollDegrees = 0)
    {
        SceneObject o = c.Scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        // The roll is the right-hand factor, so it turns about the camera's own Z axis and leaves
        // the view direction from LookAt alone. It has to come after LookAt, which sets the
        // rotation it builds on. With 0 degrees the factor is the identity.
        o.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathUtil.Deg2Rad);
        Camera camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColor = Sky;
        return camera;
    }

    private static MeshRenderer AddBox(EngineContext c, Vector3 position, float size, Color color, bool unlit = true)
    {
        SceneObject o = c.Scene.CreateObject("Box");
        o.Transform.Position = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = DemoShapes.Box("box", new Vector3(size));
        // Unlit is the default so that a test can expect the exact colour on screen without adding
        // a light.
        r.Material = new Material("box", color, unlit);
        return r;
    }

    private static DirectionalLight AddLight(EngineContext c, float yawDegrees)
    {
        SceneObject o = c.Scene.CreateObject("Sun");
        o.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);
        DirectionalLight light = o.AddComponent<DirectionalLight>();
        // Black ambient leaves the direct light as the sole source, so a face turned away from it
        // must come out fully black.
        light.Ambient = Color.Black;
        light.Color = Color.White;
        light.Intensity = 1;
        return light;
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    private static void AssertPixel(PngImage frame, Vector3 screen, Color expected, int tolerance = 3)
    {
        int x = (int)MathF.Round(screen.X), y = (int)MathF.Round(screen.Y);
        // Checked before the pixel is read, so that a projection that misses the window is
        // reported with its coordinates.
        Assert.True(frame.Contains(x, y), $"({x}, {y}) is off the screen");
        RlColor got = frame[x, y];
        Assert.True(PngImage.Close(got, Rl(expected), tolerance),
            $"pixel ({x}, {y}) is ({got.R}, {got.G}, {got.B}), expected {expected}");
    }

    // ---- tests -----------------------------------------------------------------------------------

    [DisplayFact]
    public void Effect_kinds_are_drawn_where_they_are_a_piece_a_mark_and_a_flash_and_the_sky_is_a_gradient()
    {
        using EngineContext c = InProcessWindow.NewContext();
        Camera camera = AddCamera(c, new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.HorizonColor = new Color(200, 220, 240);
        var pieceColor = new Color(0, 255, 0);
        var markColor = new Color(255, 255, 0);
        var flashColor = new Color(255, 0, 0);
        SceneObject fx = c.Scene.CreateObject("Effects");
        DebrisSystem debris = fx.AddComponent<DebrisSystem>();
        DecalSystem decals = fx.AddComponent<DecalSystem>();
        FlashSystem flashes = fx.AddComponent<FlashSystem>();
        // A big piece lying still, facing the camera with its outer face; a mark on a wall; a flash.
        debris.Emit(new DebrisBurst { Colors = [(pieceColor, pieceColor)], Count = 1, Speed = 0f, Lift = 0f, Size = 1f, Thickness = 0.2f, Spin = 0f, Radius = 0f, Lifetime = 10f },
            new Vector3(-1.2f, 0f, 0f), floorY: -100f, Color.White);
        // Set after Emit but before the only Frame, so the piece is still at its starting point
        // when the picture is taken.
        debris.GravityModifier = 0f;
        decals.SpreadTime = 0f;
        // The outline starts at the centre, visits four rim points 0.5 away and repeats the first,
        // (0.5, 0), to close the ring: without the repeat one quarter of the diamond would be
        // missing.
        decals.Place(new DecalShape([[Vector2.Zero, new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0), new(0, -0.5f), new(0.5f, 0)]]),
            new Vector3(1.2f, 0f, 0f), -Vector3.UnitZ, 0f, 1f, markColor, lifetime: 10f);
        flashes.Fire(new Vector3(0f, 1.3f, 0f), flashColor, 0.4f, 0.4f, duration: 10f);
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        int pieces = frame.Count(Rl(pieceColor), tolerance: 150);
        Assert.True(frame.Count(Rl(markColor), tolerance: 3) > 200, "the mark is not drawn");
        Vector3 piece = camera.WorldToScreenPoint(new Vector3(-1.2f, 0f, 0f));
        Vector3 flash = camera.WorldToScreenPoint(new Vector3(0f, 1.3f, 0f));
        RlColor p = frame[(int)piece.X, (int)piece.Y];
        // The piece is shaded, so its green may be well below 255; the check asks only that green
        // clearly leads while red and blue stay low.
        Assert.True(p.G > 40 && p.R < 40 && p.B < 40, $"the piece's pixel is ({p.R}, {p.G}, {p.B})");
        RlColor f = frame[(int)flash.X, (int)flash.Y];
        Assert.True(f.R > 200 && f.G < 120, $"the flash's centre is ({f.R}, {f.G}, {f.B})");
        Assert.True(pieces > 0);
        // Both samples sit near the left edge, away from the three effects around the middle, so
        // they differ only if the sky itself changes from top to bottom.
        RlColor top = frame[2, 2], bottom = frame[2, frame.Height - 3];
        Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B)); // a gradient, not one colour
    }

    [DisplayTheory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 0f, 60f, 0f, 1.2f, 0.8f, 0f)]
    [InlineData(3f, 4f, -6f, 0f, 0.5f, 1f, 45f, 0f, -1.5f, 0.2f, 2f)]
    [InlineData(-2f, 1f, 3f, 0f, 0f, 0f, 70f, 0f, 0.7f, 0f, 0.46f)] // looking towards −Z: +X is on the left
    [InlineData(0f, 2f, -5f, 0f, 0f, 0f, 60f, 30f, 0.9f, 0.6f, 0f)]    // a rolled camera
    public void WorldPoint_IsDrawnOnThePixel_TheEngineProjectsItTo(
        float cx, float cy, float cz, float tx, float ty, float tz, float fov, float roll, float px, float py, float pz)
    {
        using EngineContext c = InProcessWindow.NewContext();
        Camera camera = AddCamera(c, new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), fov, roll);
        var point = new Vector3(px, py, pz);
        AddBox(c, point, 0.15f, Magenta);
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        Vector3 screen = camera.WorldToScreenPoint(point);
        // The depth is checked first because a point behind the camera can still project to
        // plausible screen coordinates.
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        // A point d pixels from the centre column has its mirror image 2d away, so d above 40 puts
        // the two more than 80 pixels apart. The small marker then cannot cover both, and the Sky
        // check below is able to fail.
        Assert.True(MathF.Abs(screen.X - InProcessWindow.Width / 2f) > 40, "the point is off-centre, so a mirror would show");
        AssertPixel(frame, screen, Magenta);
        AssertPixel(frame, new Vector3(InProcessWindow.Width - screen.X, screen.Y, 0), Sky); // not mirrored
        Assert.InRange(frame.Count(Rl(Magenta)), 1, 2000); // a small marker, not a fill
    }

    [DisplayFact]
    public void Sky_IsTheClearColour_WhereNothingIsDrawn()
    {
        using EngineContext c = InProcessWindow.NewContext();
        AddCamera(c, new Vector3(0, 0, -5), Vector3.Zero);
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        // Tolerance 0 over the full pixel count leaves no room for a stray pixel. HorizonColor is
        // not set here, unlike in the effects test, so the sky must be one flat colour.
        Assert.Equal(frame.Width * frame.Height, frame.Count(Rl(Sky), tolerance: 0));
    }

    [DisplayTheory]
    // light travelling along +Z hits the face turned to the camera (at −Z) head-on
    [InlineData(0f, false, 200, 100, 50)]
    [InlineData(180f, false, 0, 0, 0)]   // light from behind: no direct light, no ambient
    [InlineData(60f, false, 100, 50, 25)] // 60° off: half the light
    [InlineData(180f, true, 200, 100, 50)] // unlit ignores the light
    public void Light_ShadesByTheAngleToTheSurface_UnlessUnlit(float lightYaw, bool unlit, int r, int g, int b)
    {
        using EngineContext c = InProcessWindow.NewContext();
        AddCamera(c, new Vector3(0, 0, -5), Vector3.Zero);
        AddLight(c, lightYaw);
        AddBox(c, Vector3.Zero, 2, new Color(200, 100, 50), unlit);
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        // The box is centred on the view axis, so the middle pixel lies on the face towards the
        // camera. A lit face is expected to show its colour times the cosine of the light's yaw,
        // not below zero: at 60 degrees the cosine is 0.5 and (200, 100, 50) becomes (100, 50,
        // 25); at 180 it is -1 and the face is black.
        AssertPixel(frame, new Vector3(InProcessWindow.Width / 2f, InProcessWindow.Height / 2f, 0), new Color((byte)r, (byte)g, (byte)b));
    }

    [DisplayTheory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void Line_IsDrawnAsWideAsItsWidth_InWorldUnits(float width)
    {
        using EngineContext c = InProcessWindow.NewContext();
        AddCamera(c, new Vector3(0, 0, -10), Vector3.Zero, fieldOfView: 60);
        SceneObject o = c.Scene.CreateObject("Line");
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.Material = new Material("line", new Color(0, 255, 0), unlit: true);
        line.Width = width;
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(2, 0, 0)]);
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        // The line runs along X through the centre, so the matching pixels in the middle column
        // measure its width.
        int thickness = 0;
        for (int y = 0; y < frame.Height; y++)
            if (PngImage.Close(frame[InProcessWindow.Width / 2, y], new RlColor(0, 255, 0, 255), 3)) thickness++;
        // At distance 10 with a 60 degree vertical field of view, the window spans 2 * 10 *
        // tan(30°), about 11.55 units from top to bottom. A width of 0.5 should therefore cover
        // about 4.3% of the window's height, give or take two pixels for the edges.
        float pixelsPerUnit = InProcessWindow.Height / (2 * 10 * MathF.Tan(30 * MathUtil.Deg2Rad));
        Assert.InRange(thickness, width * pixelsPerUnit - 2, width * pixelsPerUnit + 2);
    }

    /// <summary>Small meshes go into the batch, not the cache: the cache tests draw each mesh on its own.</summary>
    private sealed class OnItsOwn : IDisposable
    {
        private readonly InProcessWindow _window;
        /// <summary>
        /// The renderer outlives the test, so this must be held in a using: a missed Dispose would
        /// leave batching off for later tests. Dispose turns batching on rather than restoring an
        /// earlier value, so do not nest two of these.
        /// </summary>
        public OnItsOwn(InProcessWindow window) { _window = window; window.Renderer.Batching = false; }
        public void Dispose() => _window.Renderer.Batching = true;
    }

    [DisplayFact]
    public void Mesh_IsUploadedOnce_AndAgainOnlyWhenItsVersionMoves()
    {
        using var own = new OnItsOwn(_window);
        using EngineContext c = InProcessWindow.NewContext();
        AddCamera(c, new Vector3(0, 0, -5), Vector3.Zero);
        MeshRenderer box = AddBox(c, Vector3.Zero, 1, Magenta);
        c.Frame(1 / 60f);
        var cache = _window.Renderer.Meshes;
        // Taken before the first render because the cache is shared with other tests; only the
        // differences from here on mean anything.
        int uploads = cache.Uploads, updates = cache.Updates;

        for (int i = 0; i < 3; i++) _window.Render(c, readBack: false);
        Assert.Equal((uploads + 1, updates), (cache.Uploads, cache.Updates));

        // The vertex is edited in place and the Mesh object stays the same, so MarkChanged is what
        // announces the edit. Two renders follow to show that one change costs one update, not one
        // per frame.
        box.Mesh!.Vertices[0] += new Vector3(0.1f, 0, 0);
        box.Mesh.MarkChanged();
        _window.Render(c, readBack: false);
        _window.Render(c, readBack: false);
        Assert.Equal((uploads + 1, updates + 1), (cache.Uploads, cache.Updates));

        // A different Mesh object counts as a new upload, not as an update of the old one.
        box.Mesh = DemoShapes.Box("bigger", new Vector3(2));
        _window.Render(c, readBack: false);
        Assert.Equal((uploads + 2, updates + 1), (cache.Uploads, cache.Updates));
    }

    [DisplayFact]
    public void SkinnedMesh_IsDrawnDeformed_AndReuploadedOnlyWhenAWeightChanges()
    {
        using var own = new OnItsOwn(_window);
        using EngineContext c = InProcessWindow.NewContext();
        Camera camera = AddCamera(c, new Vector3(0, 0, -6), Vector3.Zero);
        Mesh mesh = DemoShapes.Box("limb", new Vector3(0.3f));
        var shift = new Vector3[mesh.VertexCount];
        // Each vertex gets the same offset, so full weight moves the whole box 1.2 to the right.
        // The box is only 0.3 wide, which leaves its old place empty.
        Array.Fill(shift, new Vector3(1.2f, 0, 0));
        mesh.AddBlendShape("squeeze", shift);
        SceneObject o = c.Scene.CreateObject("Limb");
        SkinnedMeshRenderer skinned = o.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Material = new Material("limb", Magenta, unlit: true);
        c.Frame(1 / 60f);
        var cache = _window.Renderer.Meshes;

        AssertPixel(_window.Render(c)!, camera.WorldToScreenPoint(Vector3.Zero), Magenta);
        // Read after the first picture, so the initial upload is already counted and only the
        // effect of the weight change remains.
        int uploads = cache.Uploads, updates = cache.Updates;

        // No Frame runs between this and Render: the renderer itself must notice the new weight.
        // The second render, with the weight unchanged, must add no further update.
        skinned.SetBlendShapeWeight(0, 100);
        PngImage moved = _window.Render(c)!;
        _window.Render(c, readBack: false);

        AssertPixel(moved, camera.WorldToScreenPoint(new Vector3(1.2f, 0, 0)), Magenta);
        AssertPixel(moved, camera.WorldToScreenPoint(Vector3.Zero), Sky);
        Assert.Equal((uploads, updates + 1), (cache.Uploads, cache.Updates));
    }

    [DisplayFact]
    public void Particle_IsDrawnWhereItIs_InItsColour()
    {
        using EngineContext c = InProcessWindow.NewContext();
        Camera camera = AddCamera(c, new Vector3(0, 0, -6), Vector3.Zero);
        SceneObject o = c.Scene.CreateObject("Burst");
        o.Transform.Position = new Vector3(1, 0.5f, 0);
        ParticleSystem particles = o.AddComponent<ParticleSystem>();
        // One particle with no speed and no spawn radius stays on the emitter, so its pixel can be
        // predicted from the object's position.
        particles.BurstCount = 1;
        particles.StartSpeed = 0;
        particles.StartSize = 0.4f;
        particles.Lifetime = 100;
        particles.ShapeRadius = 0;
        particles.StartColorA = particles.StartColorB = new Color(0, 0, 255);
        c.Frame(1 / 60f);
        Assert.Equal(1, particles.ParticleCount);

        PngImage frame = _window.Render(c)!;

        AssertPixel(frame, camera.WorldToScreenPoint(new Vector3(1, 0.5f, 0)), new Color(0, 0, 255));
    }

    [DisplayFact]
    public void Game_scene_draws_the_same_picture_batched_as_mesh_by_mesh_and_leaves_out_what_is_behind_the_view()
    {
        using EngineContext c = InProcessWindow.NewContext();
        GameBootstrap.Build(c, new LaunchSettings { Headless = true });
        for (int i = 0; i < 30; i++) c.Frame(1 / 60f);
        // And a crate behind the player's view.
        Transform view = RenderWorld.Of(c).MainCamera!.Transform;
        AddBox(c, view.Position - view.Forward * 3f, 1f, Magenta);

        PngImage batched = _window.Render(c)!;
        // These figures belong to the batched picture, so they are read before the scene is
        // rendered again without batching.
        var (calls, meshes) = _window.Renderer.Batched;
        int skipped = _window.Renderer.MeshCounts.Skipped;
        PngImage single;
        // No Frame runs between the two pictures, so both show the same game state and any
        // difference comes from the way of drawing.
        using (new OnItsOwn(_window)) single = _window.Render(c)!;

        // More than five meshes per draw call on average: 40 meshes pass with 7 calls (35 < 40)
        // but not with 8.
        Assert.True(meshes > 30 && calls * 5 < meshes, $"{meshes} meshes in {calls} batched draws");
        // The one mesh left out is the crate placed 3 units behind the view; a higher count would
        // mean that the culling also drops something else.
        Assert.Equal(1, skipped);
        int differ = 0, sky = 0;
        RlColor skyColour = single[InProcessWindow.Width / 2, 2];
        for (int y = 0; y < single.Height; y++)
            for (int x = 0; x < single.Width; x++)
            {
                // Edges may land a pixel apart: the batch moves vertices to the world on the CPU, the
                // shader by one matrix.
                if (!PngImage.Close(batched[x, y], single[x, y], 24)) differ++;
                if (PngImage.Close(single[x, y], skyColour, 24)) sky++;
            }
        // Guards the comparison below, since two pictures of empty sky would agree without proving
        // anything.
        Assert.True(sky < single.Width * single.Height * 3 / 4, "the picture is mostly sky: the level is not in view");
        // At most one pixel in 2000 may differ, which leaves room for edges but not for a missing
        // or misplaced mesh.
        Assert.True(differ <= single.Width * single.Height / 2000, $"{differ} pixels differ between the batched and the mesh-by-mesh picture");
    }

    [DisplayFact]
    public void Drawing_AllocatesNothing_InSteadyState()
    {
        using EngineContext c = InProcessWindow.NewContext();
        AddCamera(c, new Vector3(0, 2, -6), Vector3.Zero);
        AddLight(c, 30);
        // Even boxes are unlit and odd ones lit, so both kinds of material are drawn in each
        // frame.
        for (int i = 0; i < 5; i++) AddBox(c, new Vector3(i - 2, 0, i), 0.5f, new Color(200, 80, 40), unlit: i % 2 == 0);
        Mesh mesh = DemoShapes.Box("limb", new Vector3(0.3f));
        // The offsets are all zero: the shape never moves, but its changing weight still takes the
        // skinned mesh through its update path.
        mesh.AddBlendShape("squeeze", new Vector3[mesh.VertexCount]);
        SkinnedMeshRenderer skinned = c.Scene.CreateObject("Limb").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        LineRenderer line = c.Scene.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 1, 0), new Vector3(0, 1.5f, 1), new Vector3(2, 1, 0)]);
        ParticleSystem particles = c.Scene.CreateObject("Fountain").AddComponent<ParticleSystem>();
        particles.Looping = true;
        particles.EmissionRate = 60;
        SceneObject canvas = c.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject banner = c.Scene.CreateObject("Banner", canvas.Transform);
        banner.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 200);
        banner.AddComponent<UIPanel>().Rounded = true;
        SceneObject caption = c.Scene.CreateObject("Caption", banner.Transform);
        caption.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 200);
        UIText text = caption.AddComponent<UIText>();
        text.Color = Color.Black;
        SceneObject aim = c.Scene.CreateObject("Aim", canvas.Transform);
        aim.AddComponent<RectTransform>();
        aim.AddComponent<UIImage>().Shape = ImageShape.Ring;

        long allocated = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            skinned.SetBlendShapeWeight(0, frame % 100);
            text.Text = frame % 2 == 0 ? "LEVEL 12" : "LEVEL 13"; // new text to encode every frame
            c.Frame(1 / 60f);
            // Measured around Render alone, so what the new text, the weight change and the engine
            // frame allocate is not counted. The counter covers only the current thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _window.Render(c, readBack: false);
            // The first 120 frames are a warm-up in which buffers and caches may still grow; the
            // sum covers the last 120, and a single allocation in any of them fails the test.
            if (frame >= 120) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }
}
