/*
 * Measures the clips of the one shared sound bank rather than playing them: each test copies a
 * clip to an array of samples and checks its loudness, peak, length, loop point or pitch. Levels
 * are compared in dB, where a difference of 6 is about a factor of two in amplitude. The burst
 * test alone looks at clip identity and names instead of samples.
 */
using Snapfruit.Content.Audio;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Sound;

/// <summary>The bank's balance, measured with <see cref="Loudness"/> (RMS over the active part, dBFS).</summary>
public sealed class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Shared;

    private static double LoudnessOf(SoundClip clip) => Loudness.ActiveRmsDb(clip.ToArray());

    /// <summary>
    /// Cases carry the clip's name, and the test finds the clip again with Single, so two effects
    /// sharing a name would fail there.
    /// </summary>
    public static TheoryData<string> Effects => new(Bank.Effects.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_within_6_dB_of_every_other_and_peaks_under_minus_1_dBFS(string name)
    {
        SoundClip clip = Bank.Effects.Single(c => c.Name == name);
        double own = LoudnessOf(clip);
        foreach (SoundClip other in Bank.Effects)
        {
            double difference = Math.Abs(own - LoudnessOf(other));
            Assert.True(difference <= 6, $"{name} {own:0.0} dB against {other.Name} {LoudnessOf(other):0.0} dB");
        }
        Assert.True(Loudness.PeakDb(clip.ToArray()) < -1, $"{name} peaks at {Loudness.PeakDb(clip.ToArray()):0.0} dBFS");
    }

    [Fact]
    public void The_music_sits_lower_than_every_effect_and_loops()
    {
        double music = LoudnessOf(Bank.Music);
        double quietest = Bank.Effects.Min(LoudnessOf);
        Assert.True(music <= quietest - 6, $"music {music:0.0} dB, quietest effect {quietest:0.0} dB");
        Assert.True(Bank.Music.Loop);
        // No seam: the jump from the last sample back to the first is no bigger than a usual step.
        float[] m = Bank.Music.ToArray();
        // The limit is the largest step between neighbours, not the average one: for samples 0,
        // 0.2, 0.1 it is 0.2, and the wrap step of 0.1 passes.
        double usual = Enumerable.Range(1, m.Length - 1).Max(i => Math.Abs(m[i] - m[i - 1]));
        Assert.True(Math.Abs(m[0] - m[^1]) <= usual);
    }

    [Fact]
    public void The_squeeze_rises_over_its_second_in_strength_and_pitch()
    {
        float[] s = Bank.Squeeze.ToArray();
        Assert.InRange(Bank.Squeeze.Seconds, 0.95, 1.05);
        int quarter = s.Length / 4;
        // The last window stops short of the clip's end: with 16000 samples a quarter is 4000, so
        // it covers 11000 to 14999 and leaves out the final 1000.
        ReadOnlySpan<float> first = s.AsSpan(0, quarter), last = s.AsSpan(s.Length - quarter - quarter / 4, quarter);
        Assert.True(Loudness.ActiveRmsDb(last) - Loudness.ActiveRmsDb(first) >= 4, "the squeeze does not grow");
        Assert.True(Crossings(last) > 1.8 * Crossings(first), "the squeeze does not rise in pitch");

        // Counts sign changes, taking zero as positive. Both windows have the same length, so the
        // ratio of the counts is a ratio of pitch.
        static int Crossings(ReadOnlySpan<float> x)
        {
            int n = 0;
            for (int i = 1; i < x.Length; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
            return n;
        }
    }

    [Fact]
    public void Each_head_kind_bursts_with_its_own_sound_and_limbs_with_another()
    {
        SoundClip[] bursts = [Bank.BurstOf(0), Bank.BurstOf(1), Bank.BurstOf(2), Bank.BurstOf(-1)];
        Assert.Equal(4, bursts.Distinct().Count());
        Assert.Equal(["burst pumpkin", "burst melon", "burst tomato", "burst limb"], bursts.Select(b => b.Name));
    }
}
