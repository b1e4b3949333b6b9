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

    /// <summary>
    /// Handles this frame's pointer press: clicks the interface at the pointer and, when an element took
    /// the press, swallows the pointer edges so the scene does not see them. Returns whether it did.
    /// </summary>
    public static bool HandlePointer(EngineContext context)
    {
        Input input = context.Input;
        if (!input.GetPointerDown()) return false;
        if (Click(context, input.PointerPosition) == null) return false;
        input.ConsumePointer();
        return true;
    }
}
