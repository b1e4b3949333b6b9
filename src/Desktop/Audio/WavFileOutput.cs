using System.Buffers.Binary;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Audio;

/// <summary>
/// The mixer's stream written to a WAV file (<c>--audio-out</c>): 16-bit PCM, 48 kHz, stereo, in game
/// time: each frame adds exactly the samples its game time covered, so the file lasts as long as the
/// game time played and a paused game adds nothing. The header's sizes are brought up to date every
/// second of sound and when the file is closed, so a run that dies leaves a file that plays up to then.
/// A write that fails (the disk full) is logged once and ends the writing; <see cref="Error"/> says why.
/// Writing allocates nothing per frame.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    public const int HeaderBytes = 44;
    private const int ChunkFrames = AudioMixer.BlockFrames;

    private readonly FileStream _file;
    private readonly float[] _mix = new float[ChunkFrames * AudioMixer.Channels];
    private readonly short[] _pcm = new short[ChunkFrames * AudioMixer.Channels];
    private readonly byte[] _bytes = new byte[ChunkFrames * AudioMixer.Channels * 2];
    private readonly Log? _log;
    private long _framesAtHeader;
    private readonly bool _seekable;
    private bool _closed;

    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public WavFileOutput(string path, Log? log = null)
    {
        Path = path;
        _log = log;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // A pipe or a device cannot go back to the header: it gets one for a stream of unknown length.
        _seekable = _file.CanSeek;
        WriteHeader(_seekable ? 0 : uint.MaxValue / (AudioMixer.Channels * 2) - HeaderBytes);
    }

    public string Path { get; }

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Why the writing stopped early, or null.</summary>
    public string? Error { get; private set; }

    public void Pump(AudioMixer mixer, int gameFrames)
    {
        if (_closed || Error != null)
        {
            mixer.Skip(gameFrames);
            return;
        }
        try { Write(mixer, gameFrames); }
        catch (IOException e)
        {
            Error = e.Message;
            _log?.Error($"sound: writing {Path} stopped: {e.Message}");
        }
    }

    private void Write(AudioMixer mixer, int gameFrames)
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
        if (_seekable && FramesWritten - _framesAtHeader >= AudioMixer.SampleRate)
        {
            WriteHeader(FramesWritten);
            _framesAtHeader = FramesWritten;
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
        if (_seekable) _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        if (_seekable) _file.Seek(0, SeekOrigin.End);
    }

    /// <summary>Fills in the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (_seekable) WriteHeader(FramesWritten);
            _file.Flush(flushToDisk: _seekable);
        }
        catch (IOException e)
        {
            Error ??= e.Message;
            _log?.Error($"sound: closing {Path}: {e.Message}");
        }
        finally { _file.Dispose(); }
    }
}
