namespace Snapfruit.Engine.Tests.Audio;

/// <summary>The mixer's buses: a lead sound over the rest, which ducks under it, and the music's own level.</summary>
[Collection("engine")]
public sealed class DuckingTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static SoundClip Constant(float level, double seconds, bool loop = false) =>
        new("constant", Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), loop);

    /// <summary>The right channel of the next <paramref name="seconds"/> of sound.</summary>
    private static float[] Next(AudioMixer mixer, double seconds)
    {
        var buffer = new float[(int)Math.Round(seconds * Rate) * AudioMixer.Channels];
        mixer.Mix(buffer);
        return buffer.Where((_, i) => i % 2 == 1).ToArray();
    }

    private static int At(double seconds) => (int)Math.Round(seconds * Rate);

    [Fact]
    public void A_lead_ducks_the_rest_and_the_music_while_it_starts_and_lets_them_back_and_is_never_ducked_itself()
    {
        var mixer = new AudioMixer(new Clock());
        mixer.Play(Constant(0.2f, 2));
        mixer.PlayMusic(Constant(0.1f, 1, loop: true));
        Assert.Equal(0.3f, Next(mixer, 0.05)[^1], 4);

        mixer.PlayLead(Constant(0.4f, 2));
        float[] under = Next(mixer, 1.5);
        float ducked = 0.3f * AudioMixer.DuckDepth + 0.4f;
        Assert.InRange(under[0], ducked, 0.7f + 1e-4f);                   // the ramp down, no jump
        Assert.Equal(ducked, under[At(AudioMixer.DuckAttack) + 1], 4);   // down within the attack
        Assert.Equal(ducked, under[At(AudioMixer.DuckHold) - 1], 4);     // held while the lead starts
        Assert.Equal(0.7f, under[At(AudioMixer.DuckHold + 8 * AudioMixer.DuckRelease)], 3); // back, the lead on top as it is
        for (int i = At(AudioMixer.DuckHold); i < under.Length; i++)
            Assert.True(under[i] >= under[i - 1] - 1e-6f, $"the rest fell again at {i} while coming back");
        Assert.Equal(1f, mixer.DuckGain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_duck_asked_ahead_lowers_the_rest_from_then_and_a_lead_in_its_wait_holds_it_else_it_lets_go(bool leadComes)
    {
        var mixer = new AudioMixer(new Clock());
        mixer.Play(Constant(0.2f, 3));
        mixer.DuckAhead(0.1f);
        float[] before = Next(mixer, 0.15);
        Assert.Equal(0.2f, before[At(0.1) - 1], 4);                      // nothing yet
        Assert.Equal(0.2f * AudioMixer.DuckDepth, before[At(0.1 + AudioMixer.DuckAttack) + 1], 4);

        if (leadComes) mixer.PlayLead(Constant(0f, 0.5));                // at 0.15 s, inside the wait
        float[] after = Next(mixer, 1.0);
        float heldTo = leadComes ? 0.15f - 0.15f + AudioMixer.DuckHold : 0.1f - 0.15f + AudioMixer.DuckWait;
        Assert.Equal(0.2f * AudioMixer.DuckDepth, after[At(heldTo) - 2], 4);
        Assert.True(after[At(heldTo + 5 * AudioMixer.DuckRelease)] > 0.19f, "the duck never let go");
    }

    [Fact]
    public void The_music_glides_to_its_new_level_in_game_time_and_a_fade_of_no_time_is_at_once()
    {
        var mixer = new AudioMixer(new Clock());
        mixer.PlayMusic(Constant(0.4f, 1, loop: true));
        mixer.FadeMusic(0.5f, 0.2f);
        float[] gliding = Next(mixer, 0.3);
        Assert.Equal(0.4f * 0.75f, gliding[At(0.1)], 3);
        Assert.Equal(0.2f, gliding[At(0.25)], 4);
        mixer.Skip(At(0.1)); // with no output the level moves on all the same
        mixer.FadeMusic(1f, 0.1f);
        mixer.Skip(At(0.05));
        Assert.Equal(0.75f, mixer.MusicLevel, 3);

        mixer.FadeMusic(0.25f, 0f);
        Assert.Equal(0.1f, Next(mixer, 0.01)[0], 4);
    }
}
