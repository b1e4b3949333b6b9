using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// Delayed and stepped actions, in two families:
/// <list type="bullet">
/// <item><c>RunAfter</c> starts a real-time runner (<see cref="OrvelCoroutine"/>) that needs no scene
/// object and returns it, so the caller can stop it. While the game is not playing it starts nothing
/// and returns null. The runner it returns for an action may be the one it returned for the same
/// action before, once that has nothing pending (see <see cref="Runners"/>).</item>
/// <item><c>TimeSteps</c> builds a timed routine for the caller to start on one of its own components
/// (<see cref="Component.StartRoutine"/>); its waits are in scaled game time and it ends early only when
/// its host's routines stop. Building it starts nothing.</item>
/// </list>
/// </summary>
public static class Timer
{
    /// <summary>
    /// The runner last handed out for each action. A holder keeps the runner <c>RunAfter</c> returns
    /// and replaces it with the next one for the same action (stopping it first when its callback must
    /// not come), so once that runner has nothing pending it is handed out again, renewed, instead of a
    /// new one: steady play starts its delayed actions without allocating. Keyed weakly, so an action
    /// that is dropped takes its runner with it.
    /// </summary>
    private sealed class Runners
    {
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, OrvelCoroutine> ByAction = new();
    }

    public static OrvelCoroutine? RunAfter(float duration, Action? action)
    {
        if (!EngineContext.Current.Clock.IsPlaying) return null;
        OrvelCoroutine runner = RunnerFor(action, duration);
        runner.Run(action);
        return runner;
    }

    public static OrvelCoroutine? RunAfter<T>(float duration, Action<T>? action, T value) where T : struct
    {
        if (!EngineContext.Current.Clock.IsPlaying) return null;
        OrvelCoroutine runner = RunnerFor(action, duration);
        runner.Run(action, value);
        return runner;
    }

    public static OrvelCoroutine? RunAfter(float totalTime, float stepTime, Action? OnStart, Action<float>? OnUpdate, Action? OnComplete)
    {
        if (!EngineContext.Current.Clock.IsPlaying) return null;
        OrvelCoroutine runner = RunnerFor((Delegate?)OnComplete ?? OnUpdate, totalTime);
        runner.Run(totalTime, stepTime, OnStart, OnUpdate, OnComplete);
        return runner;
    }

    /// <summary>
    /// Makes the runner that <c>RunAfter(duration, action)</c> hands out for <paramref name="action"/> on the
    /// current run, ahead of the first call, so that the call (in the middle of play) allocates nothing.
    /// Starts nothing; does nothing when the action has a runner already.
    /// </summary>
    public static void Reserve(float duration, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var byAction = EngineContext.Current.Slot<Runners>().ByAction;
        if (!byAction.TryGetValue(action, out _)) byAction.AddOrUpdate(action, new OrvelCoroutine(duration));
    }

    /// <summary>The action's runner when it is idle (renewed) and of the same duration; otherwise a new one, kept for the action.</summary>
    private static OrvelCoroutine RunnerFor(Delegate? action, float duration)
    {
        if (action == null) return new OrvelCoroutine(duration);
        var byAction = EngineContext.Current.Slot<Runners>().ByAction;
        if (byAction.TryGetValue(action, out OrvelCoroutine? kept) && !kept.IsPending && kept.Duration.Equals(duration))
        {
            kept.Renew();
            return kept;
        }
        var runner = new OrvelCoroutine(duration);
        byAction.AddOrUpdate(action, runner);
        return runner;
    }

    /// <summary>
    /// Calls <paramref name="onStart"/>, then <paramref name="onUpdate"/> at once and every
    /// <paramref name="stepTime"/> seconds of game time with the elapsed sum, while the sum before the
    /// step has not passed <paramref name="totalTime"/>; <paramref name="onComplete"/> comes one step
    /// after the last update. Every callback is optional.
    /// </summary>
    public static IEnumerator<Wait> TimeSteps(float totalTime, float stepTime, Action? onStart, Action<float>? onUpdate, Action? onComplete)
    {
        float elapsed = 0f;
        onStart?.Invoke();
        while (elapsed <= totalTime)
        {
            elapsed += stepTime;
            onUpdate?.Invoke(elapsed);
            yield return Wait.ForSeconds(stepTime);
        }
        onComplete?.Invoke();
    }

    /// <summary>Calls <paramref name="onComplete"/> after <paramref name="totalTime"/> seconds of game time.</summary>
    public static IEnumerator<Wait> TimeSteps(float totalTime, Action? onComplete)
    {
        yield return Wait.ForSeconds(totalTime);
        onComplete?.Invoke();
    }

    /// <summary>Calls <paramref name="onComplete"/> with <paramref name="data"/> after <paramref name="totalTime"/> seconds of game time.</summary>
    public static IEnumerator<Wait> TimeSteps(float totalTime, Action<int>? onComplete, int data)
    {
        yield return Wait.ForSeconds(totalTime);
        onComplete?.Invoke(data);
    }

    /// <summary>Calls <paramref name="onComplete"/> with <paramref name="data"/> after <paramref name="totalTime"/> seconds of game time.</summary>
    public static IEnumerator<Wait> TimeSteps<T>(float totalTime, Action<T>? onComplete, T data) where T : struct
    {
        yield return Wait.ForSeconds(totalTime);
        onComplete?.Invoke(data);
    }

    /// <summary>Always false.</summary>
    public static bool TimeCheck() => false;

    /// <summary>Stops the runner.</summary>
    public static void Destroy(OrvelCoroutine orvelCoroutine)
    {
        ArgumentNullException.ThrowIfNull(orvelCoroutine);
        orvelCoroutine.Stop();
    }
}
