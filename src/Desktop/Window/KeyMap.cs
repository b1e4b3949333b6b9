/*
 * Turns a key code into the engine's own by offset arithmetic for the runs of letters, function
 * keys and digits, then by a switch for single keys; it keeps no state, so the result depends on
 * the argument alone.
 */
using Raylib_cs;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Window;

/// <summary>Raylib's keyboard keys to the engine's <see cref="Key"/>; keys the game never reads map to <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    public static Key ToEngine(KeyboardKey key)
    {
        // The offset carries over, so C, two past A, gives Key.A + 2; this holds only while Key
        // keeps its letters consecutive and in this order, as with F1 to F12 and D0 to D9 below.
        if (key >= KeyboardKey.A && key <= KeyboardKey.Z) return Key.A + (key - KeyboardKey.A);
        if (key >= KeyboardKey.F1 && key <= KeyboardKey.F12) return Key.F1 + (key - KeyboardKey.F1);
        if (key >= KeyboardKey.Zero && key <= KeyboardKey.Nine) return Key.D0 + (key - KeyboardKey.Zero);
        // Keypad digits land on the same keys as the top row: Kp7 and Seven both give Key.D0 + 7.
        if (key >= KeyboardKey.Kp0 && key <= KeyboardKey.Kp9) return Key.D0 + (key - KeyboardKey.Kp0);
        return key switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
            KeyboardKey.LeftControl or KeyboardKey.RightControl => Key.Control,
            KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
            KeyboardKey.Period or KeyboardKey.KpDecimal => Key.Period,
            _ => Key.None,
        };
    }
}
