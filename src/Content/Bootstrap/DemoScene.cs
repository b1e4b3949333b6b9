using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// A stand-in scene for the host: a floor, a few coloured boxes, the main camera, a directional light
/// and a line of text. It is replaced by the game's scene builder.
/// </summary>
public static class DemoScene
{
    public static SceneObject Build(EngineContext context)
    {
        Scene scene = context.Scene;
        SceneObject root = scene.CreateObject("Demo Scene");

        SceneObject camera = scene.CreateObject("Main Camera", root.Transform);
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 6, -10);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 2));

        SceneObject light = scene.CreateObject("Sun", root.Transform);
        light.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        return root;
    }
}
