namespace Snapfruit.Engine;

/// <summary>What a run is made with. Everything has a sensible default.</summary>
public sealed class EngineOptions
{
    /// <summary>The data folder (saves, log, reports); null: <see cref="DataFolder.Resolve"/>.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Keep the store in memory only and write no log file (tests and tools).</summary>
    public bool InMemory { get; init; }

    /// <summary>Real time for cancellable delays; <see cref="TimeProvider.System"/> when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Seed of the one generator every random draw of the game comes from; null: unseeded.</summary>
    public int? Seed { get; init; }

    /// <summary>Where console log lines go; standard error when null.</summary>
    public TextWriter? LogConsole { get; init; }

    /// <summary>Keep every log line in <see cref="Log.Captured"/>.</summary>
    public bool CaptureLog { get; init; }
}

/// <summary>
/// One run of the game. It owns, made with it and in this order: the log, preferences store, clock,
/// input, screen, random generator, main-thread context, routine scheduler, scene, physics world,
/// platform services, tweens, the late-phase systems of animation, particles and the follow camera,
/// the audio mixer, the render world, the interface world and the event system. Beyond those, <see cref="Slot{T}"/>
/// holds the per-run caches of the game's static classes. The game's toolkit reaches the run through
/// <see cref="Current"/>; a test makes a fresh context and disposes it.
///
/// <see cref="Frame"/> runs one frame in this order:
///   1. sample input; a pointer press or release goes to the interface first, so a button's click
///      handler runs here, before anything else of the frame (and the scene does not see that press);
///   2. pending creation and start steps;
///   3. physics ticks (fixed steps of scaled time, at most <see cref="Clock.MaxPhysicsTicksPerFrame"/>), each:
///      physics ticks of components, world step, contact dispatch;
///   4. frame ticks;
///   5. timed routines resume;
///   6. real-time waits that are due (<see cref="RealTimeWaits"/>), then main-thread continuations of async work;
///   7. the late phase, in <see cref="LatePhase"/> order: tweens, animation, particles, effects, late ticks of
///      components, follow camera, camera shake (when the haptics shake the camera), the audio mixer;
///   8. deferred destruction; a collection of the young generation when one was asked for.
/// The host draws after <see cref="Frame"/> returns. Everything runs on the thread that calls it.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? s_current;

    private readonly Dictionary<Type, object> _slots = new();
    private readonly List<(int Order, Action Tick)> _lateSystems = new();
    private readonly List<(int Order, Action Tick)> _lateSystemsAdded = new();
    private bool _inLatePhase;
    private bool _quitting;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new Log { Console = options.LogConsole ?? System.Console.Error };
        if (options.CaptureLog) Log.StartCapture();
        DataDirectory = options.InMemory ? null : Path.GetFullPath(options.DataDirectory ?? DataFolder.Resolve());
        if (DataDirectory != null)
        {
            DataFiles.CreateFolder(DataDirectory);
            Log.OpenFile(Path.Combine(DataDirectory, "log.txt"));
            Prefs = new PreferencesStore(Path.Combine(DataDirectory, PreferencesStore.FileName), Log);
        }
        else Prefs = new PreferencesStore();

        Clock = new Clock();
        Input = new Input(Clock);
        Screen = new Screen();
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Seed = options.Seed;
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        SyncContext = new MainThreadContext(Log);
        RealTimeWaits = new RealTimeScheduler(TimeProvider, Log);
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this);
        Physics = new PhysicsWorld(this);
        Services = new Services();
        DesktopPlatform.SetFallbacks(this);
        Tweens = new TweenSystem(this);
        Animators = new LateSystem<Animator>(this, LatePhase.Animation, Animator.RunAll);
        LegacyAnimations = new LateSystem<LegacyAnimation>(this, LatePhase.Animation, LegacyAnimation.RunAll);
        ParticleSimulation = new LateSystem<ParticleSystem>(this, LatePhase.Particles, ParticleSystem.RunAll);
        DebrisSimulation = new LateSystem<DebrisSystem>(this, LatePhase.Effects, DebrisSystem.RunAll);
        DecalAging = new LateSystem<DecalSystem>(this, LatePhase.Effects, DecalSystem.RunAll);
        FlashAging = new LateSystem<FlashSystem>(this, LatePhase.Effects, FlashSystem.RunAll);
        AddLateSystem(LatePhase.LateTicks, Scene.RunLateTicks);
        FollowCameras = new LateSystem<VirtualCamera>(this, LatePhase.FollowCamera, VirtualCamera.RunAll);
        Audio = new AudioMixer(Clock);
        AddLateSystem(LatePhase.Audio, Audio.EndOfFrame);
        Render = new RenderWorld(Scene);
        Ui = new UiWorld(this);
        Events = new EventSystem();
        PlayEvents = new EventBus(Log);
        s_current = this;
    }

    /// <summary>
    /// The run the game's static classes use: the one made, framed or quit last (or made current with
    /// <see cref="MakeCurrent"/>) and not disposed. Its owner (the host, a tool, a test) makes it; reading
    /// this with no run is a fault of the caller and throws, and never makes a run (which would write
    /// the player's data folder as a side effect).
    /// </summary>
    /// <exception cref="InvalidOperationException">No run exists.</exception>
    public static EngineContext Current => s_current ?? throw NoRun();

    private static InvalidOperationException NoRun() => new(
        "There is no run: the game's toolkit and managers were reached before an EngineContext was made " +
        "(or after it was disposed). The host, tool or test makes the run first.");

    /// <summary>Whether a run is current (without making one).</summary>
    public static bool HasCurrent => s_current != null;

    /// <summary>Makes this run the current one (a host with several contexts, or a test switching back).</summary>
    public void MakeCurrent() => s_current = this;

    public string? DataDirectory { get; }
    public Log Log { get; }
    public PreferencesStore Prefs { get; }
    public Clock Clock { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public TimeProvider TimeProvider { get; }
    public int? Seed { get; }
    public Random Random { get; }
    public MainThreadContext SyncContext { get; }

    /// <summary>The run's real-time waits (cancellable delays of the toolkit and the platform services), pumped once per frame.</summary>
    public RealTimeScheduler RealTimeWaits { get; }
    public RoutineScheduler Routines { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics { get; }
    public Services Services { get; }
    public TweenSystem Tweens { get; }

    /// <summary>The sound: voices, music and the mixed stream the host sends to its output.</summary>
    public AudioMixer Audio { get; }

    /// <summary>What the host draws: renderers, cameras, lights.</summary>
    public RenderWorld Render { get; }

    /// <summary>The interface components, in draw order.</summary>
    public UiWorld Ui { get; }

    /// <summary>Which interface element is selected.</summary>
    public EventSystem Events { get; }

    /// <summary>What happens in play, raised by the game's rules as it happens and delivered at once to whoever listens.</summary>
    public EventBus PlayEvents { get; }

    internal LateSystem<Animator> Animators { get; }
    internal LateSystem<LegacyAnimation> LegacyAnimations { get; }
    internal LateSystem<ParticleSystem> ParticleSimulation { get; }
    internal LateSystem<DebrisSystem> DebrisSimulation { get; }
    internal LateSystem<DecalSystem> DecalAging { get; }
    internal LateSystem<FlashSystem> FlashAging { get; }
    internal LateSystem<VirtualCamera> FollowCameras { get; }

    /// <summary>
    /// Asks for a collection of the young generation at the end of this frame (or of the next, between
    /// frames): for a moment nobody watches, such as a level rebuild behind a panel, so that the little
    /// a run still leaves behind in play is swept there and memory stays flat over a long run, not in
    /// the middle of play when the runtime would choose.
    /// </summary>
    public void CollectYoungGarbageAfterFrame() => _collectAfterFrame = true;

    private bool _collectAfterFrame;

    /// <summary>Collections asked for with <see cref="CollectYoungGarbageAfterFrame"/> and done.</summary>
    public int YoungCollections { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>: the host ends the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run (a quit button); the host then calls <see cref="Quit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Set once quit has begun (see <see cref="Quit"/>).</summary>
    public bool HasQuit { get; private set; }

    /// <summary>
    /// A per-run slot for a static class's cache: the same instance for the whole run, a fresh one in
    /// a new run.
    /// </summary>
    public T Slot<T>() where T : class, new()
    {
        if (_slots.TryGetValue(typeof(T), out object? o)) return (T)o;
        var t = new T();
        _slots.Add(typeof(T), t);
        return t;
    }

    /// <summary>
    /// Adds work to the late phase at <paramref name="order"/>; lower orders run first (the engine's
    /// own are in <see cref="LatePhase"/>).
    /// </summary>
    public void AddLateSystem(int order, Action tick)
    {
        // Work added while the late phase runs joins from the next frame on, so nothing runs twice.
        if (_inLatePhase) { _lateSystemsAdded.Add((order, tick)); return; }
        int i = 0;
        while (i < _lateSystems.Count && _lateSystems[i].Order <= order) i++;
        _lateSystems.Insert(i, (order, tick));
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time (see the class summary).</summary>
    public void Frame(float realDelta)
    {
        if (HasQuit) return;
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        s_current = this;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.AdoptCurrentThread();
        try
        {
            Clock.InFrame = true;
            Clock.IsPlaying = true;
            float unscaled = MathF.Min(realDelta, Clock.MaximumDeltaTime);
            Clock.UnscaledDeltaTime = unscaled;
            Clock.DeltaTime = unscaled * Clock.TimeScale;
            Clock.RealTime += realDelta;
            Clock.Time += Clock.DeltaTime;

            Input.Sample();
            if (Input.AnyPointerEdge) UiInput.HandlePointer(this);
            Scene.RunPendingSteps();

            int steps = Clock.FixedSteps(ref Clock.PhysicsAccumulator, Clock.DeltaTime, Clock.FixedDeltaTime, Clock.MaxPhysicsTicksPerFrame);
            for (int i = 0; i < steps; i++)
            {
                Clock.InPhysicsTick = true;
                try
                {
                    Scene.RunPhysicsTicks();
                    Physics.Step(Clock.FixedDeltaTime);
                    Physics.DispatchContacts();
                }
                finally { Clock.InPhysicsTick = false; }
                Clock.PhysicsTickCount++;
                if (i == 0) Input.PhysicsEdgesSeen();
            }

            Scene.RunFrameTicks();
            Routines.Resume();
            RealTimeWaits.Pump();
            SyncContext.Pump();
            _inLatePhase = true;
            try
            {
                for (int i = 0; i < _lateSystems.Count; i++)
                {
                    try { _lateSystems[i].Tick(); }
                    catch (Exception e) { Log.Exception(e, "late frame work"); }
                }
            }
            finally { _inLatePhase = false; }
            if (_lateSystemsAdded.Count > 0)
            {
                foreach (var (order, tick) in _lateSystemsAdded) AddLateSystem(order, tick);
                _lateSystemsAdded.Clear();
            }
            Scene.RunDeferredDestruction();
            if (_collectAfterFrame)
            {
                _collectAfterFrame = false;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                YoungCollections++;
            }
            Clock.FrameCount++;
        }
        finally
        {
            Clock.InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Quits the run: quit steps of every component (the playing flag still set), then the playing flag
    /// clears, routines stop and the store is flushed. Runs once.
    /// </summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        s_current = this;
        Scene.RunQuitSteps();
        Clock.IsPlaying = false;
        HasQuit = true;
        Routines.Clear();
        RealTimeWaits.Clear();
        if (!Prefs.Flush()) Log.Error($"the progress of this run could not be saved ({Prefs.LastFlushError}); {PreferencesStore.FileName} keeps what was saved before");
    }

    public void Dispose()
    {
        if (!HasQuit) Clock.IsPlaying = false;
        Physics.Dispose();
        Services.Dispose();
        Log.Dispose();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
