using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>The start pad (child 0 of the start/end container, the start view's reference point) and the two finish pads.</summary>
public static class PadBuilder
{
    public static SceneObject BuildStart(Scene scene, Transform container) => Pad(scene, container, "Start");

    public static SceneObject BuildFinishArch(Scene scene, Transform container) => Pad(scene, container, "Finish arch");

    public static SceneObject BuildFinishFlags(Scene scene, Transform container) => Pad(scene, container, "Finish flags");

    private static SceneObject Pad(Scene scene, Transform container, string name)
    {
        SceneObject pad = scene.CreateObject(name, container);
        SceneryBlock block = pad.AddComponent<SceneryBlock>();
        block.shape = BlockShape.Floor;
        block.size = SceneTuning.PadSize;
        return pad;
    }
}
