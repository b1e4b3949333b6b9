using System.Globalization;
using System.Text;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// What the F3 debug overlay shows. The frame loop records every frame, shown or not, so the graph is
/// full the moment the overlay opens: the last <see cref="HistoryLength"/> frame times and the bytes each
/// frame allocated, in two rings. <see cref="Refresh"/>, at most every <see cref="RefreshInterval"/>
/// (and at once when the overlay opens), works out frames per second and reads the run's physics
/// bodies, running routines and tweens, and formats <see cref="LineCount"/> lines of text as
/// null-terminated UTF-8 into buffers kept for the overlay's lifetime, rewriting a line only when one
/// of its numbers changed. After construction nothing here allocates (the first refresh may set up the
/// run's tween registry, if the game has not used tweens yet).
/// </summary>
public sealed class DebugOverlay
{
    public const int HistoryLength = 240;
    public const int LineCount = 3;

    /// <summary>Frames per second are taken over the newest frames that together last this long.</summary>
    public const double FpsWindowMs = 1000;

    public static readonly TimeSpan RefreshInterval = TimeSpan.FromMilliseconds(250);

    private const int LineBytes = 96;

    private readonly TimeProvider _time;
    private readonly float[] _frameMs = new float[HistoryLength];
    private readonly long[] _allocated = new long[HistoryLength];
    private int _next;
    private int _count;
    private long _lastAllocatedCounter = -1;

    private readonly byte[][] _lines = new byte[LineCount][];
    private long _lastRefresh;
    private bool _refreshDue = true;

    // The numbers each line was last formatted from, rounded as shown.
    private (long Fps, long Mean, long Max) _shownTimes = (-1, -1, -1);
    private (int Bodies, int Routines, int Tweens) _shownCounts = (-1, -1, -1);
    private (long Last, long Max) _shownAllocations = (-1, -1);

    public DebugOverlay(TimeProvider time)
    {
        _time = time;
        for (int i = 0; i < LineCount; i++) _lines[i] = new byte[LineBytes];
    }

    /// <summary>Whether the overlay is drawn (F3 toggles it).</summary>
    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        if (Visible) _refreshDue = true; // the numbers of the moment it opens, not of when it last closed
    }

    /// <summary>Frames in the rings (up to <see cref="HistoryLength"/>).</summary>
    public int FrameCount => _count;

    /// <summary>The recorded frame time <paramref name="index"/> frames after the oldest one kept, in ms.</summary>
    public float FrameMs(int index) => _frameMs[Slot(index)];

    /// <summary>Bytes allocated by the newest frame (0 for the very first, which has nothing to compare with).</summary>
    public long AllocatedLastFrame => _count == 0 ? 0 : _allocated[Slot(_count - 1)];

    // ---- as of the last refresh ---------------------------------------------------------------------

    public double FramesPerSecond { get; private set; }
    public double MeanFrameMs { get; private set; }
    public double MaxFrameMs { get; private set; }
    public long MaxAllocated { get; private set; }
    /// <summary>
    /// Where the level caption is on screen, in pixels, while it is shown (else null): the panel keeps
    /// clear of it. Followed every frame the overlay is shown, as the window's size changes.
    /// </summary>
    public Rect? Caption { get; private set; }

    private UIText? _caption;

    private void FollowCaption(EngineContext context)
    {
        if (_caption == null || _caption.IsDestroyed) _caption = WindowTitle.FindCaption(context);
        Caption = _caption is { IsActiveAndEnabled: true, RectTransform: RectTransform rect } ? rect.ComputeScreenRect(context.Screen) : null;
    }

    public int PhysicsBodies { get; private set; }
    public int Routines { get; private set; }
    public int Tweens { get; private set; }

    private int Slot(int index) => (_next - _count + index + HistoryLength) % HistoryLength;

    /// <summary>
    /// Adds a frame: how long it took and the thread's allocated-bytes counter read at its end (the
    /// difference from the previous frame's reading is what the frame allocated).
    /// </summary>
    public void Record(double frameMs, long allocatedBytesCounter)
    {
        if (frameMs < 0 || double.IsNaN(frameMs)) frameMs = 0;
        long allocated = _lastAllocatedCounter < 0 ? 0 : Math.Max(0, allocatedBytesCounter - _lastAllocatedCounter);
        _lastAllocatedCounter = allocatedBytesCounter;
        _frameMs[_next] = (float)frameMs;
        _allocated[_next] = allocated;
        _next = (_next + 1) % HistoryLength;
        if (_count < HistoryLength) _count++;
    }

    /// <summary>
    /// Brings the numbers and the text up to date when a refresh is due; true when it was. The counts
    /// come from <paramref name="context"/>.
    /// </summary>
    public bool Refresh(EngineContext context)
    {
        FollowCaption(context);
        long now = _time.GetTimestamp();
        if (!_refreshDue && _time.GetElapsedTime(_lastRefresh, now) < RefreshInterval) return false;
        _refreshDue = false;
        _lastRefresh = now;

        double windowMs = 0;
        int inWindow = 0;
        for (int i = _count - 1; i >= 0 && windowMs < FpsWindowMs; i--)
        {
            windowMs += _frameMs[Slot(i)];
            inWindow++;
        }
        FramesPerSecond = windowMs > 0 ? inWindow * 1000 / windowMs : 0;
        MeanFrameMs = inWindow > 0 ? windowMs / inWindow : 0;
        double maxMs = 0;
        long maxAllocated = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_frameMs[i] > maxMs) maxMs = _frameMs[i];
            if (_allocated[i] > maxAllocated) maxAllocated = _allocated[i];
        }
        MaxFrameMs = maxMs;
        MaxAllocated = maxAllocated;
        PhysicsBodies = context.Physics.BodyCount;
        Routines = context.Routines.Count;
        Tweens = TweenSystem.Of(context).ActiveCount;

        FormatLines();
        return true;
    }

    private void FormatLines()
    {
        (long, long, long) times = (Tenths(FramesPerSecond), Tenths(MeanFrameMs), Tenths(MaxFrameMs));
        if (times != _shownTimes)
        {
            _shownTimes = times;
            var w = new LineWriter(_lines[0]);
            w.Tenths(FramesPerSecond);
            w.Text(" fps  "u8);
            w.Tenths(MeanFrameMs);
            w.Text(" ms  max "u8);
            w.Tenths(MaxFrameMs);
            w.Text(" ms"u8);
            w.End();
        }
        (int, int, int) counts = (PhysicsBodies, Routines, Tweens);
        if (counts != _shownCounts)
        {
            _shownCounts = counts;
            var w = new LineWriter(_lines[1]);
            w.Text("bodies "u8);
            w.Whole(PhysicsBodies);
            w.Text("  routines "u8);
            w.Whole(Routines);
            w.Text("  tweens "u8);
            w.Whole(Tweens);
            w.End();
        }
        (long, long) allocations = (AllocatedLastFrame, MaxAllocated);
        if (allocations != _shownAllocations)
        {
            _shownAllocations = allocations;
            var w = new LineWriter(_lines[2]);
            w.Text("alloc "u8);
            w.Bytes(AllocatedLastFrame);
            w.Text(" last frame, max "u8);
            w.Bytes(MaxAllocated);
            w.End();
        }
    }

    private static long Tenths(double value) => (long)Math.Round(value * 10);

    /// <summary>
    /// Writes one null-terminated line into its buffer with the numbers' own span formatting (the
    /// interpolated UTF-8 writers allocate a little on every call); what does not fit is cut off.
    /// </summary>
    private ref struct LineWriter(Span<byte> line)
    {
        private readonly Span<byte> _line = line;
        private int _length;

        private Span<byte> Rest => _line[_length..^1]; // one byte kept for the terminator

        public void Text(ReadOnlySpan<byte> text)
        {
            int n = Math.Min(text.Length, Rest.Length);
            text[..n].CopyTo(Rest);
            _length += n;
        }

        public void Whole(long value)
        {
            if (value.TryFormat(Rest, out int n, default, CultureInfo.InvariantCulture)) _length += n;
        }

        public void Tenths(double value)
        {
            if (value.TryFormat(Rest, out int n, "0.0", CultureInfo.InvariantCulture)) _length += n;
        }

        /// <summary>A byte count as people read it: "512 B", "12.3 KB", "4.0 MB".</summary>
        public void Bytes(long bytes)
        {
            if (bytes < 10_000)
            {
                Whole(bytes);
                Text(" B"u8);
            }
            else if (bytes < 1024 * 1024)
            {
                Tenths(bytes / 1024.0);
                Text(" KB"u8);
            }
            else
            {
                Tenths(bytes / (1024.0 * 1024.0));
                Text(" MB"u8);
            }
        }

        public void End() => _line[_length] = 0;
    }

    /// <summary>Line <paramref name="index"/> as null-terminated UTF-8, for drawing; valid until the next refresh.</summary>
    public byte[] LineUtf8(int index) => _lines[index];

    /// <summary>Line <paramref name="index"/> as text (allocates; for tests and logs).</summary>
    public string LineText(int index)
    {
        byte[] line = _lines[index];
        int end = Array.IndexOf(line, (byte)0);
        return Encoding.UTF8.GetString(line, 0, end < 0 ? line.Length : end);
    }
}
