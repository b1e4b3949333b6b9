/*
 * Turns the bytes of a WAV file into its format and samples, checking the header's figures against
 * one another and against the file's length on the way. Read loads a file and passes it to Parse,
 * which walks the chunks from byte 12, takes the format from "fmt " and returns once it has copied
 * "data". The format therefore has to come before the samples. Length and loudness are worked out
 * from the finished record on each call.
 */
using System.Buffers.Binary;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>A 16-bit PCM WAV file read back: its format and its samples (interleaved).</summary>
public sealed record WavFile(int SampleRate, int Channels, int BitsPerSample, short[] Samples)
{
    /// <summary>
    /// A frame holds one sample per channel: 88200 samples in stereo are 44100 frames, one second
    /// at 44100 Hz.
    /// </summary>
    public long Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>
    /// Widened to int first, as Math.Abs of the short -32768 would overflow; Max throws on an empty
    /// array, hence the 0.
    /// </summary>
    public int PeakAbs => Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));

    /// <summary>
    /// Full scale, 32768, is 0 dB; a peak of 16384 gives about -6.02, and silence gives negative
    /// infinity.
    /// </summary>
    public double PeakDbfs => 20 * Math.Log10(PeakAbs / 32768.0);

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>A whole WAV file's bytes read back; <paramref name="path"/> names it in the error.</summary>
    public static WavFile Parse(byte[] b, string path)
    {
        if (b.Length < 44 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        // The RIFF size leaves out its own 8-byte header, so a 1044-byte file must state 1036.
        if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)) != b.Length - 8)
            throw new InvalidDataException($"{path}: the RIFF size does not match the file");
        int at = 12, rate = 0, channels = 0, bits = 0;
        while (at + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.AsSpan(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 8)) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 10));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 22));
                // Players seek and size their buffers by these two, not by the three above.
                long byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 16));
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 20));
                // 16-bit stereo needs 2 * 16 / 8 = 4 bytes a frame, and at 44100 Hz a byte rate of
                // 176400.
                if (blockAlign != channels * bits / 8) throw new InvalidDataException($"{path}: block align {blockAlign}, the format needs {channels * bits / 8}");
                if (byteRate != (long)rate * blockAlign) throw new InvalidDataException($"{path}: byte rate {byteRate}, the format needs {(long)rate * blockAlign}");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples must run to the last byte, so a file with a chunk after them is
                // refused.
                if (at + 8 + size != b.Length) throw new InvalidDataException($"{path}: the data size does not match the file");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 8 + 2 * i));
                return new WavFile(rate, channels, bits, samples);
            }
            // Chunks of other kinds are stepped over by their stated size.
            at += 8 + size;
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
