using System.Buffers.Binary;
using Snapfruit.Bench.Harness;
using Snapfruit.Content.Audio;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// The mix as a player hears it, from the host's own <c>--audio-out</c>: the real program plays two
/// levels headless with the autoplay bot and a seed, writing its WAV; the burst events of that run
/// give each burst's first sample (the mixer's game time in samples when the event is raised, which is
/// where a sound started in that frame begins), and the file is measured there: the RMS of the burst's
/// first 30 ms over the RMS of the 30 ms before it, and the whole file's peak. Then a run of 300 frames
/// with no tap (the title) must not be silent.
/// </summary>
public static class BurstMixBench
{
    public const double ContrastTarget = 10.0;
    public const double PeakTarget = -1.0;
    public const double TitleFloor = -60.0;

    private sealed class BurstMarks(EngineContext run) : IListener<PartBurst>
    {
        public readonly List<(long Frame, bodyParts Kind)> Marks = new();

        void IListener<PartBurst>.Handle(in PartBurst e) => Marks.Add((AudioMixer.Of(run).GameFrames, e.Kind));
    }

    public static void Run(Report report, string directory, int[] seeds)
    {
        report.Section($"8. The mix from --audio-out: bursts over the 30 ms before them, peak, the title (seeds {string.Join(", ", seeds)})");
        Directory.CreateDirectory(directory);
        double fewest = double.PositiveInfinity, loudest = double.NegativeInfinity;
        int bursts = 0;
        foreach (int seed in seeds)
        {
            string wav = Path.Combine(directory, $"levels-seed{seed}.wav");
            BurstMarks? marks = null;
            int code = Host(directory, $"seed{seed}", ["--headless", "--autoplay", "--levels", "2", "--seed", seed.ToString(Report.C), "--audio-out", wav],
                            run => run.PlayEvents.Listen(marks = new BurstMarks(run)));
            if (code != 0 || marks == null)
            {
                report.Line($"seed {seed}: the host ended with code {code}");
                fewest = double.NegativeInfinity;
                continue;
            }
            float[] sound = ReadWav(wav);
            double peak = Loudness.PeakDb(sound);
            loudest = Math.Max(loudest, peak);
            var figures = new List<string>();
            foreach ((long frame, bodyParts kind) in marks.Marks)
            {
                double contrast = Loudness.OnsetContrastDb(sound, frame);
                fewest = Math.Min(fewest, contrast);
                figures.Add($"{frame / (double)AudioMixer.SampleRate:0.00} s {Short(kind)} {contrast:+0.0;-0.0} dB");
                bursts++;
            }
            report.Line($"seed {seed}: {wav}, {sound.Length / 2 / (double)AudioMixer.SampleRate:0.0} s, peak {peak:0.00} dBFS, {marks.Marks.Count} bursts:");
            for (int i = 0; i < figures.Count; i += 6) report.Line("  " + string.Join("; ", figures.Skip(i).Take(6)));
        }
        report.Target("8a", $"every burst over the 30 ms before it ({bursts} bursts)", $"{Report.F(fewest, "0.0")} dB at the least", $">= {ContrastTarget} dB", bursts > 0 && fewest >= ContrastTarget);
        report.Target("8b", "the peak of the levels' sound", $"{Report.F(loudest, "0.00")} dBFS", $"< {PeakTarget} dBFS", loudest < PeakTarget);

        string title = Path.Combine(directory, "title.wav");
        int titleCode = Host(directory, "title", ["--headless", "--frames", "300", "--audio-out", title], null);
        float[] titleSound = titleCode == 0 ? ReadWav(title) : [];
        double titleRms = Loudness.RmsDb(titleSound, 0, titleSound.Length / 2);
        report.Line($"title: {title}, {titleSound.Length / 2 / (double)AudioMixer.SampleRate:0.00} s, RMS {titleRms:0.0} dBFS, peak {Loudness.PeakDb(titleSound):0.0} dBFS");
        report.Target("8c", "300 frames of the title with no tap", $"{Report.F(titleRms, "0.0")} dBFS RMS", $"> {TitleFloor} dBFS", titleRms > TitleFloor);
    }

    private static string Short(bodyParts kind) => kind == bodyParts.Head ? "head" : kind.ToString();

    private static int Host(string directory, string name, string[] args, Action<EngineContext>? built)
    {
        string data = Path.Combine(directory, "data-" + name);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        return HostProgram.Run([.. args, "--data-dir", data], TextWriter.Null, Console.Error, built);
    }

    /// <summary>The samples of a WAV written by the host (16-bit stereo PCM after a 44-byte header), as floats.</summary>
    public static float[] ReadWav(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        const int header = 44;
        var samples = new float[(bytes.Length - header) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(header + 2 * i)) / 32768f;
        return samples;
    }
}
