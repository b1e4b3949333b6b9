using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// Pointer hits on the interface. The top-most element under a point is the last one in draw order
/// among the active, enabled buttons (that are interactable) and raycast-target graphics whose screen
/// rectangle holds the point.
/// </summary>
public static class UiInput
{
    /// <summary>The object of the top-most hit element under <paramref name="pixels"/> (window pixels from the top-left), or null.</summary>
    public static SceneObject? HitTest(EngineContext context, Vector2 pixels)
    {
        IReadOnlyList<UIElement> targets = UiWorld.Of(context).HitTargets;
        Screen screen = context.Screen;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            UIElement e = targets[i];
            if (!e.IsActiveAndEnabled) continue;
            if (e is UIButton { Interactable: false }) continue;
            if (e is UIGraphic { RaycastTarget: false }) continue;
            RectTransform? rect = e.RectTransform;
            if (rect != null && rect.ComputeScreenRect(screen).Contains(pixels)) return e.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// A click at <paramref name="pixels"/>: when the top-most hit carries an interactable button, it is
    /// selected and its <see cref="UIButton.OnClick"/> runs; otherwise the selection is cleared.
    /// Returns the hit object (null when the click reached the scene).
    /// </summary>
    public static SceneObject? Click(EngineContext context, Vector2 pixels)
    {
        SceneObject? hit = HitTest(context, pixels);
        EventSystem events = EventSystem.Of(context);
        UIButton? button = hit?.GetComponent<UIButton>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable)
        {
            events.SelectedObject = null;
            return hit;
        }
        events.SelectedObject = hit;
        button.OnClick?.Invoke();
        return hit;
    }

    private sealed class PressState { public bool Taken; }

    /// <summary>
    /// Handles this frame's pointer edges: a press clicks the interface at the pointer and, when an
    /// element took it, the press and its later release are swallowed so the scene sees neither.
    /// The frame loop calls it right after sampling input. Returns whether the interface took an edge.
    /// </summary>
    public static bool HandlePointer(EngineContext context)
    {
        Input input = context.Input;
        PressState state = context.Slot<PressState>();
        // The interface takes clicks whether or not a tool holds the input: the tool's own panels are interface too.
        Input.ToolInput raw = input.Tool;
        bool down = raw.PointerDown;
        bool up = raw.PointerUp;
        if (!down && !up) return false;
        if (down) state.Taken = Click(context, input.PointerPosition) != null;
        if (!state.Taken) return false;
        if (up && !raw.Pointer) state.Taken = false; // the release ends the press
        input.ConsumePointer();
        return true;
    }
}
