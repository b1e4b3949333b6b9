namespace Snapfruit.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame) { Seconds = seconds; IsNextFrame = frame; }

    /// <summary>Seconds of scaled game time (0 or less: the next frame).</summary>
    public float Seconds { get; }
    public bool IsNextFrame { get; }

    /// <summary>Waits until at least this much scaled game time has passed; at least one frame.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);

    /// <summary>Resumes in the next frame.</summary>
    public static Wait NextFrame => new(0, true);
}

/// <summary>Handle of a running timed routine; stop it through <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Routine(Component host, IEnumerator<Wait> steps) { Host = host; Steps = steps; }

    public Component Host { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool InList;

    /// <summary>True once the routine has ended, by finishing, failing or being stopped.</summary>
    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        try { Steps.Dispose(); } catch { /* a routine's finally blocks must not break the caller */ }
    }

    internal void Finish() => IsFinished = true;

    /// <summary>Running again: the handle of a <see cref="RoutineSteps"/> started anew.</summary>
    internal void Renew() => IsFinished = false;
}

/// <summary>
/// The steps of a timed routine written as an object that can run again, for a routine that starts
/// often (a volley, a hit window): started with <see cref="Component.StartRoutine"/> like an iterator,
/// it begins afresh at each start (<see cref="Begin"/>) and keeps the same <see cref="Routine"/>
/// handle from run to run, so starting it allocates nothing. One run at a time: while it runs
/// (<see cref="IsRunning"/>), whoever needs a second one at once makes a second object.
/// </summary>
public abstract class RoutineSteps : IEnumerator<Wait>
{
    private Wait _current;

    internal Routine? Handle;

    /// <summary>Whether a run of these steps is going on.</summary>
    public bool IsRunning => Handle is { IsFinished: false };

    /// <summary>Back to the first step; called as a run starts.</summary>
    protected abstract void Begin();

    /// <summary>Runs the next step; false when the run is over, otherwise the wait before the step after it.</summary>
    protected abstract bool Advance(out Wait wait);

    internal void Restart() => Begin();

    public Wait Current => _current;

    object System.Collections.IEnumerator.Current => _current;

    public bool MoveNext()
    {
        if (!Advance(out Wait wait)) return false;
        _current = wait;
        return true;
    }

    void System.Collections.IEnumerator.Reset() => Begin();

    /// <summary>A stop ends the run; the object stays ready for the next.</summary>
    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>
/// The <see cref="RoutineSteps"/> objects of one routine that may be started again while an earlier
/// run still waits: each start takes one that is idle, and a new one only when every one kept is
/// running, so once play has seen the most runs at once it allocates nothing more.
/// </summary>
public sealed class RoutineStepsSet<T> where T : RoutineSteps
{
    private readonly List<T> _kept = new(2);

    /// <summary>An idle object of the set; <paramref name="create"/> makes (and the set keeps) a new one when none is.</summary>
    public T Idle<TOwner>(TOwner owner, Func<TOwner, T> create)
    {
        for (int i = 0; i < _kept.Count; i++)
            if (!_kept[i].IsRunning) return _kept[i];
        T made = create(owner);
        _kept.Add(made);
        return made;
    }

    /// <summary>
    /// Makes the set's first object, with its handle on <paramref name="host"/>, ahead of the first
    /// start, so that the start (in the middle of play) allocates nothing. Does nothing once the set has one.
    /// </summary>
    public void Reserve<TOwner>(TOwner owner, Func<TOwner, T> create, Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_kept.Count > 0) return;
        T made = create(owner);
        made.Handle = new Routine(host, made);
        made.Handle.Finish();
        _kept.Add(made);
    }
}

/// <summary>
/// A routine that starts often and does one thing: it waits <see cref="Delay"/> seconds of scaled game
/// time, then runs <see cref="Act"/> once. Reusable as <see cref="RoutineSteps"/> are.
/// </summary>
public abstract class DelayedStep : RoutineSteps
{
    private bool _waited;

    /// <summary>Seconds of scaled game time before <see cref="Act"/>; read as each run starts its wait.</summary>
    protected abstract float Delay { get; }

    /// <summary>What the routine does once its wait is over.</summary>
    protected abstract void Act();

    protected sealed override void Begin() => _waited = false;

    protected sealed override bool Advance(out Wait wait)
    {
        wait = default;
        if (!_waited)
        {
            _waited = true;
            wait = Wait.ForSeconds(Delay);
            return true;
        }
        Act();
        return false;
    }
}

/// <summary>
/// The per-frame scheduler of timed routines. Routines resume after the frame ticks, in start order,
/// on the main thread. A routine waiting a number of seconds resumes at the first frame whose game
/// time has reached the end of the wait; it never resumes in the frame in which it yielded.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext _context;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private bool _resuming;

    internal RoutineScheduler(EngineContext context) { _context = context; }

    /// <summary>Routines that have not finished.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (!_running[i].IsFinished) n++;
            for (int i = 0; i < _added.Count; i++) if (!_added[i].IsFinished) n++;
            return n;
        }
    }

    internal Routine Start(Component host, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        Routine r;
        if (steps is RoutineSteps reusable)
        {
            if (reusable.Handle is { } kept && kept.Host == host)
            {
                kept.Stop();   // one run at a time
                kept.Renew();
                r = kept;
            }
            else r = reusable.Handle = new Routine(host, steps);
            reusable.Restart();
        }
        else r = new Routine(host, steps);
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            // Like the engine this mirrors: a routine cannot start on an inactive object.
            _context.Log.Error($"Routine cannot be started because '{host.SceneObject.Name}' is inactive");
            r.Finish();
            return r;
        }
        Advance(r);
        // A handle run again may still be listed from its last run (it leaves the list at the end of a resume).
        if (!r.IsFinished && !r.InList)
        {
            r.InList = true;
            (_resuming ? _added : _running).Add(r);
        }
        return r;
    }

    internal void StopAll(Component host)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].Host == host) _running[i].Stop();
        for (int i = 0; i < _added.Count; i++) if (_added[i].Host == host) _added[i].Stop();
    }

    /// <summary>Frame phase 5: resume every routine whose wait is over.</summary>
    internal void Resume()
    {
        _resuming = true;
        double now = _context.Clock.Time;
        long frame = _context.Clock.FrameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsFinished) continue;
            if (frame < r.ResumeFrame || now + 1e-7 < r.ResumeAt) continue;
            Advance(r);
        }
        _resuming = false;
        _running.RemoveAll(static r =>
        {
            if (!r.IsFinished) return false;
            r.InList = false;
            return true;
        });
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _context.Log.Exception(e, $"timed routine of {r.Host}");
            r.Finish();
            return;
        }
        if (r.IsFinished) return; // stopped from inside its own step
        if (!more) { r.Finish(); return; }
        Wait w = r.Steps.Current;
        // Between frames the frame count already names the next frame, which may resume the routine.
        long frame = _context.Clock.FrameCount;
        r.ResumeFrame = _context.Clock.InFrame ? frame + 1 : frame;
        r.ResumeAt = w.IsNextFrame || w.Seconds <= 0 ? 0 : _context.Clock.Time + w.Seconds;
    }

    internal void Clear()
    {
        foreach (var r in _running) { r.Stop(); r.InList = false; }
        foreach (var r in _added) { r.Stop(); r.InList = false; }
        _running.Clear();
        _added.Clear();
    }
}
