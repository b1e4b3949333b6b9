using System.Globalization;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Frame times and allocations of a run, for <c>--stats</c>. Recording a frame allocates nothing: the
/// times go into a fixed histogram (1 µs bins up to 20 ms, 100 µs bins up to 2 s), so the 99th
/// percentile is exact to a bin; the allocation figure compares the thread's allocated-bytes counter
/// after the warm-up with the one after the last frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames left out of the allocation figure (first-use allocations, JIT, caches filling).</summary>
    public const int WarmupFrames = 120;

    private const double FineBinsPerMs = 1000;
    private const double FineLimitMs = 20;
    private const double CoarseBinsPerMs = 10;
    private const double LimitMs = 2000; // slower frames share the last bin
    private const int FineBins = (int)(FineLimitMs * FineBinsPerMs);
    private const int BinCount = FineBins + (int)((LimitMs - FineLimitMs) * CoarseBinsPerMs);

    private readonly int[] _bins = new int[BinCount];
    private double _sumMs;
    private double _maxMs;
    private long _allocatedAtWarmup;
    private long _allocatedAtLast;

    public long Frames { get; private set; }

    public double MeanMs => Frames == 0 ? 0 : _sumMs / Frames;

    /// <summary>The time that 99 % of frames did not exceed (nearest rank, to the bin below it).</summary>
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
                if (seen >= rank) return i == BinCount - 1 ? _maxMs : BinStartMs(i);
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
        int bin = BinOf(frameMs);
        _bins[bin]++;
        if (Frames == WarmupFrames) _allocatedAtWarmup = allocatedBytes;
        _allocatedAtLast = allocatedBytes;
    }

    private static int BinOf(double ms) => ms < FineLimitMs
        ? (int)(ms * FineBinsPerMs)
        : (int)Math.Min(FineBins + (ms - FineLimitMs) * CoarseBinsPerMs, BinCount - 1);

    private static double BinStartMs(int bin) => bin < FineBins
        ? bin / FineBinsPerMs
        : FineLimitMs + (bin - FineBins) / CoarseBinsPerMs;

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
