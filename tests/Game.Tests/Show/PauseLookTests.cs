/*
 * Checks how the pause overlay's buttons look as simulated key and pointer input reaches a real
 * scene. Its one test is a single sequence: give an input, run a frame, then read the look's
 * state, panel colour or label. Later steps build on earlier ones, since the press that shows the
 * pressed look also turns the sound off.
 */
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Show;

/// <summary>The pause overlay's buttons under the pointer, held down, and as switches on and off.</summary>
[Collection("engine")]
public sealed class PauseLookTests
{
    /// <summary>
    /// Searches only the card's direct children by exact object name; a name that matches none
    /// throws with that name, so the test stops at the lookup.
    /// </summary>
    private static ButtonLook Look(TestScene t, string name)
    {
        Transform card = HudBuilder.PauseCard(t.Scene.PauseMenu.overlay);
        for (int i = 0; i < card.ChildCount; i++)
            if (card.GetChild(i).SceneObject.Name == name) return card.GetChild(i).SceneObject.GetComponent<ButtonLook>()!;
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void A_button_shows_the_pointer_over_it_a_press_and_a_switch_turned_off()
    {
        using var t = new TestScene().Start();
        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        ButtonLook sound = Look(t, "Sound"), shake = Look(t, "Vibration");
        // One point serves the move, press and release, so the whole click stays on the sound
        // button.
        var at = sound.panel.RectTransform!.ComputeScreenRect(t.Context.Screen).Center;
        Assert.Equal((ButtonLook.State.Rest, ButtonLook.RestColor), (sound.Shown, sound.panel.Color));
        Assert.Equal(PauseMenu.ShakeOnText, t.Scene.PauseMenu.vibrationLabel.Text);

        t.Context.Input.PointerMove(at);
        t.Frame();
        Assert.Equal((ButtonLook.State.Hover, ButtonLook.HoverColor), (sound.Shown, sound.panel.Color));
        Assert.Equal(ButtonLook.State.Rest, shake.Shown);

        t.Context.Input.PointerDown(at);
        t.Frame();
        Assert.Equal((ButtonLook.State.Pressed, ButtonLook.PressedColor), (sound.Shown, sound.panel.Color));
        Assert.True(sound.Transform.LocalScale.X < 1f);

        t.Context.Input.PointerUp(at);
        t.Frame();
        // The pointer leaves the button first, because off is told by colour alone: the state is
        // Rest again, but with OffColor in place of RestColor.
        t.Context.Input.PointerMove(new System.Numerics.Vector2(2, 2));
        t.Frame();
        Assert.False(t.Scene.Sounds.SoundOpen); // the press toggled it
        Assert.Equal((ButtonLook.State.Rest, ButtonLook.OffColor), (sound.Shown, sound.panel.Color));
        Assert.Equal(ButtonLook.RestColor, shake.panel.Color);

        t.Scene.PauseMenu.ToggleVibration();
        t.Frame();
        Assert.Equal(PauseMenu.ShakeOffText, t.Scene.PauseMenu.vibrationLabel.Text);
        Assert.Equal(ButtonLook.OffColor, shake.panel.Color);
        Assert.False(DataModel.IsVibrationOpen);
    }
}
