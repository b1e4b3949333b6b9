/*
 * Takes components through their life, from registration to destruction. Register numbers a new
 * component, sorts it into the tick lists and either creates it at once or queues it.
 * RunPendingSteps then works through queued creations before queued starts, the tick methods call
 * only started components, and RunDeferredDestruction empties the destruction queues. Flags on the
 * component, such as Created, Started and EnabledNotified, record how far it has come and are set
 * before the matching hook runs. Destroyed components stay in the lists until
 * RunDeferredDestruction compacts them, so code that walks the lists has to allow for them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Snapfruit.Engine;

/// <summary>
/// The loaded scene: root objects, every component in creation order, the pending creation and start
/// steps and the end-of-frame destruction queue. The game loads one scene and rebuilds levels in place.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingCreate = new();
    /// <summary>
    /// Holds created components until their start step. A disabled one waits here across frames
    /// until it is active and enabled.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _destroyQueue = new();
    private readonly List<SceneObject> _destroyObjectQueue = new();
    private long _nextOrder;
    /// <summary>
    /// Set by DestroyNow instead of removing from the lists on the spot, which would shift the
    /// indexes of a tick loop in progress.
    /// </summary>
    private bool _listsNeedCompaction;

    internal Scene(EngineContext context) { Context = context; }

    public EngineContext Context { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>
    /// Includes components still waiting for creation and, until the next compaction, destroyed
    /// ones.
    /// </summary>
    public IReadOnlyList<Component> AllComponents => _all;

    /// <summary>True once the first frame's pending phase has run; later activations create at once.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Raised when a component is registered (engine subsystems use it to index their kinds).</summary>
    internal event Action<Component>? ComponentAdded;
    internal event Action<Component>? ComponentRemoved;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        // The object starts as a root because SetParent takes a parentless object out of the roots
        // when it links it to a parent.
        _roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent, false);
        // Sets the flag directly and runs no hooks, as there are no components yet. Without it a
        // new root would stay inactive.
        o.InitialiseActivity();
        return o;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>The first live component of type T on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            Component c = _all[i];
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>The first live component of type T on any object, active or not.</summary>
    public T? FindFirstIncludingInactive<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i] is T t && !_all[i].IsDestroyed) return t;
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        // Searches depth first, each object before its children, and includes inactive objects. A
        // match deep under the first root therefore wins over the second root itself.
        for (int i = 0; i < _roots.Count; i++)
        {
            SceneObject? f = Find(_roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject? f = Find(kids[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- registration and lifecycle ---------------------------------------------------------------

    internal void Register(Component c)
    {
        c.Order = _nextOrder++;
        c.Ticks = TickKindsOf(c.GetType());
        _all.Add(c);
        // A component joins a tick list only if its type overrides that hook, and it joins even
        // while inactive; RunTicks decides on each pass whether to call it.
        if ((c.Ticks & TickKinds.Frame) != 0) _frame.Add(c);
        if ((c.Ticks & TickKinds.Physics) != 0) _physics.Add(c);
        if ((c.Ticks & TickKinds.Late) != 0) _late.Add(c);
        // Raised before the creation step, so subscribers already know the component when OnCreate
        // runs.
        ComponentAdded?.Invoke(c);
        if (HasStarted && c.SceneObject.ActiveInHierarchy) RunCreate(c);
        else _pendingCreate.Add(c);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            // Before the first pending phase the component simply stays in _pendingCreate.
            // Afterwards it is created here, and its old queue entry is dropped by the Created
            // test in RunPendingSteps.
            if (HasStarted) RunCreate(c);
            return;
        }
        if (c.Enabled) NotifyEnabled(c);
    }

    /// <param name="keepShape">
    /// For a restart (<see cref="SceneObject.BeginRestart"/>): a collider leaves the run but keeps its
    /// shape in the broadphase, for the activation that follows.
    /// </param>
    internal void OnComponentDeactivated(Component c, bool keepShape = false)
    {
        if (!c.Created || c.IsDestroyed) return;
        // Comes before the EnabledNotified test because a disabled component's routines must stop
        // too.
        Context.Routines.StopAll(c);
        if (!c.EnabledNotified) return;
        if (keepShape && c is Collider collider)
        {
            // OnDisabled is skipped for this collider, but the flag is cleared so that the next
            // activation runs OnEnabled again.
            c.EnabledNotified = false;
            Context.Physics.Suspend(collider);
        }
        else NotifyDisabled(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Changes made before creation or while inactive need no hook now, since RunCreate and
        // OnComponentActivated read Enabled themselves.
        if (!c.Created || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) NotifyEnabled(c);
        else if (c.EnabledNotified) NotifyDisabled(c);
    }

    private void RunCreate(Component c)
    {
        // Set before the hook, so an OnCreate that switches its own object off and on does not
        // start a second creation.
        c.Created = true;
        Invoke(c, static x => x.OnCreate(), "creation step");
        // OnCreate may have destroyed the component or deactivated its object, in which case it
        // must not be enabled.
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) NotifyEnabled(c);
        if (!c.Started) _pendingStart.Add(c);
    }

    private void NotifyEnabled(Component c)
    {
        if (c.EnabledNotified) return;
        c.EnabledNotified = true;
        Invoke(c, static x => x.OnEnabled(), "enable step");
    }

    private void NotifyDisabled(Component c)
    {
        // Callers test EnabledNotified first, so OnDisabled runs only after a matching OnEnabled.
        c.EnabledNotified = false;
        Invoke(c, static x => x.OnDisabled(), "disable step");
    }

    /// <summary>Pending creation steps, then pending start steps (frame phase 2).</summary>
    internal void RunPendingSteps()
    {
        // Set before the loops, so components that hooks add to active objects are created inside
        // Register rather than queued.
        HasStarted = true;
        if (_pendingCreate.Count > 0)
        {
            // Creation steps may add components; those are created in the same pass.
            for (int i = 0; i < _pendingCreate.Count; i++)
            {
                Component c = _pendingCreate[i];
                // Finished entries become null and are removed after the loop. Hooks can then
                // append to the list without moving the entries still to be visited.
                if (c.Created || c.IsDestroyed) { _pendingCreate[i] = null!; continue; }
                // Stays queued until its object becomes active.
                if (!c.SceneObject.ActiveInHierarchy) continue;
                _pendingCreate[i] = null!;
                RunCreate(c);
            }
            _pendingCreate.RemoveAll(static c => c == null);
        }
        if (_pendingStart.Count > 0)
        {
            // Count is read afresh on each turn, so a component created by another's OnStart can
            // start in this same pass.
            for (int i = 0; i < _pendingStart.Count; i++)
            {
                Component c = _pendingStart[i];
                if (c.Started || c.IsDestroyed) { _pendingStart[i] = null!; continue; }
                if (!c.IsActiveAndEnabled) continue;
                _pendingStart[i] = null!;
                // Set before the hook, so a start step that throws is logged once, not retried,
                // and the component still receives ticks.
                c.Started = true;
                Invoke(c, static x => x.OnStart(), "start step");
            }
            _pendingStart.RemoveAll(static c => c == null);
        }
    }

    internal void RunPhysicsTicks() => RunTicks(_physics, TickKinds.Physics);
    internal void RunFrameTicks() => RunTicks(_frame, TickKinds.Frame);
    internal void RunLateTicks() => RunTicks(_late, TickKinds.Late);

    private void RunTicks(List<Component> list, TickKinds kind)
    {
        // The count is fixed up front, so components registered during this pass are left for the
        // next one. The list cannot shrink meanwhile as long as RunDeferredDestruction is not
        // called from a tick.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            // The catch sits inside the loop, so one failing component does not cost the others
            // their tick.
            try
            {
                switch (kind)
                {
                    case TickKinds.Physics: c.OnPhysicsTick(); break;
                    case TickKinds.Frame: c.OnFrame(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                Context.Log.Exception(e, $"{kind} tick of {c}");
            }
        }
    }

    /// <summary>Quit steps of every created component, in creation order.</summary>
    internal void RunQuitSteps()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            Component c = _all[i];
            if (!c.Created || c.IsDestroyed) continue;
            Invoke(c, static x => x.OnQuit(), "quit step");
        }
    }

    /// <summary>
    /// Logs a hook's exception instead of passing it on, so the caller's remaining steps still run.
    /// DestroyNow, for example, finishes its removal even if OnDestroyed throws.
    /// </summary>
    internal void Invoke(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Context.Log.Exception(e, $"{what} of {c}"); }
    }

    // ---- destruction --------------------------------------------------------------------------------

    /// <summary>Destroys a component at the end of the frame while playing, at once otherwise.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        if (!Context.Clock.IsPlaying) { DestroyNow(c); return; }
        // Only marks and queues: the component keeps its hooks and ticks until
        // RunDeferredDestruction.
        c.DestroyPending = true;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its descendants at the end of the frame while playing, at once otherwise.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (!Context.Clock.IsPlaying) { DestroyNow(o); return; }
        if (!_destroyObjectQueue.Contains(o)) _destroyObjectQueue.Add(o);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Context.Routines.StopAll(c);
        // The disable step runs while IsDestroyed is still false; the destroy step below sees it
        // true. A component that was never created gets neither.
        if (c.EnabledNotified) NotifyDisabled(c);
        c.IsDestroyed = true;
        if (c.Created) Invoke(c, static x => x.OnDestroyed(), "destroy step");
        c.SceneObject.RemoveComponent(c);
        ComponentRemoved?.Invoke(c);
        _listsNeedCompaction = true;
    }

    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var kids = o.Transform.ChildList;
        // Children go before their parent, and both loops run backwards because each destruction
        // removes its entry from the list being walked.
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].SceneObject);
        for (int i = o.Components.Count - 1; i >= 0; i--) DestroyNow(o.Components[i]);
        o.IsDestroyed = true;
        // The components are gone by now, so this only clears the active flag and runs no hooks.
        o.UpdateHierarchyActivity(false);
        if (o.Transform.Parent == null) _roots.Remove(o);
        else o.Transform.Parent.ChildList.Remove(o.Transform);
    }

    /// <summary>End-of-frame destruction (frame phase 8).</summary>
    internal void RunDeferredDestruction()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destroying an entry may queue more, and the live count handles those in the same
            // pass. A component queued during the object loop below waits for the next call.
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_destroyObjectQueue.Count > 0)
        {
            for (int i = 0; i < _destroyObjectQueue.Count; i++) DestroyNow(_destroyObjectQueue[i]);
            _destroyObjectQueue.Clear();
        }
        if (_listsNeedCompaction)
        {
            _all.RemoveAll(static c => c.IsDestroyed);
            _frame.RemoveAll(static c => c.IsDestroyed);
            _physics.RemoveAll(static c => c.IsDestroyed);
            _late.RemoveAll(static c => c.IsDestroyed);
            _listsNeedCompaction = false;
        }
    }

    // ---- which hooks a component type overrides --------------------------------------------------

    private static readonly ConcurrentDictionary<Type, TickKinds> s_tickKinds = new();

    /// <summary>
    /// Reflection runs when a type is first seen; the cached result is shared by all scenes.
    /// </summary>
    private static TickKinds TickKindsOf(Type t) => s_tickKinds.GetOrAdd(t, static type =>
    {
        TickKinds k = TickKinds.None;
        if (Overrides(type, nameof(Component.OnFrame))) k |= TickKinds.Frame;
        if (Overrides(type, nameof(Component.OnPhysicsTick))) k |= TickKinds.Physics;
        if (Overrides(type, nameof(Component.OnLateFrame))) k |= TickKinds.Late;
        return k;
    });

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetBaseDefinition leads to the class that first declared the method. For a type that
        // inherits OnFrame untouched, both sides are Component and the result is false; an
        // override in the type or in a class between gives true.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
