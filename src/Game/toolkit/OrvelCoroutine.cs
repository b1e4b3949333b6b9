using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// A cancellable runner of real-time waits: calls an action once after <c>_duration</c> seconds, or
/// an update at every step of a stepped wait and a completion when the steps reach a total.
///
/// It needs no scene object: its waits sit on the run's own queue of real-time waits
/// (<see cref="EngineContext.RealTimeWaits"/>) over the run's time provider, unaffected by the time
/// scale, and the frame loop calls them once per frame on the main thread. A wait that rounds to 0 ms
/// goes on at once, without yielding; only a stepped run whose step rounds to 0 ms takes its later
/// steps one frame apart, so it cannot hold the main thread forever.
///
/// Before every wait a gate lets the run go on only while no stop was requested and the game is
/// playing; when a wait runs out the same test comes again before any callback, so a stop anywhere
/// before that moment (in the same frame too) wins. <see cref="Stop"/> is permanent: a stopped runner
/// never calls a callback again (<see cref="Timer.RunAfter(float, Action)"/> alone may hand it out
/// afresh, see there). A stop ends a run silently and costs nothing; any other failure ends that run
/// and goes to the log as an unhandled failure. Several runs may share one runner (and its step
/// fields). The waits are pooled records, so running and stopping allocate nothing once warm.
/// </summary>
public class OrvelCoroutine
{
    private bool _stopped;
    // A stop moves the generation on: waits of an earlier generation are dead when they come due.
    private int _generation;
    private int _pending;
    private readonly float _duration;
    private float _stepCount;
    private float _currentCount;
    private float _totalCount;

    public OrvelCoroutine(float duration)
    {
        _duration = duration;
    }

    /// <summary>Calls <paramref name="action"/> once, <c>_duration</c> seconds from now.</summary>
    public void Run(Action? action)
    {
        EngineContext run = EngineContext.Current;
        if (!MayGoOn(run)) return;
        if (!ToWait(run, _duration, out long ms)) return;
        if (ms == 0)
        {
            if (action != null && run.Clock.IsPlaying) Call(run, action);
            return;
        }
        ActionWait w = run.Slot<Pool<ActionWait>>().Take();
        w.Action = action;
        Queue(run, w, ms);
    }

    /// <summary>Calls <paramref name="action"/> with <paramref name="value"/> once, <c>_duration</c> seconds from now.</summary>
    public void Run<T>(Action<T>? action, T value) where T : struct
    {
        EngineContext run = EngineContext.Current;
        if (!MayGoOn(run)) return;
        if (!ToWait(run, _duration, out long ms)) return;
        if (ms == 0)
        {
            if (action != null && run.Clock.IsPlaying) Call(run, action, value);
            return;
        }
        ValueWait<T> w = run.Slot<Pool<ValueWait<T>>>().Take();
        w.Action = action;
        w.Value = value;
        Queue(run, w, ms);
    }

    /// <summary>
    /// Calls <paramref name="OnStart"/> at once, then, every <paramref name="stepTime"/> seconds,
    /// <paramref name="OnUpdate"/> with the time summed so far; <paramref name="OnComplete"/> follows
    /// the first update that reaches <paramref name="totalTime"/>. Without an update the run ends after
    /// its first step; without a completion the updates go on until a stop.
    /// </summary>
    public void Run(float totalTime, float stepTime, Action? OnStart, Action<float>? OnUpdate, Action? OnComplete)
    {
        _currentCount = 0;
        _totalCount = totalTime;
        _stepCount = stepTime;
        EngineContext run = EngineContext.Current;
        if (!MayGoOn(run)) return;
        if (OnStart != null && !Call(run, OnStart)) return;
        StepWait w = run.Slot<Pool<StepWait>>().Take();
        w.OnUpdate = OnUpdate;
        w.OnComplete = OnComplete;
        StepOn(run, w, firstStep: true);
    }

    /// <summary>Cancels every pending and future run of this runner.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _generation++;
        _pending = 0;
    }

    internal float Duration => _duration;

    /// <summary>Whether a run of this runner still waits.</summary>
    internal bool IsPending => _pending > 0;

    /// <summary>Back to a fresh runner's state, for <see cref="Timer"/> to hand out again; only while nothing is pending.</summary>
    internal void Renew()
    {
        _stopped = false;
        _currentCount = _totalCount = _stepCount = 0f;
    }

    // ---- the steps of a stepped run --------------------------------------------------------------------

    /// <summary>Runs steps that need no wait at once; queues the first one that does (or, after the first step, a 0 ms one for the next frame).</summary>
    private void StepOn(EngineContext run, StepWait w, bool firstStep)
    {
        while (true)
        {
            if (!ToWait(run, _stepCount, out long ms)) { w.Recycle(run); return; }
            if (ms > 0 || !firstStep)
            {
                Queue(run, w, ms);
                return;
            }
            firstStep = false;
            if (!Step(run, w)) { w.Recycle(run); return; }
        }
    }

    /// <summary>One step after its wait: the update, maybe the completion; true when the run goes on.</summary>
    private bool Step(EngineContext run, StepWait w)
    {
        if (w.OnUpdate == null || !run.Clock.IsPlaying) return false;
        _currentCount += _stepCount;
        if (!Call(run, w.OnUpdate, _currentCount)) return false;
        if (_currentCount >= _totalCount && w.OnComplete != null && run.Clock.IsPlaying)
        {
            Call(run, w.OnComplete);
            return false;
        }
        return run.Clock.IsPlaying && MayGoOn(run);
    }

    // ---- waits ----------------------------------------------------------------------------------------

    private void Queue(EngineContext run, RunnerWait w, long ms)
    {
        w.Owner = this;
        w.Generation = _generation;
        w.Run = run;
        _pending++;
        run.RealTimeWaits.Schedule(ms, w);
    }

    /// <summary>A wait that came due: whether it still belongs to a live run of this runner (and stops counting as pending).</summary>
    private bool Claim(RunnerWait w)
    {
        if (w.Generation != _generation) return false;
        _pending--;
        return !_stopped;
    }

    /// <summary>The gate before every wait: no stop requested, and the game is playing.</summary>
    private bool MayGoOn(EngineContext run) => !_stopped && run.Clock.IsPlaying;

    /// <summary>
    /// A real-time wait of <paramref name="seconds"/> in whole milliseconds (halves away from zero). Outside
    /// 0 to <see cref="int.MaxValue"/> ms the run fails as out of range: reported, and nothing is called.
    /// </summary>
    private static bool ToWait(EngineContext run, float seconds, out long ms)
    {
        double rounded = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        ms = 0;
        if (!(rounded >= 0 && rounded <= int.MaxValue))
        {
            run.Log.Exception(new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait must lie between 0 and 2147483647 ms"), "delayed action");
            return false;
        }
        ms = (long)rounded;
        return true;
    }

    // A callback's failure ends its run and goes to the log; the caller and the frame loop go on.
    private static bool Call(EngineContext run, Action action)
    {
        try { action(); return true; }
        catch (Exception e) { run.Log.Exception(e, "delayed action"); return false; }
    }

    private static bool Call<T>(EngineContext run, Action<T> action, T value)
    {
        try { action(value); return true; }
        catch (Exception e) { run.Log.Exception(e, "delayed action"); return false; }
    }

    // ---- pooled wait records --------------------------------------------------------------------------

    private sealed class Pool<TWait> where TWait : RunnerWait, new()
    {
        // Made up front for the most waits play queues at once. A stopped run's wait stays queued until
        // its time comes, so every band shot again within its return leaves one behind: a volley of a
        // dozen bands a second with a three-second return keeps forty or more queued, and a new most
        // would otherwise be bought in the middle of a level.
        private const int Reserved = 128;

        private readonly Stack<TWait> _free = new(Reserved);

        public Pool()
        {
            for (int i = 0; i < Reserved; i++) _free.Push(new TWait());
        }

        public TWait Take() => _free.Count > 0 ? _free.Pop() : new TWait();

        public void Give(TWait w) => _free.Push(w);
    }

    private abstract class RunnerWait : IRealTimeWait
    {
        public OrvelCoroutine? Owner;
        public int Generation;
        public EngineContext? Run;

        public void Due()
        {
            OrvelCoroutine owner = Owner!;
            EngineContext run = Run!;
            if (!owner.Claim(this)) { Recycle(run); return; }
            Fire(owner, run);
        }

        protected abstract void Fire(OrvelCoroutine owner, EngineContext run);

        public abstract void Recycle(EngineContext run);

        protected void Forget()
        {
            Owner = null;
            Run = null;
        }
    }

    private sealed class ActionWait : RunnerWait
    {
        public Action? Action;

        protected override void Fire(OrvelCoroutine owner, EngineContext run)
        {
            Action? action = Action;
            Recycle(run);
            if (action != null && run.Clock.IsPlaying) Call(run, action);
        }

        public override void Recycle(EngineContext run)
        {
            Action = null;
            Forget();
            run.Slot<Pool<ActionWait>>().Give(this);
        }
    }

    private sealed class ValueWait<T> : RunnerWait where T : struct
    {
        public Action<T>? Action;
        public T Value;

        protected override void Fire(OrvelCoroutine owner, EngineContext run)
        {
            Action<T>? action = Action;
            T value = Value;
            Recycle(run);
            if (action != null && run.Clock.IsPlaying) Call(run, action, value);
        }

        public override void Recycle(EngineContext run)
        {
            Action = null;
            Value = default;
            Forget();
            run.Slot<Pool<ValueWait<T>>>().Give(this);
        }
    }

    private sealed class StepWait : RunnerWait
    {
        public Action<float>? OnUpdate;
        public Action? OnComplete;

        protected override void Fire(OrvelCoroutine owner, EngineContext run)
        {
            if (owner.Step(run, this)) owner.StepOn(run, this, firstStep: false);
            else Recycle(run);
        }

        public override void Recycle(EngineContext run)
        {
            OnUpdate = null;
            OnComplete = null;
            Forget();
            run.Slot<Pool<StepWait>>().Give(this);
        }
    }
}
