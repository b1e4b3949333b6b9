namespace Snapfruit.Content.Audio;

/// <summary>
/// The few building blocks the sound bank is made of: oscillators with gliding pitch, noise, a
/// state-variable filter and envelopes, all writing into mono float buffers at the mixer's rate.
/// Noise comes from a generator of its own, seeded per clip, so the bank is the same on every start
/// and never draws from the game's random generator.
/// </summary>
internal static class Synth
{
    public const int Rate = Snapfruit.Engine.AudioMixer.SampleRate;

    public enum Wave { Sine, Triangle, Saw, Square }

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static Func<double, double> Glide(double from, double to, double seconds) =>
        t => t >= seconds ? to : from * Math.Pow(to / from, t / seconds);

    /// <summary>Adds a tone whose frequency follows <paramref name="frequency"/> and level <paramref name="envelope"/> (both of seconds from the start).</summary>
    public static void Tone(float[] into, double start, double seconds, Func<double, double> frequency,
                            Func<double, double> envelope, Wave wave = Wave.Sine, double amplitude = 1)
    {
        int first = (int)(start * Rate), count = (int)(seconds * Rate);
        double phase = 0;
        for (int k = 0; k < count && first + k < into.Length; k++)
        {
            double t = (double)k / Rate;
            phase += frequency(t) / Rate;
            phase -= Math.Floor(phase);
            double s = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Wave.Saw => 2 * phase - 1,
                _ => phase < 0.5 ? 1 : -1,
            };
            if (first + k >= 0) into[first + k] += (float)(s * envelope(t) * amplitude);
        }
    }

    /// <summary>
    /// Adds noise through a band-pass (or, with <paramref name="lowPass"/>, a low-pass) state-variable
    /// filter whose cutoff follows <paramref name="cutoff"/>.
    /// </summary>
    public static void Noise(float[] into, Random random, double start, double seconds, Func<double, double> cutoff,
                             double q, Func<double, double> envelope, double amplitude = 1, bool lowPass = false)
    {
        int first = (int)(start * Rate), count = (int)(seconds * Rate);
        double low = 0, band = 0, damping = 1 / q;
        for (int k = 0; k < count && first + k < into.Length; k++)
        {
            double t = (double)k / Rate;
            double f = 2 * Math.Sin(Math.PI * Math.Min(cutoff(t), Rate / 6.0) / Rate);
            double x = random.NextDouble() * 2 - 1;
            low += f * band;
            double high = x - low - damping * band;
            band += f * high;
            double s = lowPass ? low : band;
            if (first + k >= 0) into[first + k] += (float)(s * envelope(t) * amplitude);
        }
    }

    /// <summary>A quick rise then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Hit(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Rises over <paramref name="attack"/>, holds, falls linearly over the last <paramref name="release"/> of <paramref name="length"/>.</summary>
    public static Func<double, double> Swell(double attack, double release, double length) =>
        t => Math.Min(Math.Min(1, t / attack), Math.Max(0, (length - t) / release));

    /// <summary>Fades the last <paramref name="seconds"/> out, so no clip ends on a click.</summary>
    public static float[] FadeOut(float[] samples, double seconds = 0.01)
    {
        int n = Math.Min(samples.Length, (int)(seconds * Rate));
        for (int k = 0; k < n; k++) samples[samples.Length - 1 - k] *= (float)k / n;
        return samples;
    }

    public static float[] Scale(float[] samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(samples[i] * gain);
        return samples;
    }

    public static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
