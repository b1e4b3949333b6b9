/*
 * Checks how the mixer turns clips into stereo sound: which voice a new sound gets, pitch, pan and
 * delay, the limiter, looping, holding, and the samples handed to an output. The clips are built
 * from plain numbers so that the expected samples can be worked out by hand. Mix pulls frames into
 * an interleaved buffer, left at even indices and right at odd ones. Mixing moves the voices on,
 * so the order and length of the Mix and Skip calls are part of what is checked. One test drives
 * an engine context instead, to follow game time into an output, and another counts allocated
 * bytes.
 */
namespace Snapfruit.Engine.Tests.Audio;

[Collection("engine")]
public sealed class MixerTests
{
    private static SoundClip Constant(string name, float level, int length) => new(name, Enumerable.Repeat(level, length).ToArray());

    /// <summary>Loud for its first block, then a tail far below the quiet level.</summary>
    private static SoundClip Fading(string name) =>
        new(name, Enumerable.Range(0, 4 * SoundClip.TailBlock).Select(i => i < SoundClip.TailBlock ? 0.8f : 0.001f).ToArray());

    /// <summary>
    /// Mixes the next frames into a new buffer and returns it. Frame k sits at index 2k for the
    /// left channel and 2k + 1 for the right, and a second call goes on where the first stopped.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * AudioMixer.Channels];
        mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Each row gives the reason, the kind of sound on each voice and the voice a new sound must
    /// get. In "L F F L" voice 0 is the oldest but loud, so the older of the two quiet ones, voice
    /// 1, is taken.
    /// </summary>
    public static TheoryData<string, string, int> Stealing => new()
    {
        // voices started in order 0..3 as: L loud for long, F fading (quiet once past its first block)
        { "free voice first, even with quiet ones about", "F L L -", 3 },
        { "all busy: the oldest quiet one, not the oldest", "L F F L", 1 },
        { "all busy, none quiet: the oldest", "L L L L", 0 },
        { "a quiet voice that is older than a loud one still goes first", "F L L L", 0 },
    };

    [Theory]
    [MemberData(nameof(Stealing))]
    public void A_new_sound_takes_a_free_voice_else_the_oldest_quiet_one_else_the_oldest(string why, string voices, int expected)
    {
        var mixer = new AudioMixer(new Clock(), voiceCount: 4);
        SoundClip loud = Constant("loud", 0.5f, AudioMixer.SampleRate);
        string[] kinds = voices.Split(' ');
        // Voices fill in order, so the index is also the age. A "-" starts nothing, which leaves
        // that voice free; it has to come last, or the later sounds would land one voice lower
        // than asserted.
        for (int i = 0; i < kinds.Length; i++)
            if (kinds[i] != "-") Assert.Equal(i, mixer.Play(kinds[i] == "F" ? Fading("fading" + i) : loud));
        // Ten frames past the loud block puts the fading clips in their tail, yet they are four
        // blocks long and so still busy: the new sound has to steal them, not find them free.
        Mix(mixer, SoundClip.TailBlock + 10); // the fading ones are now in their tail

        // A free voice must not count as quiet either, since "-" is not "F".
        for (int i = 0; i < kinds.Length; i++)
            Assert.Equal(kinds[i] == "F", mixer.IsQuiet(i));
        Assert.True(mixer.Play(Constant("new", 0.2f, 100)) == expected, why);
    }

    [Fact]
    public void A_sound_waiting_out_its_delay_is_not_quiet_and_a_soft_voice_is()
    {
        // With just two voices, both taken, the third Play has to steal. Voice 0 is the older one,
        // so getting voice 1 shows that a delayed sound does not pass for quiet merely because
        // nothing of it is heard yet.
        var mixer = new AudioMixer(new Clock(), voiceCount: 2);
        SoundClip loud = Constant("loud", 0.5f, AudioMixer.SampleRate);
        mixer.Play(loud, delay: 0.5f);
        mixer.Play(loud, volume: 0.05f); // 0.025 at this volume: under -30 dBFS
        Assert.False(mixer.IsQuiet(0));
        Assert.True(mixer.IsQuiet(1));
        Assert.Equal(1, mixer.Play(loud));
    }

    [Theory]
    [InlineData(1f, 4800)]
    [InlineData(2f, 2400)]
    [InlineData(0.5f, 9600)]
    public void Pitch_changes_how_long_a_sound_lasts_and_volume_and_pan_its_level(float pitch, int lasts)
    {
        // A clip of 4800 samples read at pitch 2 is used up after 4800 / 2 = 2400 frames, and at
        // 0.5 after 9600. Mixing one frame less must leave the voice busy and the last frame must
        // free it, which pins the length to the exact frame.
        var mixer = new AudioMixer(new Clock());
        int v = mixer.Play(Constant("tone", 0.5f, 4800), volume: 0.5f, pitch: pitch, pan: 1f);
        float[] first = Mix(mixer, lasts - 1);
        Assert.True(mixer.IsBusy(v));
        Assert.Equal(0f, first[0]);          // panned hard right: nothing on the left
        Assert.Equal(0.25f, first[1], 4);    // 0.5 at half volume
        Mix(mixer, 1);
        Assert.False(mixer.IsBusy(v));
    }

    [Fact]
    public void Delay_holds_a_sound_back_by_that_many_samples()
    {
        var mixer = new AudioMixer(new Clock());
        mixer.Play(Constant("tone", 0.5f, 1000), delay: 0.01f); // 480 samples
        float[] out_ = Mix(mixer, 1000);
        // Frame 479 is the last silent one and frame 480 the first with sound; both are read from
        // the right channel.
        Assert.Equal(0f, out_[2 * 479 + 1]);
        Assert.Equal(0.5f, out_[2 * 480 + 1], 4);
    }

    [Fact]
    public void The_limiter_keeps_32_full_scale_voices_and_the_music_under_the_ceiling_and_master_zero_is_silence()
    {
        var mixer = new AudioMixer(new Clock());
        // Flips sign every 50 samples. The 32 voices differ by 0.01 in pitch, so they start in
        // step, adding up to far more than full scale, and then drift apart, which gives the
        // limiter a level that keeps changing.
        float[] square = Enumerable.Range(0, 4800).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray();
        for (int i = 0; i < 32; i++) mixer.Play(new SoundClip("square", square), pitch: 1f + i * 0.01f);
        mixer.PlayMusic(new SoundClip("music", square, loop: true));
        float[] mixed = Mix(mixer, 4000);
        float peak = mixed.Max(MathF.Abs);
        Assert.True(peak <= AudioMixer.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > 0.8f, "the limiter should not crush the mix to nothing");
        var pcm = new short[mixed.Length];
        AudioMixer.ToPcm16(mixed, pcm);
        // One decibel below full scale is 32767 * 0.891, about 29204. The cast to int matters
        // because Math.Abs on a short throws for -32768.
        Assert.True(pcm.Max(s => Math.Abs((int)s)) < 32767 * Math.Pow(10, -1 / 20.0));

        // The music loops, so there is still sound to be heard here, and the silence must come
        // from the master volume. It holds from the first sample on, with no fade left over.
        mixer.MasterVolume = 0f;
        Assert.All(Mix(mixer, 2000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void After_one_loud_peak_the_limiter_holds_the_gain_down_and_then_lets_it_rise_back_smoothly()
    {
        var mixer = new AudioMixer(new Clock());
        // One sample at 4, then a second at full scale, then half a second at half scale.
        float[] clip = [4f, .. Enumerable.Repeat(1f, AudioMixer.SampleRate), .. Enumerable.Repeat(0.5f, AudioMixer.SampleRate / 2)];
        mixer.Play(new SoundClip("peak", clip));
        // Keeps the odd indices, the right channel, so that index i is frame i of the clip.
        float[] right = Mix(mixer, clip.Length).Where((_, i) => i % 2 == 1).ToArray();
        // The gain that brings the peak of 4 down to the ceiling. The samples after it are 1, so
        // from index 1 on the output is the gain itself and can be compared with it directly.
        float held = AudioMixer.Ceiling / 4f;
        int tau = (int)(AudioMixer.LimiterRelease * AudioMixer.SampleRate);

        Assert.Equal(AudioMixer.Ceiling, right[0], 4);
        Assert.InRange(right[1], held, held + 0.01f);       // held down right after the peak
        // One time constant on, the gain has come back about 63 % of the way (1 - 1/e), still under the ceiling.
        float expected = 1f - (1f - held) / MathF.E;
        Assert.InRange(right[tau], expected - 0.02f, expected + 0.02f);
        // Starts at 2 because index 0 is the peak itself; each sample is compared with the one
        // before it, so the gain may stand still but not dip.
        for (int i = 2; i <= tau; i++) Assert.True(right[i] >= right[i - 1], $"the gain fell back at sample {i}");
        Assert.Equal(AudioMixer.Ceiling, right[AudioMixer.SampleRate - 1], 4); // full scale, limited
        Assert.Equal(0.5f, right[^1], 3);                                       // half scale passes untouched again
    }

    [Fact]
    public void A_loop_played_faster_reads_between_its_samples_and_wraps_with_the_overshoot()
    {
        const int length = 101;
        const float pitch = 1.5f;
        float[] samples = Enumerable.Range(0, length).Select(i => MathF.Sin(i * 0.37f) * 0.5f).ToArray();
        // The expected sample at a position in the endless loop: a straight line between two
        // neighbours, where the neighbour of the last sample is the first. Position 100.5 lies
        // halfway between samples 100 and 0, and position 102 becomes 1, not 0, so the overshoot
        // is kept.
        float At(double position)
        {
            double p = position % length;
            int i = (int)p;
            return (float)(samples[i] + (samples[(i + 1) % length] - samples[i]) * (p - i));
        }
        var mixed = new AudioMixer(new Clock());
        int voice = mixed.Play(new SoundClip("loop", samples, loop: true), pitch: pitch);

        // The first block ends just as the first pass ends (68 * 1.5 = 102, past 101).
        float[] first = [.. Mix(mixed, 68), .. Mix(mixed, 432)];
        // Skip must move the loop on as mixing does: 500 mixed frames and 333 skipped ones put the
        // next block at frame 833.
        mixed.Skip(333);
        float[] after = Mix(mixed, 500);

        Assert.True(mixed.IsBusy(voice));
        for (int k = 0; k < 500; k++)
        {
            Assert.Equal(At(k * pitch), first[2 * k + 1], 4);
            Assert.Equal(At((833 + k) * pitch), after[2 * k + 1], 4);
        }
    }

    [Fact]
    public void Held_while_time_stands_still_or_the_window_is_hidden_nothing_starts_and_voices_keep_their_place()
    {
        var clock = new Clock();
        var held = new AudioMixer(clock);
        // The reference: it plays the same clip on its own clock and is not held, so it shows what
        // the held mixer must produce once it goes on.
        var steady = new AudioMixer(new Clock());
        float[] ramp = Enumerable.Range(0, 4000).Select(i => i / 4000f).ToArray();
        var clip = new SoundClip("ramp", ramp);
        held.Play(clip);
        steady.Play(clip);
        Mix(held, 1000);
        Mix(steady, 1000);

        clock.TimeScale = 0f;
        Assert.True(held.IsHeld);
        // A sound asked for while held is refused with -1 and not queued; the single busy voice at
        // the end confirms that neither refused call started later.
        Assert.Equal(-1, held.Play(clip));
        Assert.All(Mix(held, 500), s => Assert.Equal(0f, s));
        // Skipping while held must not move the voice either, or the comparison below would be 500
        // samples out.
        held.Skip(500);
        clock.TimeScale = 1f;
        held.WindowHidden = true;
        Assert.Equal(-1, held.Play(clip));
        Assert.All(Mix(held, 500), s => Assert.Equal(0f, s));
        held.WindowHidden = false;

        Assert.Equal(Mix(steady, 1000), Mix(held, 1000)); // it goes on exactly where it stopped
        Assert.Equal(1, held.BusyVoices);
    }

    private sealed class Recorder : IAudioOutput
    {
        public long Frames;
        public readonly List<int> PerFrame = new();
        /// <summary>
        /// Only counts the frames it is offered and mixes nothing, so the test sees the amounts
        /// alone.
        /// </summary>
        public void Pump(AudioMixer mixer, int gameFrames)
        {
            Frames += gameFrames;
            PerFrame.Add(gameFrames);
        }
        public void Dispose() { }
    }

    [Fact]
    public void Each_frame_hands_the_output_its_game_time_in_samples_with_fractions_carried()
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
        var recorder = new Recorder();
        AudioMixer.Of(context).Output = recorder;
        // A fixed seed gives the same frame lengths in each run of the test.
        var random = new Random(3);
        for (int i = 0; i < 900; i++)
        {
            // Normal speed, then a pause for frames 300 to 399, normal speed again, and 0.37 from
            // frame 600 on. A frame of 1/144 s is 333.33 samples, so dropping the fraction would
            // soon add up to more than the one sample allowed below.
            context.Clock.TimeScale = i is >= 300 and < 400 ? 0f : i >= 600 ? 0.37f : 1f;
            context.Frame(i % 7 == 0 ? 1 / 144f : (float)(0.004 + random.NextDouble() * 0.03));
        }
        Assert.InRange(recorder.Frames - context.Clock.Time * AudioMixer.SampleRate, -1.0, 1.0);
        Assert.All(recorder.PerFrame.Skip(300).Take(100), n => Assert.Equal(0, n)); // paused: no samples
        Assert.Equal(recorder.Frames, AudioMixer.Of(context).GameFrames);
    }

    [Fact]
    public void Playing_sounds_and_mixing_blocks_allocate_nothing()
    {
        var mixer = new AudioMixer(new Clock());
        var clips = Enumerable.Range(0, 4).Select(i => new SoundClip("c" + i, Enumerable.Range(0, 3000 + i * 500).Select(k => MathF.Sin(k * 0.05f)).ToArray())).ToArray();
        mixer.PlayMusic(new SoundClip("loop", Enumerable.Range(0, 10000).Select(k => MathF.Sin(k * 0.01f) * 0.2f).ToArray(), loop: true));
        var block = new float[800 * AudioMixer.Channels];
        // Warms up first, so that one-time costs are not counted. Fifty steps are enough to reach
        // each of the branches in Step.
        for (int warm = 0; warm < 50; warm++) Step(warm);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++) Step(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Step(int f)
        {
            // Varies clip, pitch, pan and delay from step to step. A clip lasts several blocks of
            // 800 frames, so voices overlap.
            mixer.Play(clips[f % 4], 0.5f, 0.9f + (f % 5) * 0.05f, (f % 3) - 1, (f % 2) * 0.003f);
            if (f % 20 == 0) mixer.DuckAhead(0.05f);
            if (f % 20 == 3) mixer.PlayLead(clips[f % 4]);
            if (f % 50 == 0) mixer.FadeMusic(f % 100 == 0 ? 0.4f : 1f, 0.5f);
            mixer.Mix(block);
        }
    }
}
