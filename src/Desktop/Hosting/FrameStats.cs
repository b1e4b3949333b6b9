using System.Globalization;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Frame times and allocations of a run, for <c>--stats</c>. Recording a frame allocates nothing: the
/// times go into a fixed histogram of 10 µs bins (so the 99th percentile is exact to 10 µs), and the
/// allocation figure compares the thread's allocated-bytes counter after the warm-up with the last frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames left out of the allocation figure (first-use allocations, JIT, caches filling).</summary>
    public const int WarmupFrames = 120;

    private const double BinsPerMs = 100;
    private const int BinCount = 200_000; // 2 s; slower frames share the last bin

    private readonly int[] _bins = new int[BinCount];
    private double _sumMs;
    private double _maxMs;
    private long _allocatedAtWarmup;
    private long _allocatedAtLast;

    public long Frames { get; private set; }

    public double MeanMs => Frames == 0 ? 0 : _sumMs / Frames;

    /// <summary>The time that 99 % of frames did not exceed (nearest rank, to the 10 µs bin below it).</summary>
    public double Percentile99Ms
    {
        get
        {
            if (Frames == 0) return 0;
            long rank = (long)Math.Ceiling(Frames * 0.99);
            long seen = 0;
            for (int i = 0; i < BinCount; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return i / BinsPerMs;
            }
            return _maxMs;
        }
    }

    /// <summary>Bytes allocated per frame after the warm-up; null until more than <see cref="WarmupFrames"/> frames ran.</summary>
    public double? BytesPerFrame =>
        Frames > WarmupFrames ? (double)(_allocatedAtLast - _allocatedAtWarmup) / (Frames - WarmupFrames) : null;

    /// <summary>Adds one frame: its duration and the thread's allocated-bytes counter read at its end.</summary>
    public void Record(double frameMs, long allocatedBytes)
    {
        if (frameMs < 0 || double.IsNaN(frameMs)) frameMs = 0;
        Frames++;
        _sumMs += frameMs;
        if (frameMs > _maxMs) _maxMs = frameMs;
        int bin = (int)Math.Min(frameMs * BinsPerMs, BinCount - 1);
        _bins[bin]++;
        if (Frames == WarmupFrames) _allocatedAtWarmup = allocatedBytes;
        _allocatedAtLast = allocatedBytes;
    }

    /// <summary>The one line printed at exit.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        string alloc = BytesPerFrame is double b
            ? string.Format(c, "{0:0.0} B allocated per frame after frame {1}", b, WarmupFrames)
            : string.Format(c, "allocations not measured (needs more than {0} frames)", WarmupFrames);
        return string.Format(c, "stats: {0} frames, mean {1:0.000} ms, p99 {2:0.000} ms, {3}", Frames, MeanMs, Percentile99Ms, alloc);
    }
}
