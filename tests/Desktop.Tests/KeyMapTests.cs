/*
 * Pins the translation from raylib's key codes to the engine's own keys, one pair per case, so
 * that a changed or dropped entry in KeyMap.ToEngine fails by name.
 */
using Raylib_cs;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

public class KeyMapTests
{
    /// <summary>
    /// The mapping is not one to one: Enter and KpEnter both give Key.Enter. Keys without an engine
    /// counterpart, such as Comma and CapsLock, must give Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.F3, Key.F3)]
    [InlineData(KeyboardKey.F6, Key.F6)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.E, Key.E)]
    [InlineData(KeyboardKey.R, Key.R)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Comma, Key.None)]
    [InlineData(KeyboardKey.LeftShift, Key.Shift)]
    [InlineData(KeyboardKey.RightControl, Key.Control)]
    [InlineData(KeyboardKey.PageDown, Key.PageDown)]
    [InlineData(KeyboardKey.Delete, Key.Delete)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    public void RaylibKey_MapsToEngineKey(KeyboardKey raylib, Key engine)
    {
        Assert.Equal(engine, KeyMap.ToEngine(raylib));
    }
}
