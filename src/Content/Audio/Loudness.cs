namespace Snapfruit.Content.Audio;

/// <summary>
/// How loud a clip is, for balancing the bank: the RMS level, in dBFS, over the clip's active part.
/// The clip is cut into 10 ms windows; the active part is every window whose own RMS is within
/// <see cref="ActiveRange"/> dB of the loudest window, so a long quiet tail or a silent lead-in does not
/// make a sound seem quieter than it is heard.
/// </summary>
public static class Loudness
{
    public const int Window = Snapfruit.Engine.AudioMixer.SampleRate / 100;
    public const double ActiveRange = 20;

    public static double ActiveRmsDb(ReadOnlySpan<float> samples)
    {
        int windows = Math.Max(1, (samples.Length + Window - 1) / Window);
        var energy = new double[windows];
        var counts = new int[windows];
        for (int i = 0; i < samples.Length; i++)
        {
            energy[i / Window] += (double)samples[i] * samples[i];
            counts[i / Window]++;
        }
        double loudest = 0;
        for (int w = 0; w < windows; w++) if (counts[w] > 0) loudest = Math.Max(loudest, energy[w] / counts[w]);
        if (loudest <= 0) return double.NegativeInfinity;
        double floor = loudest * Math.Pow(10, -ActiveRange / 10);
        double sum = 0;
        long n = 0;
        for (int w = 0; w < windows; w++)
        {
            if (counts[w] == 0 || energy[w] / counts[w] < floor) continue;
            sum += energy[w];
            n += counts[w];
        }
        return 10 * Math.Log10(sum / n);
    }

    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return 20 * Math.Log10(peak);
    }

    /// <summary>How long before and after an onset <see cref="OnsetContrastDb"/> listens: 30 ms.</summary>
    public const int OnsetWindow = Snapfruit.Engine.AudioMixer.SampleRate * 30 / 1000;

    /// <summary>
    /// The RMS level in dBFS of interleaved stereo <paramref name="stereo"/> over <paramref name="frames"/>
    /// sample frames from <paramref name="fromFrame"/> (the part inside the buffer); negative infinity for
    /// silence or nothing.
    /// </summary>
    public static double RmsDb(ReadOnlySpan<float> stereo, long fromFrame, int frames)
    {
        long total = stereo.Length / Snapfruit.Engine.AudioMixer.Channels;
        long start = Math.Clamp(fromFrame, 0, total), end = Math.Clamp(fromFrame + frames, 0, total);
        if (end <= start) return double.NegativeInfinity;
        double sum = 0;
        for (long i = start * 2; i < end * 2; i++) sum += (double)stereo[(int)i] * stereo[(int)i];
        return sum > 0 ? 10 * Math.Log10(sum / ((end - start) * 2)) : double.NegativeInfinity;
    }

    /// <summary>
    /// How far a sound that starts at <paramref name="onsetFrame"/> stands out from what played just
    /// before it: the RMS of the <paramref name="window"/> frames from the onset over the RMS of the
    /// <paramref name="window"/> frames before it, in dB (positive infinity over silence).
    /// </summary>
    public static double OnsetContrastDb(ReadOnlySpan<float> stereo, long onsetFrame, int window = OnsetWindow)
    {
        double after = RmsDb(stereo, onsetFrame, window), before = RmsDb(stereo, onsetFrame - window, window);
        if (double.IsNegativeInfinity(after)) return double.NegativeInfinity;
        return double.IsNegativeInfinity(before) ? double.PositiveInfinity : after - before;
    }
}
