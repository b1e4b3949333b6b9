/*
 * Checks how Helper turns vibration requests into haptic feedback and how VibrateSeries limits
 * their rate. A recording haptics service is installed in a new engine context, so a test can read
 * back which feedback played. Time is faked: After moves the clock and then runs a frame, and that
 * frame lets work due at the new time reach the main thread. Helper is static and works on the
 * current context, so a test that creates a second context must make the fixture's own current
 * again.
 */
using Microsoft.Extensions.Time.Testing;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class HelperUtilitiesVibrationTests : IDisposable
{
    private readonly FakeTimeProvider _time = new();
    private readonly EngineContext _ctx;
    private readonly RecordingHaptics _haptics = new();

    public HelperUtilitiesVibrationTests()
    {
        _ctx = TestRun.New(time: _time);
        _ctx.Services.Set<IHaptics>(_haptics);
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<string> Played = new();
        public Exception? Throw;
        private void Play(string kind)
        {
            // Throws before recording, so a failing play leaves Played unchanged.
            if (Throw != null) throw Throw;
            Played.Add(kind);
        }
        public void LightImpact() => Play("light");
        public void MediumImpact() => Play("medium");
        public void HeavyImpact() => Play("heavy");
        public void Success() => Play("success");
        public void Failure() => Play("failure");
    }

    /// <summary>
    /// The order matters: the clock must move first so that a due reopening is already waiting when
    /// the frame runs. With 0 seconds it is just a frame.
    /// </summary>
    private void After(double seconds)
    {
        _time.Advance(TimeSpan.FromSeconds(seconds));
        _ctx.Frame(1 / 60f);
    }

    [Theory]
    [InlineData(VibrationType.Light, "light")]
    [InlineData(VibrationType.Click, "light")]
    [InlineData(VibrationType.Medium, "medium")]
    [InlineData(VibrationType.Success, "success")]
    [InlineData(VibrationType.Fail, "failure")]
    [InlineData(VibrationType.Hard, "heavy")]
    public void Vibrate_PlaysTheFeedbackOfItsKind(VibrationType type, string played)
    {
        Helper.Vibrate(type);
        Assert.Equal([played], _haptics.Played);
    }

    [Fact]
    public void Vibrate_UnknownKind_PlaysNothing()
    {
        Helper.Vibrate((VibrationType)99);
        Assert.Empty(_haptics.Played);
    }

    /// <summary>
    /// With vibration off, the series call must return before it closes the throttle; otherwise the
    /// first call after switching it on again could be dropped.
    /// </summary>
    [Fact]
    public void VibrationOff_NothingPlays_AndTheThrottleStaysOpen()
    {
        DataModel.IsVibrationOpen = false;
        Helper.Vibrate(VibrationType.Hard);
        Helper.VibrateSeries(VibrationType.Hard);
        Assert.Empty(_haptics.Played);
        Assert.True(Helper.isNextVibrateReady);
    }

    [Fact]
    public void Vibrate_WithoutInstalledHaptics_UsesTheCameraShake()
    {
        // The new context becomes the current one and has no haptics installed, so Helper has to
        // fall back to CameraShakeHaptics, which can then be read from its services.
        using var bare = TestRun.New();
        Helper.Vibrate(VibrationType.Hard);
        var shake = Assert.IsType<CameraShakeHaptics>(bare.Services.Get<IHaptics>());
        Assert.Equal(CameraShakeHaptics.HeavyStrength, shake.Amplitude);
        _ctx.MakeCurrent();
    }

    [Fact]
    public void VibrateSeries_PlaysAtMostOncePerTick()
    {
        Helper.VibrateSeries(VibrationType.Light);          // t = 0: plays
        Assert.False(Helper.isNextVibrateReady);
        After(0.1);
        Helper.VibrateSeries(VibrationType.Medium);         // t = 0.1: dropped
        Assert.Equal(["light"], _haptics.Played);

        // 0.1 + 0.19 = 0.29 s, just short of the default 0.3 s cooldown; the dropped call at 0.1 s
        // did not extend it.
        After(0.19);                                        // t = 0.29: still cooling down
        Assert.False(Helper.isNextVibrateReady);
        After(0.01);                                        // t = 0.3: open again, on the main thread
        Assert.True(Helper.isNextVibrateReady);

        After(0.2);
        Helper.VibrateSeries(VibrationType.Hard);           // t = 0.5: plays
        Assert.Equal(["light", "heavy"], _haptics.Played);
    }

    [Fact]
    public void VibrateSeries_StartedInsideAFrame_ReopensToo()
    {
        var go = _ctx.Scene.CreateObject("caller");
        go.AddComponent<SeriesCaller>();
        _ctx.Frame(1 / 60f);                                 // start step, then the frame tick vibrates
        Assert.False(Helper.isNextVibrateReady);
        Assert.Equal(["success"], _haptics.Played);
        After(0.3);
        Assert.True(Helper.isNextVibrateReady);
    }

    private sealed class SeriesCaller : Component
    {
        /// <summary>
        /// OnFrame runs again in the frame made by After(0.3); without this flag it would ask for a
        /// second vibration there and could close the throttle again before the check.
        /// </summary>
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            Helper.VibrateSeries(VibrationType.Success);
        }
    }

    /// <summary>
    /// Zero, negative and NaN durations still play, and one frame with no time passed is enough to
    /// reopen, so both calls are recorded.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void VibrateSeries_NoOrBadDuration_DoesNotJamTheThrottle(float duration)
    {
        Helper.VibrateSeries(VibrationType.Light, duration);
        After(0);
        Assert.True(Helper.isNextVibrateReady);
        Helper.VibrateSeries(VibrationType.Light, duration);
        Assert.Equal(2, _haptics.Played.Count);
    }

    [Fact]
    public void VibrateSeries_Failure_IsRaisedOnTheMainThread_AndReopens()
    {
        // The exception is held back from the caller: the throttle is open at once, the log stays
        // free of it, and the next frame writes it as a single error.
        _haptics.Throw = new InvalidOperationException("motor jammed");
        Helper.VibrateSeries(VibrationType.Light);          // does not throw here
        Assert.True(Helper.isNextVibrateReady);
        Assert.DoesNotContain(_ctx.Log.Captured, l => l.Text.Contains("motor jammed"));
        _ctx.Frame(1 / 60f);
        LogLine line = Assert.Single(_ctx.Log.Captured, l => l.Level == LogLevel.Error);
        Assert.Contains("motor jammed", line.Text);
    }
}
