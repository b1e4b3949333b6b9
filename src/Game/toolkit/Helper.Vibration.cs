using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Vibration feedback of the toolkit and its throttle; the throttle's state belongs to the current run.</summary>
public static partial class Helper
{
    /// <summary>Per-run state of the vibration throttle.</summary>
    private sealed class VibrationThrottle
    {
        public bool Ready = true;
    }

    /// <summary>False while a throttled vibration cools down (see <see cref="VibrateSeries"/>).</summary>
    public static bool isNextVibrateReady => EngineContext.Current.Slot<VibrationThrottle>().Ready;

    /// <summary>
    /// Plays one feedback on the run's haptics (the camera shake when the host has installed none),
    /// unless the player has switched vibration off. Unknown kinds play nothing.
    /// </summary>
    public static void Vibrate(VibrationType vibrationType)
    {
        if (!DataModel.IsVibrationOpen) return;
        EngineContext context = EngineContext.Current;
        IHaptics haptics = context.Services.Require<IHaptics>();
        switch (vibrationType)
        {
            case VibrationType.Light:
            case VibrationType.Click:
                haptics.LightImpact();
                break;
            case VibrationType.Medium:
                haptics.MediumImpact();
                break;
            case VibrationType.Success:
                haptics.Success();
                break;
            case VibrationType.Fail:
                haptics.Failure();
                break;
            case VibrationType.Hard:
                haptics.HeavyImpact();
                break;
        }
    }

    /// <summary>
    /// A throttled vibration: plays at most one per <paramref name="tickDuration"/> seconds of real
    /// time; requests during the cool-down are dropped. Returns at once. A failure inside is raised
    /// again on the main thread's context (the frame loop logs it).
    /// </summary>
    public static void VibrateSeries(VibrationType vibrationType, float tickDuration = 0.3f)
    {
        MainThreadContext main = EngineContext.Current.SyncContext;
        Task run = RunVibrateSeries(vibrationType, tickDuration);
        if (run.IsCompletedSuccessfully) return;
        run.ContinueWith(static (t, state) =>
        {
            if (!t.IsFaulted) return;
            ExceptionDispatchInfo failure = ExceptionDispatchInfo.Capture(t.Exception!.InnerException ?? t.Exception);
            ((MainThreadContext)state!).Post(static f => ((ExceptionDispatchInfo)f!).Throw(), failure);
        }, main, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static async Task RunVibrateSeries(VibrationType vibrationType, float tickDuration = 0.3f)
    {
        EngineContext context = EngineContext.Current;
        VibrationThrottle throttle = context.Slot<VibrationThrottle>();
        if (!DataModel.IsVibrationOpen || !throttle.Ready) return;
        throttle.Ready = false;
        try
        {
            Vibrate(vibrationType);
            // A negative or NaN duration means no cool-down rather than a throttle stuck closed.
            TimeSpan wait = tickDuration > 0 ? TimeSpan.FromSeconds(tickDuration) : TimeSpan.Zero;
            await new MainThreadDelay(context, wait);
        }
        finally
        {
            throttle.Ready = true;
        }
    }

    /// <summary>
    /// Waits real time on the run's time provider and resumes on the run's main thread (in the frame
    /// loop's pump), whichever thread or context the wait was started from.
    /// </summary>
    private readonly struct MainThreadDelay : INotifyCompletion
    {
        private readonly EngineContext _context;
        private readonly TimeSpan _wait;

        public MainThreadDelay(EngineContext context, TimeSpan wait) { _context = context; _wait = wait; }

        public MainThreadDelay GetAwaiter() => this;
        public bool IsCompleted => false;
        public void GetResult() { }

        public void OnCompleted(Action continuation)
        {
            MainThreadContext main = _context.SyncContext;
            Task.Delay(_wait, _context.TimeProvider).ContinueWith(
                _ => main.Post(static c => ((Action)c!)(), continuation),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
