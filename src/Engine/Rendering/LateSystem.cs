namespace Snapfruit.Engine;

/// <summary>
/// The components of one kind that a late-phase system of a run drives (animators, particle systems,
/// virtual cameras), in creation order; <see cref="EngineContext"/> makes one for each kind. A component joins at its creation step and leaves when it is
/// destroyed; the system decides which members to drive (normally the active, enabled ones).
/// Components made while the system runs join from its next run.
/// </summary>
internal sealed class LateSystem<T> where T : Component
{
    private readonly EngineContext _context;
    private readonly List<T> _items = new();
    private readonly List<T> _joining = new();
    private readonly Action<LateSystem<T>> _run;
    private bool _running;
    private bool _hasLeavers;

    /// <summary>Makes the run's system for T and adds it to the late phase at <paramref name="order"/> (a <see cref="LatePhase"/> order).</summary>
    internal LateSystem(EngineContext context, int order, Action<LateSystem<T>> run)
    {
        _context = context;
        _run = run;
        context.AddLateSystem(order, Run);
    }

    public EngineContext Context => _context;
    public int Count => _items.Count;

    /// <summary>Member <paramref name="index"/>; null for one destroyed during this run.</summary>
    public T? this[int index] => _items[index];

    public void Join(T c)
    {
        if (_running) { if (!_joining.Contains(c)) _joining.Add(c); }
        else Insert(c);
    }

    public void Leave(T c)
    {
        int i = _items.IndexOf(c);
        if (i >= 0)
        {
            if (_running) { _items[i] = null!; _hasLeavers = true; }
            else _items.RemoveAt(i);
        }
        _joining.Remove(c);
    }

    /// <summary>Runs <paramref name="tick"/> for each active, enabled member; a failure is logged and the rest still run.</summary>
    public void ForEachActive(Action<T> tick, string what)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            T c = _items[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            try { tick(c); }
            catch (Exception e) { _context.Log.Exception(e, $"{what} of {c}"); }
        }
    }

    private void Run()
    {
        if (_joining.Count > 0)
        {
            for (int i = 0; i < _joining.Count; i++) Insert(_joining[i]);
            _joining.Clear();
        }
        _running = true;
        try { _run(this); }
        finally
        {
            _running = false;
            if (_hasLeavers)
            {
                _items.RemoveAll(static c => c == null);
                _hasLeavers = false;
            }
        }
    }

    private void Insert(T c)
    {
        if (_items.Contains(c)) return;
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Order > c.Order) i--;
        _items.Insert(i, c);
    }
}
