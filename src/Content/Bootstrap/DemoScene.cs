/*
 * Assembles a small fixed scene from engine objects, all of them under one root that Build
 * returns, so a caller can handle the whole scene through that object. Build makes the camera, the
 * light, the solid shapes, the closed line and the particle fountain, then hands the canvas to
 * BuildInterface. Box is the shared helper that turns a size and a colour into a mesh object. No
 * state is kept between calls, so a second Build adds a second set of objects to the same engine
 * scene.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// A stand-in scene for the host: a floor, a few coloured boxes, a band-like line, the main camera, a
/// directional light and a line of text. It is replaced by the game's scene builder.
/// </summary>
public static class DemoScene
{
    public static readonly Color Sky = new(135, 196, 235);

    public static SceneObject Build(EngineContext context)
    {
        Scene scene = context.Scene;
        SceneObject root = scene.CreateObject("Demo Scene");

        SceneObject cameraObject = scene.CreateObject("Main Camera", root.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 5, -9);
        // LookAt works from the current position, so the position has to be set first. From height
        // 5 and z -9 to height 0.5 and z 3 is 12 ahead and 4.5 down, a downward tilt of about 21
        // degrees.
        cameraObject.Transform.LookAt(new Vector3(0, 0.5f, 3));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.BackgroundColor = Sky;

        SceneObject sun = scene.CreateObject("Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        // The box mesh is centred on its object, so a floor 0.5 thick placed at -0.25 has its top
        // at height 0. The boxes below use half their height as y for the same reason: 1.2 tall
        // stands at 0.6.
        Box(scene, root, "Floor", new Vector3(0, -0.25f, 4), new Vector3(12, 0.5f, 20), new Color(96, 168, 80));
        Box(scene, root, "Melon Box", new Vector3(-2.2f, 0.6f, 3), new Vector3(1.2f, 1.2f, 1.2f), new Color(46, 139, 60));
        Box(scene, root, "Tomato Box", new Vector3(0, 0.5f, 5), new Vector3(1, 1, 1), new Color(220, 50, 40));
        Box(scene, root, "Pumpkin Box", new Vector3(2.4f, 0.7f, 4), new Vector3(1.4f, 1.4f, 1.4f), new Color(240, 140, 30));
        SceneObject tall = Box(scene, root, "Post", new Vector3(-4, 1.5f, 9), new Vector3(0.6f, 3, 0.6f), new Color(140, 110, 200));
        tall.Transform.Rotation = MathUtil.Euler(0, 30, 0);

        SceneObject band = scene.CreateObject("Band", root.Transform);
        LineRenderer line = band.AddComponent<LineRenderer>();
        line.Material = new Material("Band", new Color(250, 220, 60), unlit: true);
        line.Width = 0.08f;
        line.Loop = true;
        const int points = 16;
        line.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            // Sixteen points are 22.5 degrees apart, and Loop joins the last to the first, so no
            // point is repeated. Point 0 is (0.75, 1.3, 5) and point 4 is (0, 1.3, 5.75): a ring
            // 0.3 above the top of the tomato box.
            float a = i * MathF.Tau / points;
            line.SetPosition(i, new Vector3(MathF.Cos(a) * 0.75f, 1.3f, 5 + MathF.Sin(a) * 0.75f));
        }

        SceneObject fountain = scene.CreateObject("Juice", root.Transform);
        fountain.Transform.Position = new Vector3(2.4f, 1.5f, 4);
        // A positive pitch tips the forward axis down, as for the sun, so -90 points it straight
        // up.
        fountain.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        ParticleSystem juice = fountain.AddComponent<ParticleSystem>();
        juice.Looping = true;
        juice.BurstCount = 0;
        juice.EmissionRate = 30;
        juice.Shape = ParticleShape.Cone;
        juice.StartSpeed = new FloatRange(2, 3);
        juice.StartSize = new FloatRange(0.08f, 0.14f);
        juice.GravityModifier = 0.6f;
        juice.StartColorA = new Color(255, 170, 40);
        juice.StartColorB = new Color(255, 220, 120);
        juice.SimulationSpace = ParticleSpace.World;

        BuildInterface(scene, root);
        return root;
    }

    private static void BuildInterface(Scene scene, SceneObject root)
    {
        SceneObject canvasObject = scene.CreateObject("Canvas", root.Transform);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0.5f;

        SceneObject banner = scene.CreateObject("Banner", canvasObject.Transform);
        RectTransform bannerRect = banner.AddComponent<RectTransform>();
        // Both anchors and the pivot sit at the top centre, so SizeDelta is the banner's real size
        // and the offset of -120 puts its top edge 120 reference units below the canvas top.
        bannerRect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        bannerRect.Pivot = new Vector2(0.5f, 1);
        bannerRect.SizeDelta = new Vector2(760, 170);
        bannerRect.AnchoredPosition = new Vector2(0, -120);
        UIPanel panel = banner.AddComponent<UIPanel>();
        panel.Color = new Color(20, 30, 60, 170);
        panel.Rounded = true;

        SceneObject caption = scene.CreateObject("Caption", banner.Transform);
        RectTransform captionRect = caption.AddComponent<RectTransform>();
        // The anchors span the whole banner and the size delta is zero, so the caption takes the
        // banner's exact size and the centred text follows it.
        captionRect.SetAnchors(Vector2.Zero, Vector2.One);
        captionRect.SizeDelta = Vector2.Zero;
        UIText text = caption.AddComponent<UIText>();
        text.Text = "SNAPFRUIT";
        text.FontSize = 96;
        text.Alignment = TextAlignment.Center;

        SceneObject aim = scene.CreateObject("Aim", canvasObject.Transform);
        RectTransform aimRect = aim.AddComponent<RectTransform>();
        aimRect.SizeDelta = new Vector2(90, 90);
        aimRect.AnchoredPosition = new Vector2(0, -200);
        UIImage ring = aim.AddComponent<UIImage>();
        ring.Shape = ImageShape.Ring;
        ring.Color = new Color(255, 255, 255, 200);
        ring.RaycastTarget = false;
    }

    /// <summary>
    /// The size goes into the mesh's vertices and not into the transform's scale. Each call makes
    /// its own mesh and material, so recolouring one box leaves the others alone.
    /// </summary>
    private static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = DemoShapes.Box(name, size);
        r.Material = new Material(name, color);
        return o;
    }
}
