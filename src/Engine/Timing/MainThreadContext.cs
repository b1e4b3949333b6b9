using System.Collections.Concurrent;

namespace Snapfruit.Engine;

/// <summary>
/// The main thread's synchronisation context. Continuations of async work (real-time delays,
/// SDK callbacks) are posted here from any thread and run on the main thread when the frame loop
/// pumps the queue, once per frame, after the timed routines. A failure in a continuation is
/// written to the log as an unhandled failure and does not stop the loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Log _log;
    private int _mainThreadId;

    internal MainThreadContext(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Work waiting for the next pump.</summary>
    public int Pending => _queue.Count;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal void AdoptCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception e) { failure = e; } finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; work queued while pumping waits for the next pump.</summary>
    public int Pump()
    {
        int n = _queue.Count;
        int ran = 0;
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < n && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception e) { _log.Exception(e, "unhandled failure in async work"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return ran;
    }
}
