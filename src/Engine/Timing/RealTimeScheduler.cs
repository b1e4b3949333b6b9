namespace Snapfruit.Engine;

/// <summary>Something waiting on the <see cref="RealTimeScheduler"/>: called once, on the main thread, when its time has come.</summary>
public interface IRealTimeWait
{
    /// <summary>The wait is over. Runs inside a frame, in the main-thread phase; a failure goes to the log.</summary>
    void Due();
}

/// <summary>
/// The run's own queue of real-time waits, over the run's <see cref="TimeProvider"/>: a wait is a due
/// timestamp in a binary heap, and the frame loop pumps the queue once per frame (with the other
/// main-thread work, after the timed routines), calling every wait whose time has come, earliest first
/// and, at the same time, in the order they were queued. Nothing runs on another thread, no task or
/// timer is made per wait, and a steady frame allocates nothing once the heap has grown to its working
/// size.
///
/// Cancelling is the waiter's business: a waiter that was cancelled simply does nothing when it comes
/// due, so a cancel in the frame a wait runs out (anything before the pump) always wins.
/// Waits queued while the queue is pumped are called at the earliest in the next pump, so a wait of
/// no time that queues itself again runs once a frame, never in a loop.
/// </summary>
public sealed class RealTimeScheduler
{
    private struct Entry
    {
        public long Due;
        public long Seq;
        public IRealTimeWait Wait;
    }

    private readonly TimeProvider _time;
    private readonly Log _log;
    private Entry[] _heap = new Entry[256];
    private int _count;
    private long _nextSeq;

    internal RealTimeScheduler(TimeProvider time, Log log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Waits queued and not yet called (cancelled ones included until their time comes).</summary>
    public int Count => _count;

    /// <summary>The run's real time now, as a <see cref="TimeProvider"/> timestamp.</summary>
    public long Now => _time.GetTimestamp();

    /// <summary>A timestamp <paramref name="milliseconds"/> after <paramref name="from"/>.</summary>
    public long After(long from, long milliseconds) =>
        from + (long)(milliseconds * (double)_time.TimestampFrequency / 1000.0);

    /// <summary>Queues <paramref name="wait"/> to be called at the first pump at or after <paramref name="milliseconds"/> from now.</summary>
    public void Schedule(long milliseconds, IRealTimeWait wait) => ScheduleAt(After(Now, milliseconds), wait);

    /// <summary>Queues <paramref name="wait"/> to be called at the first pump at or after the timestamp <paramref name="due"/>.</summary>
    public void ScheduleAt(long due, IRealTimeWait wait)
    {
        ArgumentNullException.ThrowIfNull(wait);
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _count++;
        var e = new Entry { Due = due, Seq = _nextSeq++, Wait = wait };
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(e, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    /// <summary>Calls every wait that is due now and was queued before this call; returns how many.</summary>
    public int Pump()
    {
        if (_count == 0) return 0;
        long now = Now;
        long queuedBefore = _nextSeq;
        int ran = 0;
        while (_count > 0)
        {
            Entry top = _heap[0];
            if (top.Due > now || top.Seq >= queuedBefore) break;
            RemoveTop();
            ran++;
            try { top.Wait.Due(); }
            catch (Exception e) { _log.Exception(e, "unhandled failure in a real-time wait"); }
        }
        return ran;
    }

    /// <summary>Forgets every wait (the run is over).</summary>
    public void Clear()
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }

    private void RemoveTop()
    {
        _count--;
        Entry last = _heap[_count];
        _heap[_count] = default;
        if (_count == 0) return;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
    }

    private static bool Before(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);
}
