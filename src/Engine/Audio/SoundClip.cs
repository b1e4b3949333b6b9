namespace Snapfruit.Engine;

/// <summary>
/// A sound as PCM: mono 32-bit float samples at <see cref="AudioMixer.SampleRate"/>, nominally within
/// -1..1. A looping clip plays again from its start when it ends (the music); a one-shot ends.
/// The clip keeps, per block of <see cref="TailBlock"/> samples, the loudest sample from that block to
/// the end, so the mixer can tell at once whether what a voice still has to play is quiet.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Samples per entry of the tail-peak table.</summary>
    public const int TailBlock = 256;

    private readonly float[] _padded;
    private readonly float[] _tailPeak;

    public SoundClip(string name, float[] samples, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        Name = name;
        Loop = loop;
        Length = samples.Length;
        // One guard sample past the end lets the resampler read sample i + 1 without a bounds test:
        // silence after a one-shot, the first sample again after a loop.
        _padded = new float[samples.Length + 1];
        samples.CopyTo(_padded, 0);
        _padded[^1] = loop ? samples[0] : 0f;

        int blocks = (samples.Length + TailBlock - 1) / TailBlock;
        _tailPeak = new float[blocks];
        float peak = 0f;
        for (int b = blocks - 1; b >= 0; b--)
        {
            int end = Math.Min(samples.Length, (b + 1) * TailBlock);
            for (int i = b * TailBlock; i < end; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
            _tailPeak[b] = peak;
        }
        if (loop) Array.Fill(_tailPeak, peak); // a loop always has all of itself still to play
        Peak = peak;
    }

    public string Name { get; }
    public bool Loop { get; }

    /// <summary>Length in samples.</summary>
    public int Length { get; }

    public double Seconds => (double)Length / AudioMixer.SampleRate;

    /// <summary>The loudest sample of the clip (absolute value).</summary>
    public float Peak { get; }

    /// <summary>The samples (a copy; for tests and measurements).</summary>
    public float[] ToArray() => _padded.AsSpan(0, Length).ToArray();

    internal float[] Padded => _padded;

    /// <summary>The loudest sample from <paramref name="position"/> (in samples) to the end.</summary>
    public float TailPeakFrom(int position)
    {
        if (position >= Length) return 0f;
        if (position < 0) position = 0;
        return _tailPeak[position / TailBlock];
    }
}
