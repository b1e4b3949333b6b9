using System.Numerics;
using Raylib_cs;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Hands the window's mouse and keyboard to the engine once per frame, before the engine frame: the
/// left button's press and release (at the pointer position, in window pixels from the top-left), the
/// pointer's moves, the right and middle buttons, the wheel, whether Shift and Ctrl are held, and every
/// key pressed since the last frame. On desktop raylib reports touches as the mouse, so the mouse is the
/// pointer; a touch point seen makes the pointer a finger (<see cref="Input.TouchScreen"/>) until the mouse moves with no button down. Raylib gathers the events when the previous frame ends.
/// </summary>
public sealed class RaylibInputFeed
{
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>Enter came with Alt held among the keys of the last <see cref="Feed"/> (the fullscreen key).</summary>
    public bool AltEnterPressed { get; private set; }

    public void Feed(Input input)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        bool moved = mouse != _lastMouse;
        if (moved)
        {
            input.PointerMove(mouse);
            _lastMouse = mouse;
        }
        // A touch reaches raylib as the mouse too; it also counts its touch points.
        if (Raylib.GetTouchPointCount() > 0) input.TouchScreen = true;
        else if (moved && !Raylib.IsMouseButtonDown(MouseButton.Left)) input.TouchScreen = false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(mouse);
        input.Button(PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.Button(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(wheel);
        input.KeyHeld(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        input.KeyHeld(Key.Control, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));

        // The queue also holds keys pressed and released within one frame, which IsKeyPressed misses;
        // a modifier pressed in this frame counts as held with the keys that came with it.
        AltEnterPressed = false;
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            Key key = KeyMap.ToEngine((KeyboardKey)k);
            if (key == Key.Enter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
            {
                AltEnterPressed = true;
                continue; // the window's key, not the game's
            }
            if (key is Key.Shift or Key.Control) input.KeyHeld(key, true);
            input.KeyDown(key);
        }
    }
}
