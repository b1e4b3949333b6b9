/*
 * Checks the event bus of a run with small listeners that count what they receive. Events are
 * structs passed by reference to a Handle method for their type, and Raise returns after the
 * listeners have been called, so the counts can be read straight away. Each test makes its own run
 * and subscribes afresh.
 */
using Snapfruit.Engine;
using Snapfruit.Tests;

namespace Snapfruit.Engine.Tests.Core;

/// <summary>The run's typed events: delivered at once, to every listener, without allocating.</summary>
[Collection("engine")]
public sealed class EventBusTests
{
    private readonly record struct Hit(int Part, float X);

    private readonly record struct Other(int Value);

    private sealed class Taker : IListener<Hit>, IListener<Other>
    {
        public int Hits, Others, LastPart;
        public float Sum;
        /// <summary>
        /// Runs inside the delivery, after the counting, so a test can change the subscriptions
        /// while the bus is still going through its listeners.
        /// </summary>
        public Action? During;

        public void Handle(in Hit e)
        {
            Hits++;
            LastPart = e.Part;
            Sum += e.X;
            During?.Invoke();
        }

        public void Handle(in Other e) => Others += e.Value;
    }

    private sealed class Thrower : IListener<Hit>
    {
        public void Handle(in Hit e) => throw new InvalidOperationException("listener fault");
    }

    [Fact]
    public void Raising_and_delivering_allocates_nothing()
    {
        using EngineContext run = TestRun.New();
        EventBus bus = run.PlayEvents;
        var first = new Taker();
        var second = new Taker();
        bus.Listen<Hit>(first);
        bus.Listen<Hit>(second);
        bus.Listen<Other>(first);
        bus.Raise(new Hit(1, 0.5f)); // the first call of a generic method may set up the runtime's own caches
        bus.Raise(new Other(1));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            bus.Raise(new Hit(i, 1f));
            bus.Raise(new Other(2));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The warm-up events count too: 1 + 1000 hits, and 1 + 1000 * 2 = 2001 for the other kind.
        // The sum below is 0.5 + 1000.
        Assert.Equal((1001, 1001, 999, 2001), (first.Hits, second.Hits, second.LastPart, first.Others));
        Assert.Equal(1000.5f, first.Sum);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        using EngineContext run = TestRun.New();
        var before = new Taker();
        var after = new Taker();
        run.PlayEvents.Listen<Hit>(before);
        run.PlayEvents.Listen<Hit>(new Thrower());
        run.PlayEvents.Listen<Hit>(after);

        run.PlayEvents.Raise(new Hit(3, 1f));
        run.PlayEvents.Raise(new Hit(4, 1f));

        Assert.Equal((2, 2), (before.Hits, after.Hits));
        // Two lines for two events: the throwing listener stays subscribed after its first
        // failure. Each line names both the fault and the event type.
        Assert.Equal(2, run.Log.Captured.Count(l => l.Text.Contains("listener fault") && l.Text.Contains(nameof(Hit))));
    }

    [Fact]
    public void Listening_or_leaving_during_a_delivery_changes_the_next_one_not_this_one()
    {
        using EngineContext run = TestRun.New();
        EventBus bus = run.PlayEvents;
        var late = new Taker();
        var leaving = new Taker();
        // Subscribed ahead of the leaving listener, so that one is removed before its turn has
        // come and must still hear this event.
        var first = new Taker { During = () => { bus.Listen<Hit>(late); bus.Leave<Hit>(leaving); } };
        bus.Listen<Hit>(first);
        bus.Listen<Hit>(leaving);

        bus.Raise(new Hit(1, 0f));
        Assert.Equal((1, 1, 0), (first.Hits, leaving.Hits, late.Hits));

        // Without this the second event would subscribe and remove again, which would blur what is
        // checked.
        first.During = null;
        bus.Raise(new Hit(2, 0f));
        Assert.Equal((2, 1, 1), (first.Hits, leaving.Hits, late.Hits));

        bus.Listen<Hit>(first); // a second subscription is the same one
        bus.Raise(new Hit(3, 0f));
        Assert.Equal((3, 2), (first.Hits, late.Hits));
    }
}
