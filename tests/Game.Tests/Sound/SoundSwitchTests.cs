/*
 * Drives the pause overlay's sound and music switches through key presses and clicks, then reads
 * the outcome from the mixer, the labels, the data model and the stored preferences. The helpers
 * pause, resume, find a button and fire a volley, each stepping the frames its input needs. The
 * button clicks come between a pause and a resume, while volleys need play running. One test
 * reopens a scene on the same data folder; the others measure a volley's band sounds and the
 * music's level.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content.Audio;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Analytics;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;

namespace Snapfruit.Game.Tests.Sound;

/// <summary>The Sound and Music lines of the pause overlay, clicked as a player would.</summary>
[Collection("engine")]
public sealed class SoundSwitchTests
{
    /// <summary>
    /// Finds a button by its object name, such as "Sound", not by its label text, among the direct
    /// children of the overlay's first child. The result is in screen pixels; First throws if no
    /// child has the name.
    /// </summary>
    private static Vector2 CentreOf(TestScene t, string button)
    {
        Transform card = t.Scene.PauseMenu.overlay.Transform.GetChild(0);
        SceneObject o = Enumerable.Range(0, card.ChildCount).Select(card.GetChild).First(c => c.SceneObject.Name == button).SceneObject;
        return o.GetComponent<RectTransform>()!.ComputeScreenRect(t.Context.Screen).Center;
    }

    /// <summary>
    /// Escape toggles the pause, so the assertion catches a call made while already paused. The key
    /// takes effect only in the frame that follows it.
    /// </summary>
    private static void Pause(TestScene t)
    {
        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        Assert.True(t.Scene.PauseMenu.IsPaused);
    }

    private static void Resume(TestScene t)
    {
        t.Context.Input.KeyDown(Key.Escape);
        t.Frame();
        Assert.False(t.Scene.PauseMenu.IsPaused);
    }

    /// <summary>Fires one volley at the first enemy's head and lets it fly a little.</summary>
    private static void Volley(TestScene t)
    {
        // A second volley may come while the gun is still busy with the first, so this waits up to
        // 3 seconds.
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 3), "the gun never got ready");
        t.Click(t.Enemy(0).Zone(bodyParts.Head).Transform.Position);
        t.Run(0.1);
    }

    [Fact]
    public void Sound_off_in_the_overlay_silences_at_once_stays_off_and_survives_a_restart()
    {
        // Declared outside both scenes so that the folder outlives them and carries the
        // preferences from the first to the second.
        using var data = new TempFolder();
        using (var t = new TestScene(dataDirectory: data.Path).Start())
        {
            AudioMixer mixer = AudioMixer.Of(t.Context);
            t.TapToStart();
            Volley(t);
            Assert.True(mixer.BusyVoices > 0, "a volley with sound on is not heard");
            Assert.NotNull(mixer.Music);

            Pause(t);
            Assert.Equal("SOUND: ON", t.Scene.PauseMenu.soundLabel.Text);
            t.Click(CentreOf(t, "Sound"));
            Assert.Equal("SOUND: OFF", t.Scene.PauseMenu.soundLabel.Text);
            Assert.False(DataModel.IsSoundOpen);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, t.Context.Prefs.GetInt("IsSoundOpen", -1));
            Assert.Equal(0, mixer.BusyVoices); // what was playing stopped at once
            Assert.Null(mixer.Music);
            Assert.Equal(0f, mixer.MasterVolume);
            Assert.True(t.Gun().canShoot || t.Gun().myCor != null, "the click reached the game");

            Resume(t);
            Volley(t);
            // The same volley gave busy voices with sound on, so zero here shows that new sounds
            // are held back too, not just old ones stopped.
            Assert.Equal(0, mixer.BusyVoices);
            Assert.Null(mixer.Music);
            t.Context.Quit();
        }

        using (var again = new TestScene(dataDirectory: data.Path).Start())
        {
            AudioMixer mixer = AudioMixer.Of(again.Context);
            Assert.False(again.Scene.Sounds.SoundOpen);
            Assert.Equal(0f, mixer.MasterVolume);
            again.TapToStart();
            Volley(again);
            Assert.Equal(0, mixer.BusyVoices);

            Pause(again);
            Assert.Equal("SOUND: OFF", again.Scene.PauseMenu.soundLabel.Text);
            again.Click(CentreOf(again, "Sound"));
            Assert.True(DataModel.IsSoundOpen);
            // The volume returns at the click, still paused; voices are checked only after the
            // resume and a new volley.
            Assert.Equal(1f, mixer.MasterVolume);
            Resume(again);
            Volley(again);
            Assert.True(mixer.BusyVoices > 0, "sound switched back on is not heard");
        }
    }

    [Fact]
    public void The_bands_of_a_volley_sound_apart_in_pitch_and_time()
    {
        using var t = new TestScene().Start();
        AudioMixer mixer = AudioMixer.Of(t.Context);
        t.TapToStart();
        t.Run(0.5);
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 3), "the gun never got ready");
        // Pressed by hand rather than through Volley, whose 0.1 seconds would pass without the
        // voices being looked at.
        t.Context.Input.PointerDown(t.ScreenPoint(t.Enemy(0).Zone(bodyParts.Head).Transform.Position));
        var startedIn = new Dictionary<long, (long Frame, float Pitch)>(); // by start order
        for (int f = 0; f < 20; f++)
        {
            t.Frame();
            if (f == 0) t.Context.Input.PointerUp(t.Context.Input.PointerPosition);
            // A voice can play one clip over several frames, so TryAdd keeps the first sighting,
            // with its frame and pitch. Keying by start order rather than voice index keeps a
            // reused voice's sounds apart.
            for (int v = 0; v < mixer.VoiceCount; v++)
                if (mixer.ClipOf(v) == t.Scene.Sounds.Bank.BandRelease) startedIn.TryAdd(mixer.StartOrderOf(v), (t.Context.Clock.FrameCount, mixer.PitchOf(v)));
        }
        float[] pitches = startedIn.Values.Select(s => s.Pitch).ToArray();

        Assert.Equal(PlayerController.BandsPerVolley, startedIn.Count);
        // Integer division rounds down: 5 bands would need at least 2 different starting frames.
        Assert.True(startedIn.Values.Select(s => s.Frame).Distinct().Count() >= PlayerController.BandsPerVolley / 2, "the bands of a volley start together");
        // Pitches must differ after rounding to three decimals: 1.0001 and 1.0004 would count as
        // one and fail.
        Assert.Equal(pitches.Length, pitches.Select(p => MathF.Round(p, 3)).Distinct().Count());
        Assert.True(pitches.Max() - pitches.Min() >= 0.12f, $"pitches {string.Join(", ", pitches)}");
    }

    [Fact]
    public void Music_plays_on_the_title_goes_down_in_play_comes_back_up_after_and_has_its_own_stored_switch()
    {
        using var t = new TestScene().Start();
        AudioMixer mixer = AudioMixer.Of(t.Context);
        t.Frame();
        Assert.Same(t.Scene.Sounds.Bank.Music, mixer.Music); // the title, before any tap
        Assert.Equal(GameSounds.MusicVolume, mixer.MusicLevel);
        t.TapToStart();
        // Runs just past the fade's length, so the level has settled before it is compared.
        t.Run(GameSounds.MusicDown + 0.1);
        Assert.Same(t.Scene.Sounds.Bank.Music, mixer.Music);
        Assert.Equal(GameSounds.MusicInPlay, mixer.MusicLevel, 4); // quieter under play

        Pause(t);
        t.Click(CentreOf(t, "Music"));
        Assert.Equal("MUSIC: OFF", t.Scene.PauseMenu.musicLabel.Text);
        Assert.False(DataModel.IsMusicOpen);
        Assert.Equal(0, t.Context.Prefs.GetInt("IsMusicOpen", -1));
        Assert.True(DataModel.IsSoundOpen, "music off must leave the effects on");
        Assert.Null(mixer.Music);

        t.Click(CentreOf(t, "Music"));
        Assert.Null(mixer.Music); // nothing new starts while paused...
        Resume(t);
        t.Frame();
        Assert.Same(t.Scene.Sounds.Bank.Music, mixer.Music); // ...and the music is back as play goes on, at play's level
        Assert.Equal(GameSounds.MusicInPlay, mixer.MusicLevel, 4);

        Pause(t);
        t.Click(CentreOf(t, "Restart"));
        t.Run(GameSounds.MusicUp + 0.1);
        Assert.Same(t.Scene.Sounds.Bank.Music, mixer.Music); // the rebuilt level waits for its tap, with the music up again
        Assert.Equal(GameSounds.MusicVolume, mixer.MusicLevel, 4);
    }
}
