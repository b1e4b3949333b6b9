using System.Buffers.Binary;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Audio;

/// <summary>
/// The mixer's stream written to a WAV file (<c>--audio-out</c>): 16-bit PCM, 48 kHz, stereo, in game
/// time: each frame adds exactly the samples its game time covered, so the file lasts as long as the
/// game time played and a paused game adds nothing. The sizes in the header are filled in when the file
/// is closed. Writing allocates nothing per frame.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    public const int HeaderBytes = 44;
    private const int ChunkFrames = AudioMixer.BlockFrames;

    private readonly FileStream _file;
    private readonly float[] _mix = new float[ChunkFrames * AudioMixer.Channels];
    private readonly short[] _pcm = new short[ChunkFrames * AudioMixer.Channels];
    private readonly byte[] _bytes = new byte[ChunkFrames * AudioMixer.Channels * 2];
    private bool _closed;

    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public WavFileOutput(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    public void Pump(AudioMixer mixer, int gameFrames)
    {
        while (gameFrames > 0)
        {
            int n = Math.Min(ChunkFrames, gameFrames);
            int samples = n * AudioMixer.Channels;
            mixer.Mix(_mix.AsSpan(0, samples));
            AudioMixer.ToPcm16(_mix.AsSpan(0, samples), _pcm);
            for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), _pcm[i]);
            _file.Write(_bytes, 0, samples * 2);
            FramesWritten += n;
            gameFrames -= n;
        }
    }

    private void WriteHeader(long frames)
    {
        const int blockAlign = AudioMixer.Channels * 2;
        long dataBytes = frames * blockAlign;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        _file.Seek(0, SeekOrigin.End);
    }

    /// <summary>Fills in the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        WriteHeader(FramesWritten);
        _file.Flush(flushToDisk: true);
        _file.Dispose();
    }
}
