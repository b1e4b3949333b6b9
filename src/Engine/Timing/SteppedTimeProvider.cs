namespace Snapfruit.Engine;

/// <summary>
/// Real time that moves only when told: a run without a window advances it with every frame it runs
/// (1/60 s a frame), so the run's real-time waits come at the same game moments as in a window and a
/// seeded run repeats exactly, however fast or slow the machine is. It starts at the wall clock's
/// time when it is made, so the times it stamps (a save's last start) still read as today.
/// Nothing in the run may make timers on it: the run's waits go through <see cref="RealTimeScheduler"/>.
/// </summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly TimeZoneInfo? _zone;
    private long _ticks;

    /// <param name="start">The time it starts at; null: the wall clock's now.</param>
    /// <param name="zone">The local time zone it reports (a replay's, to read local times as its recording did); null: the machine's.</param>
    public SteppedTimeProvider(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        _start = start ?? System.GetUtcNow();
        _zone = zone;
    }

    public override TimeZoneInfo LocalTimeZone => _zone ?? base.LocalTimeZone;

    /// <summary>Moves time on by <paramref name="delta"/> (nothing for a negative one).</summary>
    public void Advance(TimeSpan delta)
    {
        if (delta > TimeSpan.Zero) _ticks += delta.Ticks;
    }

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromTicks(_ticks);

    public override long GetTimestamp() => _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
