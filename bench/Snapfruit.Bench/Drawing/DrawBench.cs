using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;
using Snapfruit.Content;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;
using Snapfruit.Game;
using EngineColor = Snapfruit.Engine.Color;
using EngineMesh = Snapfruit.Engine.Mesh;

namespace Snapfruit.Bench.Drawing;

/// <summary>
/// The host's drawing at 540×960 against a bare Raylib loop drawing the same meshes with the same
/// shader, in one window and one run: the host path is the game window's own <see cref="RaylibWindow.Present"/>
/// (Raylib's begin and end of frame around the host's scene renderer); the bare path is
/// <see cref="BareMeshLoop"/>. Uncapped (no frame-rate target, no vertical sync); each frame is timed
/// from before the begin to after the end of drawing, buffer swap included. The two loops run in
/// alternating blocks of frames, each leading in turn, so drift of the machine (and of llvmpipe's
/// threads) falls on both alike. The scene stands still while it is drawn: both draw the same picture.
/// </summary>
public static class DrawBench
{
    public const int Width = 540, Height = 960;
    private const int WarmupFrames = 40;
    private const int Blocks = 30;
    private const int BlockFrames = 10;

    public static void Run(Report report, string? screenshotDirectory)
    {
        report.Section($"6. Drawing at {Width}x{Height} under X (llvmpipe): the host against a bare Raylib loop");
        {
            using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
            context.Screen.Width = Width;
            context.Screen.Height = Height;
            BuildMeshField(context);
            context.Frame(1f / 60f);
            Compare(report, context, "6a", "300 lit meshes (150 boxes, 150 spheres)", Shot(screenshotDirectory, "draw-300-meshes"));
        }
        {
            using var run = new GameRun(Width, Height);
            LevelFile largest = run.LargestShippedLevel();
            run.PlayOnly(largest.Level);
            string moment = PlayToEngagedStage(run) + "; " + BurstInView(run);
            Compare(report, run.Context, "6b", $"the game scene ({largest.FileName}, {moment})", Shot(screenshotDirectory, "draw-game-scene"), hud: run.Scene.Hud.Canvas.SceneObject);
        }
    }

    private static string? Shot(string? directory, string name) => directory == null ? null : Path.Combine(directory, name + ".png");

    /// <summary>300 static objects in a 12 × 25 grid, all in view, boxes and low-poly spheres in turn, in a few colours.</summary>
    private static void BuildMeshField(EngineContext context)
    {
        Scene scene = context.Scene;
        SceneObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 17f, -13f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 14f));
        cam.AddComponent<Camera>().BackgroundColor = new EngineColor(150, 200, 240);
        SceneObject sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        EngineMesh box = MeshFactory.Box("bench box", Vector3.One, Vector3.Zero);
        EngineMesh sphere = Sphere("bench sphere", 0.6f, 8, 8);
        EngineColor[] palette = [new(230, 80, 70), new(90, 170, 90), new(80, 120, 220), new(240, 200, 70), new(200, 110, 200)];
        var materials = palette.Select((c, i) => new Snapfruit.Engine.Material($"bench {i}", c)).ToArray();
        for (int i = 0; i < 300; i++)
        {
            SceneObject o = scene.CreateObject($"Mesh {i}");
            o.Transform.Position = new Vector3((i % 12 - 5.5f) * 1.2f, 0f, (i / 12) * 1.2f);
            o.Transform.EulerAngles = new Vector3(0f, i * 37f % 360f, 0f);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 2 == 0 ? box : sphere;
            r.Material = materials[i % materials.Length];
        }
    }

    /// <summary>A UV sphere of <paramref name="rings"/> × <paramref name="segments"/> quads, smooth normals.</summary>
    private static EngineMesh Sphere(string name, float radius, int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                vertices.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([(ushort)a, (ushort)(a + 1), (ushort)b, (ushort)(a + 1), (ushort)(b + 1), (ushort)b]);
            }
        Vector3[] normals = vertices.Select(v => Vector3.Normalize(v)).ToArray();
        return new EngineMesh(name, vertices.ToArray(), indices.ToArray(), normals);
    }

    /// <summary>
    /// Plays the level with the bot until the player stands at the first stage and the next stage's
    /// enemies walk at it, a second on: the view of most of play.
    /// </summary>
    private static string PlayToEngagedStage(GameRun run)
    {
        run.StartBot();
        int frames = 0;
        while (frames++ < 60 * 60)
        {
            run.Step();
            if (StageManager.Instance.currentStageNo >= 1 && !PlayerMovement.Instance.doLinear && !PlayerMovement.Instance.doBallistic) break;
        }
        for (int i = 0; i < 60; i++) run.Step();
        run.Context.Screen.Width = Width;
        run.Context.Screen.Height = Height;
        return $"after {frames + 60} frames of autoplay: the player at stage {StageManager.Instance.currentStageNo - 1}, the next stage's enemies walking";
    }

    /// <summary>
    /// Two parts of living enemies in view burst (a head and a limb, with the bands a contact puts on
    /// them), and the scene goes on to just after the bursts: pieces in the air, splats, flashes.
    /// </summary>
    private static string BurstInView(GameRun run)
    {
        var living = new List<EnemyController>();
        foreach (Stage stage in StageManager.Instance.stages)
            foreach (SceneObject o in stage.myEnemiesStatic)
                if (o.ActiveInHierarchy && o.GetComponent<EnemyController>() is { isDead: false } e) living.Add(e);
        if (living.Count == 0) return "no enemy left to burst";
        bodyParts[] parts = [bodyParts.Head, bodyParts.SagKol3];
        for (int i = 0; i < parts.Length; i++)
        {
            BodyPartDetector d = living[i % living.Count].bodyPartDetectors[(int)parts[i]];
            for (int band = 0; band < BodyPartDetector.BandsToBurst; band++)
            {
                d.rubber_ ??= RubberPollManager.Instance.GetRubber(d.SceneObject, (int)d.myBodyPart);
                d.HitFunction();
                for (int r = 0; r < BodyPartDetector.RingsPerBand; r++) d.rubber_.ShowRubber();
            }
        }
        for (int i = 0; i < 66; i++) run.Step();
        // And four bands just landed on another part: its rings are on show.
        BodyPartDetector wound = living[2 % living.Count].bodyPartDetectors[(int)bodyParts.SolBacak3];
        for (int band = 0; band < BodyPartDetector.BandsToBurst - 1; band++)
        {
            wound.rubber_ ??= RubberPollManager.Instance.GetRubber(wound.SceneObject, (int)wound.myBodyPart);
            wound.HitFunction();
            for (int r = 0; r < BodyPartDetector.RingsPerBand; r++) wound.rubber_.ShowRubber();
        }
        for (int i = 0; i < 6; i++) run.Step();
        FeelEffects fx = run.Scene.Effects;
        return $"a head and a limb burst 0.2 s ago ({fx.Debris.Count} pieces, {fx.Decals.Count} splats, {fx.Flashes.Count} flashes), four bands on a leg";
    }

    private static void Compare(Report report, EngineContext context, string id, string what, string? screenshot, SceneObject? hud = null)
    {
        // A window of its own, so the host's renderer holds only this scene's meshes.
        using var log = new Log { Console = TextWriter.Null };
        using var window = new RaylibWindow(Width, Height, TimeProvider.System, log);
        if (id == "6a") report.Line($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, render size {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, GL renderer: {GlRenderer()}");
        // For the game scene the bare loop draws the same picture as the host: meshes, ring and band
        // ribbons, effects (like for like).
        using var bare = new BareMeshLoop { DrawLines = hud != null, DrawEffects = hud != null };
        bare.TakeFrom(context, Width, Height);
        RenderWorld world = RenderWorld.Of(context);
        int lines = 0, particles = 0;
        foreach (LineRenderer l in world.LineRenderers) if (l.IsVisible) lines++;
        foreach (ParticleSystem p in world.ParticleSystems) if (p.IsActiveAndEnabled) particles += p.ParticleCount;
        int effectVertices = Snapfruit.Desktop.Rendering.EffectRenderer.VertexCount(world);
        int texts = UiWorld.Of(context).Graphics.Count(static g => g.IsActiveAndEnabled && g is UIText);
        int graphics = UiWorld.Of(context).Graphics.Count(static g => g.IsActiveAndEnabled);

        if (screenshot != null)
        {
            window.Present(context, null, screenshot);
            report.Line($"screenshot of the host's frame: {screenshot}");
        }

        // Loops: the host and the bare loop; for the game scene, beside them, the host with the interface
        // hidden and the bare loop with the meshes only.
        var loops = new List<(string Name, Action Frame)> { ("host (RaylibWindow.Present)", () => window.Present(context, null, null)) };
        BareMeshLoop? bareMeshesOnly = null;
        if (hud != null)
        {
            loops.Add(("bare, meshes, lines, effects", bare.DrawFrame));
            loops.Add(("host, interface hidden", () => window.Present(context, null, null)));
            bareMeshesOnly = new BareMeshLoop();
            bareMeshesOnly.TakeFrom(context, Width, Height);
            loops.Add(("bare, meshes only", bareMeshesOnly.DrawFrame));
        }
        else loops.Add(("bare Raylib loop", bare.DrawFrame));

        foreach (var (name, frame) in loops)
        {
            bool hide = hud != null && name.EndsWith("hidden", StringComparison.Ordinal);
            if (hide) hud!.SetActive(false);
            for (int i = 0; i < WarmupFrames; i++) frame();
            if (hide) hud!.SetActive(true);
        }

        var samples = loops.Select(_ => new Samples(Blocks * BlockFrames)).ToArray();
        var blockTicks = loops.Select(_ => new long[Blocks]).ToArray();
        AllocationWindow hostAlloc = default;
        for (int block = 0; block < Blocks; block++)
        {
            for (int pass = 0; pass < loops.Count; pass++)
            {
                int l = (pass + block) % loops.Count;
                bool hide = hud != null && l == 2;
                if (hide) hud!.SetActive(false);
                Action frame = loops[l].Frame;
                for (int i = 0; i < BlockFrames; i++)
                {
                    if (l == 0) hostAlloc.Start();
                    long t0 = Stopwatch.GetTimestamp();
                    frame();
                    long t1 = Stopwatch.GetTimestamp();
                    if (l == 0) hostAlloc.Stop();
                    samples[l].Add(t1 - t0);
                    blockTicks[l][block] += t1 - t0;
                }
                if (hide) hud!.SetActive(true);
            }
        }

        int n = Blocks * BlockFrames;
        report.Line($"{what}");
        report.Line($"drawn: {bare.Count} meshes ({bare.Vertices:N0} vertices; the host left out {window.Renderer.MeshCounts.Skipped} wholly out of view, as the bare loop does), {lines} lines ({bare.Segments} segments; the host's ribbons: {window.Renderer.Ribbons.Quads} quads in {window.Renderer.Ribbons.DrawCalls} draw calls), {particles} particles, {effectVertices:N0} vertices of effects (pieces, splats, flashes), {graphics} interface elements ({texts} texts); the bare loops draw the sky and fog too{(hud != null ? ", the first the meshes, lines, effects and particles" : "")}");
        report.Line($"the host's batch: {window.Renderer.Batched.Meshes} meshes in {window.Renderer.Batched.DrawCalls} draw calls");
        report.Line($"{n} frames each after {WarmupFrames} warm-up frames, in {Blocks} blocks of {BlockFrames} frames taken in turn");
        for (int l = 0; l < loops.Count; l++)
            report.Line($"{loops[l].Name,-30} mean {Report.Ms(samples[l].MeanMs)}, median {Report.Ms(samples[l].MedianMs)}, p99 {Report.Ms(samples[l].P99Ms)}");
        double ratio = samples[0].TotalMs / samples[1].TotalMs;
        double paired = MedianRatio(blockTicks[0], blockTicks[1]);
        report.Line($"host / bare: total time {Report.F(ratio)}, median of the same-block ratios {Report.F(paired)}");
        if (loops.Count > 3)
        {
            report.Line($"host with the interface hidden / bare with the lines and effects (the same picture less the interface): {Report.F(samples[2].TotalMs / samples[1].TotalMs)}, same-block median {Report.F(MedianRatio(blockTicks[2], blockTicks[1]))}");
            report.Line($"bare with the {bare.Segments} line segments and the effects / bare with the meshes only: {Report.F(samples[1].TotalMs / samples[3].TotalMs)}; host / bare with the meshes only: {Report.F(samples[0].TotalMs / samples[3].TotalMs)}");
        }
        bareMeshesOnly?.Dispose();
        report.Line($"host path: {hostAlloc.Bytes} B in {n} frames; {hostAlloc.GcText}");
        double limit = hud != null ? 1.05 : 1.15;
        string against = hud != null ? "host / bare Raylib drawing the same ribbons and effects" : "host / bare Raylib";
        report.Target($"{id}", $"drawing {(id == "6a" ? "300 lit meshes" : "the game scene")}, {against}", $"{Report.F(ratio)} ({Report.Ms(samples[0].MeanMs)} vs {Report.Ms(samples[1].MeanMs)} per frame; same-block median {Report.F(paired)})", $"<= {limit:0.00}", ratio <= limit);
        report.Target($"{id}m", $"drawing {(id == "6a" ? "300 lit meshes" : "the game scene")}, bytes per frame (host)", Report.Bytes((double)hostAlloc.Bytes / n), "0 B", hostAlloc.Bytes == 0);
        if (hud != null)
            report.Target($"{id}t", "drawing the game scene with its effects, host frame (mean)", $"{Report.Ms(samples[0].MeanMs)} (p99 {Report.Ms(samples[0].P99Ms)})", "< 8 ms", samples[0].MeanMs < 8.0);
    }

    private static double MedianRatio(long[] a, long[] b)
    {
        double[] r = a.Zip(b, (x, y) => (double)x / y).Order().ToArray();
        return r.Length % 2 == 1 ? r[r.Length / 2] : 0.5 * (r[r.Length / 2 - 1] + r[r.Length / 2]);
    }

    private static unsafe string GlRenderer()
    {
        // GL_RENDERER = 0x1F01, through the GL library raylib loaded.
        nint gl = System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out nint h) ? h : 0;
        if (gl == 0 || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out nint f)) return "unknown";
        var getString = (delegate* unmanaged<uint, sbyte*>)f;
        sbyte* s = getString(0x1F01);
        return s == null ? "unknown" : new string(s);
    }
}
