using OrvelSDK;
using Snapfruit.Content.Audio;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Esc pauses the game (time scale 0) behind a small overlay with Resume, Screen shake on/off (the stored vibration switch), Sound
/// on/off, Music on/off, Restart level and Quit; Esc again or Resume goes back to the game. The overlay takes every click, so a
/// click on it never reaches the gun.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject overlay = null!;
    public UIText vibrationLabel = null!;
    public UIText soundLabel = null!;
    public UIText musicLabel = null!;
    public GameSounds sounds = null!;

    private float _timeScaleBeforePause = 1f;

    public bool IsPaused => overlay.ActiveSelf;

    protected override void OnFrame()
    {
        // Something else may set the time running while the overlay is up (the window shown again):
        // the pause holds, and Resume returns to that newer time scale.
        if (IsPaused && Context.Clock.TimeScale != 0)
        {
            _timeScaleBeforePause = Context.Clock.TimeScale;
            Context.Clock.TimeScale = 0;
        }
        if (Context.Input.GetKeyDown(Key.Escape))
        {
            if (IsPaused) Resume();
            else Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused) return;
        _timeScaleBeforePause = Context.Clock.TimeScale;
        Context.Clock.TimeScale = 0;
        ShowVibration();
        ShowSound();
        overlay.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        overlay.SetActive(false);
        Context.Clock.TimeScale = _timeScaleBeforePause;
        GameSound.Play(SoundMoment.Click); // heard once time runs again: nothing starts while paused
    }

    /// <summary>Turns vibration on or off in the stored settings and shows a shake when it comes on.</summary>
    public void ToggleVibration()
    {
        DataModel.IsVibrationOpen = !DataModel.IsVibrationOpen;
        ShowVibration();
        if (DataModel.IsVibrationOpen) Helper.Vibrate(VibrationType.Medium);
    }

    /// <summary>Turns all sound on or off in the stored settings; what is playing stops at once.</summary>
    public void ToggleSound()
    {
        sounds.SoundOpen = !sounds.SoundOpen;
        ShowSound();
    }

    /// <summary>Turns the music on or off in the stored settings.</summary>
    public void ToggleMusic()
    {
        sounds.MusicOpen = !sounds.MusicOpen;
        ShowSound();
    }

    /// <summary>Rebuilds the current level behind the start panel.</summary>
    public void RestartLevel()
    {
        Resume();
        LevelManager.Instance.LoadLevel();
        UIManager.Instance.SetStartPanel(true);
    }

    public void Quit()
    {
        Resume();
        Context.RequestQuit();
    }

    private void ShowSound()
    {
        soundLabel.Text = sounds.SoundOpen ? "SOUND: ON" : "SOUND: OFF";
        musicLabel.Text = sounds.MusicOpen ? "MUSIC: ON" : "MUSIC: OFF";
    }

    // On a desktop the stored vibration switch is the camera shake, and says so.
    private void ShowVibration() => vibrationLabel.Text = DataModel.IsVibrationOpen ? ShakeOnText : ShakeOffText;

    public const string ShakeOnText = "SCREEN SHAKE: ON", ShakeOffText = "SCREEN SHAKE: OFF";
}
