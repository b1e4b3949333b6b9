using System.Diagnostics;

namespace Snapfruit.Bench.Harness;

/// <summary>
/// Durations of repeated runs of one piece of work, from <see cref="Stopwatch"/> ticks. Adding a
/// sample allocates nothing (the array is sized up front), so recording does not disturb the
/// allocation figures taken around the same loop.
/// </summary>
public sealed class Samples
{
    private readonly long[] _ticks;

    public Samples(int capacity) => _ticks = new long[capacity];

    public int Count { get; private set; }

    public void Add(long ticks)
    {
        if (Count < _ticks.Length) _ticks[Count++] = ticks;
    }

    public long TotalTicks
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += _ticks[i];
            return sum;
        }
    }

    public double TotalMs => TicksToMs(TotalTicks);

    public double MeanMs => Count == 0 ? 0 : TotalMs / Count;

    public double MedianMs => Percentile(0.50);

    public double P99Ms => Percentile(0.99);

    public double MaxMs => Count == 0 ? 0 : TicksToMs(_ticks.AsSpan(0, Count).ToArray().Max());

    /// <summary>Nearest-rank percentile: the smallest sample that at least <paramref name="p"/> of the samples do not exceed.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long[] sorted = _ticks.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * Count);
        return TicksToMs(sorted[Math.Clamp(rank, 1, Count) - 1]);
    }

    public static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Bytes allocated on this thread and collections run, between <see cref="Start"/> and <see cref="Stop"/>.</summary>
public struct AllocationWindow
{
    private long _bytes;
    private long _startBytes;
    private int _gen0, _gen1, _gen2;
    private int _startGen0, _startGen1, _startGen2;
    private bool _running;

    public static AllocationWindow StartNew()
    {
        var w = new AllocationWindow();
        w.Start();
        return w;
    }

    /// <summary>Starts (or resumes) counting; windows can be paused to leave harness work out.</summary>
    public void Start()
    {
        if (_running) return;
        _running = true;
        _startGen0 = GC.CollectionCount(0);
        _startGen1 = GC.CollectionCount(1);
        _startGen2 = GC.CollectionCount(2);
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Stop()
    {
        if (!_running) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        _bytes += now - _startBytes;
        _gen0 += GC.CollectionCount(0) - _startGen0;
        _gen1 += GC.CollectionCount(1) - _startGen1;
        _gen2 += GC.CollectionCount(2) - _startGen2;
        _running = false;
    }

    public readonly long Bytes => _bytes;
    public readonly int Gen0 => _gen0;
    public readonly int Gen1 => _gen1;
    public readonly int Gen2 => _gen2;

    public readonly string GcText => $"GCs gen0/1/2 {_gen0}/{_gen1}/{_gen2}";
}
