/*
 * Drives the pause menu with real key and pointer input and watches the clock, the gun and the
 * stored setting. Tests begin with ReadyToShoot, because a gun that is already busy could not show
 * whether a click on the overlay had fired it. Each input needs a frame to take effect, so a Frame
 * call follows every key press.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Play;

/// <summary>Esc pauses behind the overlay; clicks on it never reach the gun.</summary>
[Collection("engine")]
public sealed class PauseMenuTests
{
    /// <summary>
    /// Buttons are looked up by object name among the children of the overlay's first child, and a
    /// wrong name throws. The centre is computed for the current screen size.
    /// </summary>
    private static Vector2 CentreOf(TestScene t, string button)
    {
        Transform card = t.Scene.PauseMenu.overlay.Transform.GetChild(0);
        SceneObject o = Enumerable.Range(0, card.ChildCount).Select(card.GetChild).First(c => c.SceneObject.Name == button).SceneObject;
        Rect r = o.GetComponent<RectTransform>()!.ComputeScreenRect(t.Context.Screen);
        return r.Center;
    }

    private static int BandsFlying(TestScene t) => t.Scene.Player.Shooting.Bands.Count(b => b.canMove);

    private static TestScene ReadyToShoot()
    {
        var t = new TestScene().Start();
        t.TapToStart();
        // Waiting for an empty sky as well as a ready gun makes a later count of zero bands
        // meaningful.
        Assert.True(t.RunUntil(() => t.Gun().canShoot && BandsFlying(t) == 0, 3), "the gun never got ready");
        return t;
    }

    [Fact]
    public void Clicks_on_the_pause_overlay_fire_nothing_and_resume_brings_time_back()
    {
        using TestScene t = ReadyToShoot();
        Vector3 head = t.Enemy(0).Zone(bodyParts.Head).Transform.Position;

        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        Assert.True(t.Scene.PauseMenu.IsPaused);
        Assert.Equal(0f, t.Context.Clock.TimeScale);

        t.Click(head); // on the veil, right over an enemy's head
        t.Click(CentreOf(t, "Resume"));
        // Run waits for game time to pass, so it relies on the Resume click having restarted the
        // clock.
        t.Run(0.5);

        Assert.False(t.Scene.PauseMenu.IsPaused);
        Assert.Equal(1f, t.Context.Clock.TimeScale);
        Assert.True(t.Gun().canShoot, "a click on the overlay fired a volley");
        Assert.Equal(0, BandsFlying(t));

        // With the overlay gone the same click fires.
        t.Click(head);
        // Either sign proves a shot: bands already moving, or a gun that is no longer ready.
        Assert.True(BandsFlying(t) > 0 || !t.Gun().canShoot);
    }

    [Fact]
    public void The_vibration_button_switches_the_stored_setting_both_ways()
    {
        using TestScene t = ReadyToShoot();
        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        bool before = DataModel.IsVibrationOpen;

        t.Click(CentreOf(t, "Vibration"));
        Assert.Equal(!before, DataModel.IsVibrationOpen);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(before ? 0 : 1, t.Context.Prefs.GetInt("IsVibrationOpen", -1));
        Assert.Contains(before ? "OFF" : "ON", t.Scene.PauseMenu.vibrationLabel.Text);

        t.Click(CentreOf(t, "Vibration"));
        Assert.Equal(before, DataModel.IsVibrationOpen);
        Assert.True(t.Gun().canShoot, "a click on the overlay fired a volley");
    }

    [Fact]
    public void The_pause_holds_when_something_else_sets_time_running()
    {
        using TestScene t = ReadyToShoot();
        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();

        // Only the time scale changes here, not the menu's state, so the next frame must set it
        // back to 0.
        t.Context.Clock.TimeScale = 1f; // the window shown again after being hidden
        t.Frame();
        Assert.Equal(0f, t.Context.Clock.TimeScale);

        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        Assert.Equal(1f, t.Context.Clock.TimeScale);
    }
}
