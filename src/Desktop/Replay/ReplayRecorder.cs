using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// Writes a run's recording as it plays (see <see cref="ReplayFormat"/>): records go into one buffer
/// made up front and reach the file in chunks, when the buffer is nearly full or every
/// <see cref="FlushFrames"/> frames (so a run that dies keeps all but its last seconds). Nothing here
/// allocates once recording has begun. A file that stops taking bytes (a full disk) ends the recording
/// with one log line; play goes on.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder, IDisposable
{
    public const int BufferBytes = 64 << 10;
    public const int FlushFrames = 600;

    private const int Headroom = 64; // more than the longest record

    private readonly byte[] _buffer = new byte[BufferBytes];
    private readonly Stream _stream;
    private readonly Log _log;
    private int _length;
    private bool _failed, _finished;
    private int _framesSinceFlush;

    private float _lastDelta;
    private long _lastTicks;
    private float _pendingDelta;
    private long _pendingTicks;
    private int _lastX, _lastY;
    private int _width, _height;
    private bool _hidden;
    private readonly bool[] _keysHeld = new bool[(int)Key.Control + 1];
    private readonly bool[] _buttons = new bool[2];

    /// <summary>Starts the file with <paramref name="header"/>; it takes over <paramref name="stream"/>.</summary>
    public ReplayRecorder(Stream stream, ReplayHeader header, string path, Log log)
    {
        _stream = stream;
        _log = log;
        Path = path;
        _width = header.Width;
        _height = header.Height;
        byte[] head = header.Encode();
        Write(head);
    }

    /// <summary>Where the recording goes.</summary>
    public string Path { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes recorded so far (the header included).</summary>
    public long Bytes { get; private set; }

    /// <summary>Whether records are still being kept (false once finished or failed).</summary>
    public bool IsRecording => !_failed && !_finished;

    // ---- per frame --------------------------------------------------------------------------------

    /// <summary>The coming frame's time step and the real time it moves on by; written when the frame samples its input.</summary>
    public void FrameTime(float delta, long ticks)
    {
        _pendingDelta = delta;
        _pendingTicks = ticks;
    }

    public void Sampled()
    {
        if (!Room()) return;
        byte tag = ReplayFormat.Frame;
        float delta = _pendingDelta;
        long ticks = _pendingTicks;
        bool sameTicks = ticks == _lastTicks;
        if (sameTicks) tag |= ReplayFormat.TicksSame;
        if (BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(_lastDelta)) tag |= ReplayFormat.DeltaSame;
        else if (BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(ReplayFormat.DeltaOf(ticks))) tag |= ReplayFormat.DeltaFromTicks;
        else tag |= ReplayFormat.DeltaRaw;
        Span<byte> b = _buffer;
        int at = _length;
        b[at++] = tag;
        if (!sameTicks) at = ReplayFormat.PutVarint(b, at, ReplayFormat.ZigZag(ticks - _lastTicks));
        if ((tag & ReplayFormat.DeltaMask) == ReplayFormat.DeltaRaw) at = ReplayFormat.PutFloat(b, at, delta);
        Commit(at);
        _lastDelta = delta;
        _lastTicks = ticks;
        Frames++;
        if (++_framesSinceFlush >= FlushFrames) Flush();
    }

    /// <summary>The size the frame gives the engine; kept only when it changed.</summary>
    public void Size(int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        if (!Room()) return;
        int at = _length;
        _buffer[at++] = ReplayFormat.Size;
        at = ReplayFormat.PutVarint(_buffer, at, (ulong)Math.Max(0, width));
        at = ReplayFormat.PutVarint(_buffer, at, (ulong)Math.Max(0, height));
        Commit(at);
    }

    /// <summary>Whether the window is out of sight for this frame; kept only when it changed.</summary>
    public void Hidden(bool hidden)
    {
        if (hidden == _hidden) return;
        _hidden = hidden;
        Flagged(ReplayFormat.Hidden, hidden);
    }

    /// <summary>A mark the person asked for (F9) after frame <paramref name="frame"/>.</summary>
    public void Bookmark(long frame) => Numbered(ReplayFormat.Bookmark, frame);

    /// <summary>The state digest after frame <paramref name="frame"/>.</summary>
    public void Checkpoint(long frame, ulong digest)
    {
        if (!Room()) return;
        int at = Numbered(_length, ReplayFormat.Checkpoint, frame);
        Commit(ReplayFormat.PutUInt64(_buffer, at, digest));
    }

    /// <summary>
    /// Ends the file: the frame count and the final state's digest (null when the end is not a state a
    /// replay reaches, as when the level editor took over), then everything to disk.
    /// </summary>
    public void Finish(ulong? endDigest)
    {
        if (!IsRecording) return;
        if (Room())
        {
            int at = Numbered(_length, ReplayFormat.End, Frames);
            if (endDigest is ulong digest)
            {
                _buffer[_length] |= ReplayFormat.On;
                at = ReplayFormat.PutUInt64(_buffer, at, digest);
            }
            Commit(at);
        }
        Flush();
        if (_failed) return;
        try { _stream.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e.Message); }
        _finished = true;
        _stream.Dispose();
    }

    // ---- input ------------------------------------------------------------------------------------

    public void PointerMoved(Vector2 position) => Pointer(ReplayFormat.PointerMove, position);
    public void PointerPressed(Vector2 position) => Pointer(ReplayFormat.PointerDown, position);
    public void PointerReleased(Vector2 position) => Pointer(ReplayFormat.PointerUp, position);

    public void KeyPressed(Key key)
    {
        if (!Room()) return;
        int at = _length;
        _buffer[at++] = ReplayFormat.KeyDown;
        Commit(ReplayFormat.PutVarint(_buffer, at, (ulong)key));
    }

    public void KeyHeld(Key key, bool held)
    {
        // The host says whether Shift and Ctrl are held every frame: only a change is news.
        if ((uint)key >= (uint)_keysHeld.Length || _keysHeld[(int)key] == held) return;
        _keysHeld[(int)key] = held;
        if (!Room()) return;
        int at = _length;
        _buffer[at++] = (byte)(ReplayFormat.KeyHeld | (held ? ReplayFormat.On : 0));
        Commit(ReplayFormat.PutVarint(_buffer, at, (ulong)key));
    }

    public void ButtonHeld(PointerButton button, bool held)
    {
        if (_buttons[(int)button] == held) return;
        _buttons[(int)button] = held;
        byte tag = (byte)(ReplayFormat.Button | (held ? ReplayFormat.On : 0) | (button == PointerButton.Middle ? ReplayFormat.MiddleButton : 0));
        if (!Room()) return;
        _buffer[_length] = tag;
        Commit(_length + 1);
    }

    public void WheelTurned(float notches)
    {
        if (!Room()) return;
        int at = _length;
        _buffer[at++] = ReplayFormat.Wheel;
        Commit(ReplayFormat.PutFloat(_buffer, at, notches));
    }

    private void Pointer(byte kind, Vector2 p)
    {
        if (!Room()) return;
        int at = _length;
        if (IsWhole(p.X) && IsWhole(p.Y))
        {
            int x = (int)p.X, y = (int)p.Y;
            _buffer[at++] = (byte)(kind | ReplayFormat.WholePixels);
            at = ReplayFormat.PutVarint(_buffer, at, ReplayFormat.ZigZag(x - (long)_lastX));
            at = ReplayFormat.PutVarint(_buffer, at, ReplayFormat.ZigZag(y - (long)_lastY));
            _lastX = x;
            _lastY = y;
        }
        else
        {
            _buffer[at++] = kind;
            at = ReplayFormat.PutFloat(_buffer, at, p.X);
            at = ReplayFormat.PutFloat(_buffer, at, p.Y);
        }
        Commit(at);
    }

    private static bool IsWhole(float v) => v == MathF.Floor(v) && MathF.Abs(v) < (1 << 24);

    // ---- the buffer -------------------------------------------------------------------------------

    private void Flagged(byte kind, bool on)
    {
        if (!Room()) return;
        _buffer[_length] = (byte)(kind | (on ? ReplayFormat.On : 0));
        Commit(_length + 1);
    }

    private void Numbered(byte kind, long n)
    {
        if (!Room()) return;
        Commit(Numbered(_length, kind, n));
    }

    private int Numbered(int at, byte kind, long n)
    {
        _buffer[at++] = kind;
        return ReplayFormat.PutVarint(_buffer, at, (ulong)Math.Max(0, n));
    }

    /// <summary>Whether a record can be written now (room made by a flush when the buffer is nearly full).</summary>
    private bool Room()
    {
        if (!IsRecording) return false;
        if (_length > _buffer.Length - Headroom) Flush();
        return IsRecording;
    }

    private void Commit(int end)
    {
        Bytes += end - _length;
        _length = end;
    }

    private void Write(byte[] bytes)
    {
        try { _stream.Write(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e.Message); }
        Bytes += bytes.Length;
    }

    private void Flush()
    {
        _framesSinceFlush = 0;
        if (_length == 0 || _failed) return;
        try { _stream.Write(_buffer, 0, _length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e.Message); }
        _length = 0;
    }

    private void Fail(string why)
    {
        if (_failed) return;
        _failed = true;
        _log.Error($"recording {Path}: it stopped taking bytes ({why}); this run is no longer recorded, the file ends early");
        try { _stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_finished || _failed) return;
        Flush();
        _stream.Dispose();
    }
}
