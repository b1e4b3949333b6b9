using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// A cancellable runner of real-time waits: calls an action once after <c>_duration</c> seconds, or
/// an update at every step of a stepped wait and a completion when the steps reach a total.
///
/// It needs no scene object: waits are <see cref="Task.Delay(TimeSpan, TimeProvider, CancellationToken)"/>
/// on the run's time provider, unaffected by the time scale, and resume through the run's main-thread
/// context, which the frame loop pumps once per frame, so every callback runs on the main thread. A
/// wait that rounds to 0 ms goes on at once, without yielding; only a stepped run whose step rounds
/// to 0 ms takes its later steps one frame apart, so it cannot hold the main thread forever.
///
/// Before every wait a gate lets the run go on only while no stop was requested and the game is
/// playing. <see cref="Stop"/> is permanent: a stopped runner never calls a callback again. A stop
/// ends a run silently; any other failure ends that run and goes to the log as an unhandled failure.
/// Several runs may share one runner (and its step fields).
/// </summary>
public class OrvelCoroutine
{
    private readonly CancellationToken _token;
    private readonly CancellationTokenSource _cancellationTokenSource;
    private readonly float _duration;
    private float _stepCount;
    private float _currentCount;
    private float _totalCount;

    public OrvelCoroutine(float duration)
    {
        _cancellationTokenSource = new CancellationTokenSource();
        _token = _cancellationTokenSource.Token;
        _duration = duration;
    }

    /// <summary>Calls <paramref name="action"/> once, <c>_duration</c> seconds from now.</summary>
    public void Run(Action? action)
    {
        EngineContext run = EngineContext.Current;
        using (new MainThreadScope(run)) TimeStepsWithNoParams(run, action);
    }

    /// <summary>Calls <paramref name="action"/> with <paramref name="value"/> once, <c>_duration</c> seconds from now.</summary>
    public void Run<T>(Action<T>? action, T value) where T : struct
    {
        EngineContext run = EngineContext.Current;
        using (new MainThreadScope(run)) TimeStepsWithParams(run, action, value);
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
        using (new MainThreadScope(run)) TimeStepsWithNoParams(run, OnStart, OnUpdate, OnComplete);
    }

    /// <summary>Cancels every pending and future run of this runner.</summary>
    public void Stop() => _cancellationTokenSource.Cancel();

    // ---- fire and forget: a run's failure goes to the log, never to the caller or the frame loop ----

    private async void TimeStepsWithNoParams(EngineContext run, Action? action)
    {
        try { await RunTimeStepsTaskWithNoParams(run, action); }
        catch (Exception e) { run.Log.Exception(e, "delayed action"); }
    }

    private async void TimeStepsWithNoParams(EngineContext run, Action? onStart, Action<float>? onUpdate, Action? onComplete)
    {
        try { await RunTimeStepsTaskWithNoParams(run, onStart, onUpdate, onComplete); }
        catch (Exception e) { run.Log.Exception(e, "stepped action"); }
    }

    private async void TimeStepsWithParams<T>(EngineContext run, Action<T>? action, T value) where T : struct
    {
        try { await RunTimeStepsTaskWithParams(run, action, value); }
        catch (Exception e) { run.Log.Exception(e, "delayed action"); }
    }

    // ---- run bodies ----------------------------------------------------------------------------------

    private async Task RunTimeStepsTaskWithNoParams(EngineContext run, Action? action)
    {
        try
        {
            if (!MayGoOn(run)) return;
            await Delay(run, _duration);
            if (action != null && run.Clock.IsPlaying) action();
        }
        catch (TaskCanceledException) { }
    }

    private async Task RunTimeStepsTaskWithParams<T>(EngineContext run, Action<T>? action, T value) where T : struct
    {
        try
        {
            if (!MayGoOn(run)) return;
            await Delay(run, _duration);
            if (action != null && run.Clock.IsPlaying) action(value);
        }
        catch (TaskCanceledException) { }
    }

    private async Task RunTimeStepsTaskWithNoParams(EngineContext run, Action? onStart, Action<float>? onUpdate, Action? onComplete)
    {
        try
        {
            if (!MayGoOn(run)) return;
            onStart?.Invoke();
            bool firstStep = true;
            do
            {
                // A step of 0 ms would run the next one at once, and one after it, without end: from
                // the second step on such a step waits for the next frame instead.
                if (!firstStep && ToMilliseconds(_stepCount) == 0) await Task.Yield();
                firstStep = false;
                await Delay(run, _stepCount);
                if (onUpdate == null || !run.Clock.IsPlaying) return;
                _currentCount += _stepCount;
                onUpdate(_currentCount);
                if (_currentCount >= _totalCount && onComplete != null && run.Clock.IsPlaying)
                {
                    onComplete();
                    return;
                }
            }
            while (MayGoOn(run));
        }
        catch (TaskCanceledException) { }
    }

    /// <summary>The gate before every wait: no stop requested, and the game is playing.</summary>
    private bool MayGoOn(EngineContext run) =>
        !_token.IsCancellationRequested && run.Clock.IsPlaying && !_cancellationTokenSource.IsCancellationRequested;

    /// <summary>
    /// A real-time wait of <paramref name="seconds"/>, rounded to whole milliseconds (halves away from
    /// zero), bound to this runner's token. Outside 0 to <see cref="int.MaxValue"/> ms it fails as out of range.
    /// </summary>
    private Task Delay(EngineContext run, float seconds)
    {
        double ms = ToMilliseconds(seconds);
        if (!(ms >= 0 && ms <= int.MaxValue))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait must lie between 0 and 2147483647 ms");
        return Task.Delay(TimeSpan.FromMilliseconds((long)ms), run.TimeProvider, _token);
    }

    private static double ToMilliseconds(float seconds) => Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Makes the run's main-thread context current while a run starts, so its waits resume on the main
    /// thread even when the caller has no context of its own (a tool, a test between frames).
    /// </summary>
    private readonly ref struct MainThreadScope
    {
        private readonly SynchronizationContext? _caller;

        public MainThreadScope(EngineContext run)
        {
            _caller = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(run.SyncContext);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_caller);
    }
}
