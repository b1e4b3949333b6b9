using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// How a button of the pause overlay looks from frame to frame: its colour at rest, darker under the
/// pointer, darker and pressed in while held down on it, and grey when it is a switch that is off.
/// </summary>
public sealed class ButtonLook : Component
{
    public static readonly Color RestColor = new(184, 76, 16);
    public static readonly Color HoverColor = new(150, 58, 8);
    public static readonly Color PressedColor = new(118, 44, 6);
    public static readonly Color OffColor = new(96, 104, 120);
    public static readonly Color OffHoverColor = new(74, 80, 96);
    public const float HoverScale = 1.04f;
    public const float PressedScale = 0.95f;

    public UIPanel panel = null!;
    /// <summary>For a switch: whether it is on; null for a plain button.</summary>
    public Func<bool>? isOn;

    private bool _pressedHere;

    /// <summary>What the button shows now.</summary>
    public enum State { Rest, Hover, Pressed }

    public State Shown { get; private set; }

    /// <summary>The button was clicked: it shows pressed in until the pointer is let go.</summary>
    public void Press() => _pressedHere = true;

    protected override void OnLateFrame()
    {
        Input input = Context.Input;
        Rect r = panel.RectTransform!.ComputeScreenRect(Context.Screen);
        bool over = r.Contains(input.PointerPosition);
        // The interface takes the overlay's presses (and their edges): the click says it was pressed here.
        Input.ToolInput raw = input.Tool;
        if (!raw.Pointer) _pressedHere = false;
        Shown = _pressedHere && over ? State.Pressed : over && !raw.Pointer ? State.Hover : State.Rest;
        bool off = isOn != null && !isOn();
        panel.Color = Shown switch
        {
            State.Pressed => PressedColor,
            State.Hover => off ? OffHoverColor : HoverColor,
            _ => off ? OffColor : RestColor,
        };
        float s = Shown == State.Pressed ? PressedScale : Shown == State.Hover ? HoverScale : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
