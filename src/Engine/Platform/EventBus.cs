namespace Snapfruit.Engine;

/// <summary>
/// Takes the events of type <typeparamref name="T"/> from an <see cref="EventBus"/>. A class lists the
/// events it reacts to by the listeners it implements, so who reacts to an event is a search for its type.
/// </summary>
public interface IListener<T> where T : struct
{
    /// <summary>Called at the moment the event is raised, on the thread that raises it.</summary>
    void Handle(in T e);
}

/// <summary>
/// Typed events of one run. <see cref="Raise{T}"/> delivers an event at once, synchronously, to every
/// listener of its type, in the order they subscribed; a listener that throws is logged and the others
/// still get the event. Each type keeps its listeners in an array made anew when one subscribes or leaves,
/// so raising and delivering allocate nothing (events are structs passed by reference), and a listener
/// that subscribes during a delivery gets the events raised after it. Main thread only.
/// </summary>
public sealed class EventBus
{
    private readonly Log _log;
    private readonly Dictionary<Type, object> _channels = new();

    public EventBus(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>Adds <paramref name="listener"/> for events of type <typeparamref name="T"/> (once, however often it is added).</summary>
    public void Listen<T>(IListener<T> listener) where T : struct
    {
        ArgumentNullException.ThrowIfNull(listener);
        Channel<T> channel;
        if (_channels.TryGetValue(typeof(T), out object? found)) channel = (Channel<T>)found;
        else _channels.Add(typeof(T), channel = new Channel<T>());
        IListener<T>[] now = channel.Listeners;
        if (Array.IndexOf(now, listener) >= 0) return;
        var next = new IListener<T>[now.Length + 1];
        Array.Copy(now, next, now.Length);
        next[^1] = listener;
        channel.Listeners = next;
    }

    /// <summary>Takes <paramref name="listener"/> off events of type <typeparamref name="T"/>; it gets none raised after.</summary>
    public void Leave<T>(IListener<T> listener) where T : struct
    {
        if (!_channels.TryGetValue(typeof(T), out object? found)) return;
        var channel = (Channel<T>)found;
        IListener<T>[] now = channel.Listeners;
        int at = Array.IndexOf(now, listener);
        if (at < 0) return;
        var next = new IListener<T>[now.Length - 1];
        Array.Copy(now, 0, next, 0, at);
        Array.Copy(now, at + 1, next, at, now.Length - at - 1);
        channel.Listeners = next;
    }

    /// <summary>Listeners of events of type <typeparamref name="T"/>.</summary>
    public int ListenerCount<T>() where T : struct =>
        _channels.TryGetValue(typeof(T), out object? found) ? ((Channel<T>)found).Listeners.Length : 0;

    /// <summary>Delivers <paramref name="e"/> now to every listener of its type.</summary>
    public void Raise<T>(in T e) where T : struct
    {
        if (!_channels.TryGetValue(typeof(T), out object? found)) return;
        // The array of this moment: one that subscribes or leaves meanwhile changes the next delivery, not this one.
        IListener<T>[] listeners = ((Channel<T>)found).Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i].Handle(in e); }
            catch (Exception x) { _log.Exception(x, $"a listener of {typeof(T).Name} ({listeners[i].GetType().Name})"); }
        }
    }

    private sealed class Channel<T> where T : struct
    {
        public IListener<T>[] Listeners = [];
    }
}
