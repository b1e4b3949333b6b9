using System.Diagnostics;
using Snapfruit.Bench.Harness;
using Snapfruit.Content.Audio;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// The mixer at full load: all 32 voices busy with the game's own clips at pitches from 0.8 to 1.25,
/// the music looping under them, and three new sounds a frame (each taking a voice from one that is
/// playing); one frame's worth of sound (1/60 s, 800 stereo frames) mixed, limited and turned into
/// 16-bit PCM, as the WAV output does every frame.
/// </summary>
public static class MixerBench
{
    public const int Voices = AudioMixer.DefaultVoiceCount;
    private const int FrameSamples = AudioMixer.SampleRate / 60;
    private const int NewPerFrame = 3;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 20_000;

    public static void Run(Report report)
    {
        report.Section($"7. Mixing: {Voices} voices and the music, one 1/60 s frame of sound each");
        SoundBank bank = SoundBank.Shared;
        var clock = new Clock();
        var mixer = new AudioMixer(clock, Voices);
        mixer.PlayMusic(bank.Music);
        IReadOnlyList<SoundClip> clips = bank.Effects;
        var mix = new float[FrameSamples * AudioMixer.Channels];
        var pcm = new short[mix.Length];
        int played = 0;

        void Frame()
        {
            while (mixer.BusyVoices < Voices) Start();
            for (int i = 0; i < NewPerFrame; i++) Start();
            mixer.Mix(mix);
            AudioMixer.ToPcm16(mix, pcm);
        }

        void Start()
        {
            SoundClip clip = clips[played % clips.Count];
            mixer.Play(clip, 0.6f, 0.8f + (played * 7 % 10) * 0.05f, (played % 5 - 2) * 0.4f);
            played++;
        }

        for (int i = 0; i < WarmupFrames; i++) Frame();
        var samples = new Samples(MeasuredFrames);
        int fewestBusy = Voices;
        AllocationWindow alloc = AllocationWindow.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            samples.Add(Stopwatch.GetTimestamp() - t0);
            fewestBusy = Math.Min(fewestBusy, mixer.BusyVoices);
        }
        alloc.Stop();

        float peak = 0;
        foreach (float s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        double bytesPerFrame = (double)alloc.Bytes / MeasuredFrames;
        report.Line($"{MeasuredFrames:N0} frames of {FrameSamples} stereo samples after {WarmupFrames} warm-up frames; {played:N0} sounds started; at least {fewestBusy} voices busy after each mix (all {Voices} busy before it)");
        report.Line($"mean {Report.Ms(samples.MeanMs)}, median {Report.Ms(samples.MedianMs)}, p99 {Report.Ms(samples.P99Ms)}, max {Report.Ms(samples.MaxMs)}; last block's peak {Report.F(20 * Math.Log10(peak), "0.0")} dBFS");
        report.Line($"{alloc.Bytes} B allocated in {MeasuredFrames:N0} frames; {alloc.GcText}");
        report.Target("7a", $"mixing {Voices} voices, ms per frame", Report.Ms(samples.MeanMs) + $" mean (p99 {Report.Ms(samples.P99Ms)})", "< 0.1 ms", samples.MeanMs < 0.1);
        report.Target("7b", $"mixing {Voices} voices, bytes per frame", Report.Bytes(bytesPerFrame), "0 B", alloc.Bytes == 0);
    }
}
