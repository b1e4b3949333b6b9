using System.Buffers.Binary;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Audio;

/// <summary>
/// The mixer's stream written to a WAV file (<c>--audio-out</c>): 16-bit PCM, 48 kHz, stereo, in game
/// time: each frame adds exactly the samples its game time covered, so the file lasts as long as the
/// game time played and a paused game adds nothing. The header's sizes are brought up to date every
/// second of sound and when the file is closed, so a run that dies leaves a file that plays up to then.
/// A file that can go back to its header (a regular file) holds at most what a WAV header can count
/// (<see cref="MaxDataBytes"/>, just under 4 GiB: six hours and a quarter); there the writing stops with
/// one log line. A write that fails (the disk full, the reader of a pipe gone) is logged in one line and
/// ends the writing; the file is cut back to the last whole sample and its header fixed, and
/// <see cref="Error"/> says why. Play goes on either way. Writing allocates nothing per frame.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    public const int HeaderBytes = 44;
    private const int BlockAlign = AudioMixer.Channels * 2;
    private const int ChunkFrames = AudioMixer.BlockFrames;

    /// <summary>The most sound a WAV file's 32-bit sizes can count: the RIFF size covers the data and 36 header bytes.</summary>
    public const long MaxDataBytes = (uint.MaxValue - (HeaderBytes - 8)) / BlockAlign * BlockAlign;

    private readonly Stream _file;
    private readonly float[] _mix = new float[ChunkFrames * AudioMixer.Channels];
    private readonly short[] _pcm = new short[ChunkFrames * AudioMixer.Channels];
    private readonly byte[] _bytes = new byte[ChunkFrames * BlockAlign];
    private readonly Log? _log;
    private readonly long _maxFrames;
    private long _framesAtHeader;
    private readonly bool _seekable;
    private bool _closed, _full;

    /// <summary>Opens (creates or empties) the file at <paramref name="path"/> through the storage layer.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public static WavFileOutput Open(string path, Log? log, out bool isStandardOutput) =>
        new(DataFiles.OpenOutput(path, out isStandardOutput), path, log);

    /// <summary>Writes the sound into standard output (<c>--audio-out -</c>).</summary>
    public static WavFileOutput ToStandardOutput(Log? log) => new(Console.OpenStandardOutput(), "standard output", log);

    /// <summary>Writes into <paramref name="file"/> (owned from now on), named <paramref name="name"/> in messages.</summary>
    /// <param name="maxDataBytes">The most sound bytes the file takes (a test's small limit; else the format's).</param>
    /// <exception cref="IOException">The header cannot be written.</exception>
    public WavFileOutput(Stream file, string name, Log? log = null, long maxDataBytes = MaxDataBytes)
    {
        Path = name;
        _log = log;
        _file = file;
        _maxFrames = Math.Min(maxDataBytes, MaxDataBytes) / BlockAlign;
        // A pipe or a device cannot go back to the header: it gets one for a stream of unknown length.
        _seekable = _file.CanSeek;
        try { WriteHeader(_seekable ? 0 : _maxFrames); }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Why the writing stopped early, or null (also null when it stopped at the size a WAV file can hold).</summary>
    public string? Error { get; private set; }

    public void Pump(AudioMixer mixer, int gameFrames)
    {
        if (_closed || _full || Error != null)
        {
            mixer.Skip(gameFrames);
            return;
        }
        try { Write(mixer, gameFrames); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Error = e.Message;
            _log?.Error($"sound: writing {Printable.Escape(Path)} stopped: {Printable.Escape(e.Message)}; the game plays on without it");
            CutBackToWholeFrames();
        }
    }

    private void Write(AudioMixer mixer, int gameFrames)
    {
        while (gameFrames > 0)
        {
            int n = (int)Math.Min(Math.Min(ChunkFrames, gameFrames), _maxFrames - FramesWritten);
            if (n <= 0)
            {
                _full = true;
                mixer.Skip(gameFrames);
                _log?.Error($"sound: {Printable.Escape(Path)} holds all a WAV file can ({DataFiles.SizeText(_maxFrames * BlockAlign)}, {_maxFrames / AudioMixer.SampleRate} s of sound); the rest of the run is not written");
                break;
            }
            int samples = n * AudioMixer.Channels;
            mixer.Mix(_mix.AsSpan(0, samples));
            AudioMixer.ToPcm16(_mix.AsSpan(0, samples), _pcm);
            for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), _pcm[i]);
            _file.Write(_bytes, 0, samples * 2);
            FramesWritten += n;
            gameFrames -= n;
        }
        if (_seekable && (_full || FramesWritten - _framesAtHeader >= AudioMixer.SampleRate))
        {
            WriteHeader(FramesWritten);
            _framesAtHeader = FramesWritten;
        }
    }

    /// <summary>After a failed write: drops the part of a sample frame it may have left, so the header can count the rest.</summary>
    private void CutBackToWholeFrames()
    {
        if (!_seekable) return;
        try { _file.SetLength(HeaderBytes + FramesWritten * BlockAlign); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException) { }
    }

    private void WriteHeader(long frames)
    {
        uint data = (uint)Math.Min(frames * BlockAlign, MaxDataBytes);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * BlockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BlockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        if (_seekable) _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        if (_seekable) _file.Seek(0, SeekOrigin.End);
    }

    /// <summary>Fills in the header's sizes and closes the file; a failure here is one log line, never an exception.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (_seekable) WriteHeader(FramesWritten);
            DataFiles.Flush(_file, toDisk: _seekable);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            if (Error == null)
            {
                Error = e.Message;
                _log?.Error($"sound: closing {Printable.Escape(Path)}: {Printable.Escape(e.Message)}");
            }
        }
        try { _file.Dispose(); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException) { }
    }
}
