using System.Diagnostics.Tracing;

namespace Snapfruit.Bench.Harness;

/// <summary>
/// Which types a stretch of work allocates, from the runtime's own allocation sampling: the
/// GCAllocationTick event fires about every 100 KB allocated and names the type of the object that
/// crossed the mark, so over a few megabytes the counts are proportional to the bytes of each type.
/// For finding allocations, not for figures. The runtime hands the events over on a thread of its
/// own, a little later, so samples are kept with their time stamps and only those inside a
/// <see cref="Start"/> to <see cref="Stop"/> window count; <see cref="Top"/> waits for stragglers.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private const int GcKeyword = 0x1;
    private const int AllocationTickEvent = 10;

    private readonly List<(DateTime At, string Type)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _windows = new();
    private readonly object _gate = new();
    private DateTime _from;
    private EventSource? _runtime;
    private bool _enabled;

    public void Start()
    {
        if (!_enabled && _runtime != null)
        {
            EnableEvents(_runtime, EventLevel.Verbose, (EventKeywords)GcKeyword);
            _enabled = true;
        }
        _from = DateTime.UtcNow;
    }

    public void Stop()
    {
        lock (_gate) _windows.Add((_from, DateTime.UtcNow));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") _runtime = source;
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickEvent || e.Payload == null || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (_gate) _samples.Add((e.TimeStamp.ToUniversalTime(), type));
    }

    /// <summary>The most sampled types inside the windows, with their share of the samples; and how many samples.</summary>
    public (List<(string Type, int Samples, double Share)> Types, int Samples) Top(int n)
    {
        Thread.Sleep(1000);
        lock (_gate)
        {
            var inside = _samples.Where(s => _windows.Any(w => s.At >= w.From && s.At <= w.To)).ToList();
            var top = inside.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(n)
                .Select(g => (g.Key, g.Count(), (double)g.Count() / inside.Count)).ToList();
            return (top, inside.Count);
        }
    }
}
