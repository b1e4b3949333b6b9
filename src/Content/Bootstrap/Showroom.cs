using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// A still scene that shows what the renderer draws (<c>--showroom</c>): a lit mesh, an enemy whose
/// chest is squeezed to half of a blend shape, a thick line ellipse, a particle burst that repeats, and
/// an interface panel with text.
/// </summary>
public static class Showroom
{
    private static readonly Color Sky = new(150, 200, 240);
    private const int EllipsePoints = 48;

    public static SceneObject Build(EngineContext context)
    {
        Scene scene = context.Scene;
        SceneObject root = scene.CreateObject("Showroom");

        SceneObject cameraObject = scene.CreateObject("Main Camera", root.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2.8f, -8.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        cameraObject.AddComponent<Camera>().BackgroundColor = Sky;

        SceneObject sun = scene.CreateObject("Directional Light", root.Transform);
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        SceneObject floor = scene.CreateObject("Floor", root.Transform);
        floor.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box("showroom floor", new Vector3(12f, 0.4f, 12f), new Vector3(0f, -0.2f, 0f));
        floor.GetComponent<MeshRenderer>()!.Material = new Material("floor", new Color(110, 190, 100));

        // A lit mesh: a crate on the left.
        SceneObject crate = CrateBuilder.Build(scene, root.Transform, 0);
        crate.Transform.Position = new Vector3(-2.3f, 0f, 0.8f);
        crate.Transform.EulerAngles = new Vector3(0f, 25f, 0f);

        // A skinned mesh at half of a blend shape: the enemy's chest squeezed to 50.
        EnemyController enemy = EnemyBuilder.Build(context, root.Transform, headType: 1, "Enemy");
        enemy.Transform.Position = new Vector3(0.4f, 0f, 0.5f);
        enemy.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        enemy.bodyMesh.SetBlendShapeWeight((int)bodyParts.Body3, 50f);

        // A thick line ellipse around the enemy's feet.
        SceneObject ring = scene.CreateObject("Ellipse", root.Transform);
        LineRenderer line = ring.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Loop = true;
        line.Width = 0.12f;
        line.Color = new Color(255, 90, 140);
        line.PositionCount = EllipsePoints;
        for (int i = 0; i < EllipsePoints; i++)
        {
            float a = i * MathF.Tau / EllipsePoints;
            line.SetPosition(i, new Vector3(0.4f + 1.6f * MathF.Cos(a), 0.05f, 0.5f + 0.9f * MathF.Sin(a)));
        }

        // A juice burst on the right, played again and again.
        SceneObject burstObject = scene.CreateObject("Juice", root.Transform);
        burstObject.Transform.Position = new Vector3(2.6f, 1.2f, 0.5f);
        ParticleSystem burst = burstObject.AddComponent<ParticleSystem>();
        burst.Looping = true;
        burst.Duration = 0.8f;
        burst.BurstCount = 40;
        burst.StartSpeed = new FloatRange(2f, 4f);
        burst.StartSize = new FloatRange(0.08f, 0.18f);
        burst.Lifetime = new FloatRange(0.6f, 0.9f);
        burst.GravityModifier = 1f;
        burst.StartColorA = new Color(230, 40, 50);
        burst.StartColorB = new Color(255, 150, 60);
        burst.SimulationSpace = ParticleSpace.World;

        // An interface panel with text.
        SceneObject canvasObject = scene.CreateObject("Canvas", root.Transform);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        SceneObject panel = scene.CreateObject("Panel", canvasObject.Transform);
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(900f, 180f);
        rect.AnchoredPosition = new Vector2(0f, -80f);
        UIPanel back = panel.AddComponent<UIPanel>();
        back.Color = new Color(40, 50, 80, 220);
        back.Rounded = true;
        UIText text = panel.AddComponent<UIText>();
        text.Text = "SHOWROOM";
        text.FontSize = 96;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.White;
        return root;
    }
}
