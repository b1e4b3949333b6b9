namespace Snapfruit.Engine;

/// <summary>
/// Base of everything attached to a scene object.
///
/// Lifecycle, in the order the hooks run:
///   1. <see cref="OnCreate"/>      creation step, once: for a component added before the first frame,
///                                   in that frame's pending phase; once the first frame has run, at once
///                                   inside AddComponent. Either way only while its object is active;
///                                   otherwise when the object first becomes active.
///   2. <see cref="OnEnabled"/>     each time the component becomes active and enabled (first time right after creation).
///   3. <see cref="OnStart"/>       once, before the first frame tick, in the pending phase of a frame.
///   4. <see cref="OnPhysicsTick"/> every fixed step (0.02 s of scaled time), before the world steps.
///      <see cref="OnTriggerContact"/> / <see cref="OnCollisionContact"/> after the world step, on the main thread.
///   5. <see cref="OnFrame"/>       every frame.
///      timed routines resume after the frame ticks; async continuations after them.
///   6. <see cref="OnLateFrame"/>   in the late phase: after tweens, animation and particles, before the
///                                   follow camera (<see cref="LatePhase.LateTicks"/>).
///   7. <see cref="OnDisabled"/>    when it stops being active and enabled; its object's deactivation also stops its routines.
///   8. <see cref="OnQuit"/>        once, when the application quits (before the playing flag clears).
///   9. <see cref="OnDestroyed"/>   when it is destroyed.
/// Only active, enabled components receive ticks and contacts. Within a phase, components run in creation order.
/// All hooks run on the engine's main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public EngineContext Context => SceneObject.Scene.Context;
    public string Name => SceneObject.Name;

    /// <summary>Order of registration in the scene; decides the order of ticks.</summary>
    public long Order { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledNotified { get; set; }
    internal bool DestroyPending { get; set; }
    internal TickKinds Ticks { get; set; }

    /// <summary>Whether this component takes part. Disabling runs <see cref="OnDisabled"/>; routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    /// <summary>True for a live component; false for null or a destroyed one.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    internal void Bind(SceneObject owner)
    {
        if (_sceneObject != null) throw new InvalidOperationException("component is already attached");
        _sceneObject = owner;
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsTick() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerContact(Collider other) { }
    protected internal virtual void OnCollisionContact(Collision collision) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    // ---- timed routines -------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed routine hosted by this component. Its first step runs at once, inside this call.
    /// Waits are in scaled game time. Deactivating or destroying the host object stops it.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Context.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // ---- lookups ---------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component at the end of the current frame (or at once when not playing).</summary>
    public void Destroy() => Context.Scene.Destroy(this);

    public override string ToString() => $"{GetType().Name} on {(_sceneObject?.Name ?? "(detached)")}";
}

[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Late = 4,
}
