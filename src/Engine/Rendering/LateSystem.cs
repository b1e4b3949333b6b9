namespace Snapfruit.Engine;

/// <summary>
/// The components of one kind that a late-phase system of a run drives (animators, particle systems,
/// virtual cameras), in creation order. A component joins at its creation step and leaves when it is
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

    private LateSystem(EngineContext context, Action<LateSystem<T>> run)
    {
        _context = context;
        _run = run;
    }

    /// <summary>The run's system for T (every presentation system is registered on first use).</summary>
    public static LateSystem<T> Of(EngineContext context)
    {
        PresentationSystems.Ensure(context);
        return context.Slot<Holder>().System ?? throw new InvalidOperationException($"no late system for {typeof(T).Name}");
    }

    /// <summary>Makes the run's system for T and adds it to the late phase at <paramref name="order"/>.</summary>
    internal static void Register(EngineContext context, int order, Action<LateSystem<T>> run)
    {
        Holder h = context.Slot<Holder>();
        if (h.System != null) return;
        h.System = new LateSystem<T>(context, run);
        context.AddLateSystem(order, h.System.Run);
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

    private sealed class Holder
    {
        public LateSystem<T>? System;
    }
}

/// <summary>
/// Registers the late-phase work of animation, particles and the follow camera together, the first
/// time any of it (or the render registry) is used in a run, normally while the scene is built and
/// so before a late phase is running.
/// </summary>
internal static class PresentationSystems
{
    public static void Ensure(EngineContext context)
    {
        Registered r = context.Slot<Registered>();
        if (r.Done) return;
        r.Done = true;
        LateSystem<Animator>.Register(context, Animator.AnimationOrder, Animator.RunAll);
        LateSystem<LegacyAnimation>.Register(context, Animator.AnimationOrder, LegacyAnimation.RunAll);
        LateSystem<ParticleSystem>.Register(context, ParticleSystem.SimulationOrder, ParticleSystem.RunAll);
        LateSystem<DebrisSystem>.Register(context, DebrisSystem.SimulationOrder, DebrisSystem.RunAll);
        LateSystem<DecalSystem>.Register(context, DecalSystem.SimulationOrder, DecalSystem.RunAll);
        LateSystem<FlashSystem>.Register(context, FlashSystem.SimulationOrder, FlashSystem.RunAll);
        LateSystem<VirtualCamera>.Register(context, VirtualCamera.FollowOrder, VirtualCamera.RunAll);
    }

    private sealed class Registered
    {
        public bool Done;
    }
}
