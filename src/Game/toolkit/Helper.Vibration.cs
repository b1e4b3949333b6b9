using System.Runtime.ExceptionServices;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Vibration feedback of the toolkit and its throttle; the throttle's state belongs to the current run.</summary>
public static partial class Helper
{
    /// <summary>Per-run state of the vibration throttle.</summary>
    private sealed class VibrationThrottle : IRealTimeWait
    {
        public bool Ready = true;

        public void Due() => Ready = true;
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
        EngineContext context = EngineContext.Current;
        VibrationThrottle throttle = context.Slot<VibrationThrottle>();
        if (!DataModel.IsVibrationOpen || !throttle.Ready) return;
        throttle.Ready = false;
        try { Vibrate(vibrationType); }
        catch (Exception e)
        {
            throttle.Ready = true;
            context.SyncContext.Post(static f => ((ExceptionDispatchInfo)f!).Throw(), ExceptionDispatchInfo.Capture(e));
            return;
        }
        // A negative or NaN duration means no cool-down rather than a throttle stuck closed; even then the
        // throttle opens on the run's real-time queue, in the next frame.
        double ms = tickDuration > 0 ? Math.Round(tickDuration * 1000.0, MidpointRounding.AwayFromZero) : 0;
        context.RealTimeWaits.Schedule((long)Math.Min(ms, int.MaxValue), throttle);
    }
}
