/*
 * Checks OrvelCoroutine, which runs an action after a wait in real time, or a series of updates
 * with a start and a completion callback. GameRun supplies a fake clock and a frame loop: Step
 * lets time pass and runs a frame, 50 ms by default, while Step(0) runs a frame with no time
 * passing. A wait that has run out resumes only when the main-thread context is pumped, so tests
 * move the clock and pump separately to tell the two apart. Call notes each callback with its
 * time, and failures are read from the run's Errors.
 */
using OrvelSDK;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class OrvelCoroutineTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// This first step also leaves the clock at 50 ms, which is why recorded times such as start@50
    /// do not begin at zero.
    /// </summary>
    public OrvelCoroutineTests() => _run.Step();   // the game is playing from the first frame

    public void Dispose() => _run.Dispose();

    private void Call(string what) => _calls.Add($"{what}@{_run.Milliseconds}");

    // ---- single-shot runs --------------------------------------------------------------------------

    [Theory]
    [InlineData(0.0005f, 1)]
    [InlineData(0.25f, 250)]
    [InlineData(1.2345f, 1235)]
    public void TheActionComesAfterTheDurationInWholeMilliseconds_OnTheMainThreadInAFrame(float seconds, int ms)
    {
        // Seconds are rounded to the nearest millisecond: 0.0005 s is 0.5 ms and becomes 1, and
        // 1.2345 s is 1234.5 ms and becomes 1235. The checks sit 1 ms before the due time and
        // exactly on it.
        double begin = _run.Milliseconds;
        var runner = new OrvelCoroutine(seconds);
        runner.Run(() => Call("action"));

        _run.Time.Advance(TimeSpan.FromMilliseconds(ms - 1));
        _run.Context.SyncContext.Pump();
        Assert.Empty(_calls);

        _run.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Empty(_calls);   // due now, but it resumes only when a frame pumps the main thread
        _run.Step(0);
        Assert.Equal(new[] { $"action@{begin + ms}" }, _calls);
    }

    /// <summary>
    /// 0.0004 s is 0.4 ms and rounds to 0. There is then no wait to resume from, so the action runs
    /// inside Run without any frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0004f)]
    public void AWaitRoundingToZeroCallsTheActionBeforeRunReturns(float seconds)
    {
        new OrvelCoroutine(seconds).Run(() => Call("action"));
        Assert.Single(_calls);
    }

    [Fact]
    public void TheGenericRunHandsItsValueOver()
    {
        int got = 0;
        new OrvelCoroutine(0.1f).Run(v => got = v, 42);
        _run.Steps(2);
        Assert.Equal(42, got);
    }

    /// <summary>
    /// Stopped at 50 ms of a 100 ms wait; the five further steps go well past the due time.
    /// Cancelling must not show up as an error either.
    /// </summary>
    [Fact]
    public void StopWhileWaitingCancelsSilently()
    {
        var runner = new OrvelCoroutine(0.1f);
        runner.Run(() => Call("action"));
        _run.Step();
        runner.Stop();
        _run.Steps(5);
        Assert.Empty(_calls);
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void StopAfterTheActionRanOrTwiceChangesNothing()
    {
        var runner = new OrvelCoroutine(0.05f);
        runner.Run(() => Call("action"));
        _run.Step();
        runner.Stop();
        runner.Stop();
        _run.Steps(3);
        Assert.Single(_calls);
        Assert.Empty(_run.Errors);
    }

    /// <summary>
    /// A stop is final for the runner, even before its first run. The zero duration makes this
    /// strict, since its action would otherwise be called inside Run, and 30 steps (1.5 s) outlast
    /// the 1 s stepped run.
    /// </summary>
    [Fact]
    public void AStoppedRunnerNeverCallsAgain()
    {
        var runner = new OrvelCoroutine(0f);
        runner.Stop();
        runner.Run(() => Call("action"));
        runner.Run(v => Call($"value {v}"), 1);
        runner.Run(1f, 0.05f, () => Call("start"), v => Call("update"), () => Call("complete"));
        _run.Steps(30);
        Assert.Empty(_calls);
    }

    [Fact]
    public void StopEndsEveryPendingRunOfTheRunner()
    {
        var runner = new OrvelCoroutine(0.1f);
        runner.Run(() => Call("first"));
        runner.Run(() => Call("second"));
        runner.Stop();
        _run.Steps(4);
        Assert.Empty(_calls);
    }

    [Fact]
    public void WhenTheGameStopsPlayingDuringTheWaitTheActionIsSkipped()
    {
        new OrvelCoroutine(0.1f).Run(() => Call("action"));
        // Quitting comes before the wait ends, and the context is pumped directly, so the resumed
        // run itself has to notice that the game no longer plays.
        _run.Context.Quit();
        _run.Time.Advance(TimeSpan.FromSeconds(1));
        _run.Context.SyncContext.Pump();
        Assert.Empty(_calls);
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void ARunStartedBetweenFramesStillResumesInAFrame()
    {
        // Between frames the test thread is not in the main-thread context; the wait must still come back through the frame loop.
        Assert.NotSame(_run.Context.SyncContext, SynchronizationContext.Current);
        bool onMainContext = false;
        new OrvelCoroutine(0.05f).Run(() => onMainContext = SynchronizationContext.Current == _run.Context.SyncContext);
        // The 50 ms are over here, but advancing the clock must not run the action on the
        // advancing thread; only the following frame does.
        _run.Time.Advance(TimeSpan.FromMilliseconds(50));
        Assert.False(onMainContext);
        _run.Step(0);
        Assert.True(onMainContext);
    }

    // ---- failures ---------------------------------------------------------------------------------

    [Fact]
    public void AFailingActionIsReportedAndTouchesNoOtherRun()
    {
        // The failing run is due at 50 ms and the other at 100 ms, so the second shows that the
        // frame loop survives the exception.
        new OrvelCoroutine(0.05f).Run(() => throw new InvalidOperationException("boom"));
        new OrvelCoroutine(0.1f).Run(() => Call("other"));
        _run.Steps(3);
        Assert.Contains(_run.Errors, e => e.Contains("InvalidOperationException: boom"));
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(2_200_000f)]   // 2.2e9 ms, beyond int.MaxValue
    public void ADurationOutOfRangeIsReportedAndNeverCalls(float seconds)
    {
        // Neither the constructor nor Run throws to the caller; the exception arrives in the run's
        // error list instead.
        new OrvelCoroutine(seconds).Run(() => Call("action"));
        _run.Steps(3);
        Assert.Empty(_calls);
        Assert.Contains(_run.Errors, e => e.Contains("ArgumentOutOfRangeException"));
    }

    // ---- stepped runs ----------------------------------------------------------------------------

    public static TheoryData<float, float, int, float[]> StepRuns => new()
    {
        { 1f, 0.25f, 250, new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { 1f, 0.3f, 300, new[] { 0.3f, 0.6f, 0.90000004f, 1.2f } },
        { 0.1f, 0.25f, 250, new[] { 0.25f } },
        { 0f, 0.25f, 250, new[] { 0.25f } },
    };

    /// <summary>
    /// The step is added before each update and the total is compared afterwards, so at least one
    /// update comes even for a total of 0. With step 0.3 the third float sum is 0.90000004, still
    /// below 1, so a fourth update brings 1.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepRuns))]
    public void UpdatesComeOneStepApartWithTheFloatSum_CompletionFollowsTheFirstReachingTheTotal(float total, float step, int stepMs, float[] values)
    {
        var updates = new List<(double Ms, float Value)>();
        double completedAt = -1;
        double begin = _run.Milliseconds;
        new OrvelCoroutine(total).Run(total, step, null, v => updates.Add((_run.Milliseconds - begin, v)), () => completedAt = _run.Milliseconds - begin);

        // 60 steps of 25 ms make 1500 ms, more than the longest run of 1200 ms. 25 divides both
        // 250 and 300, so every due time falls exactly on a frame.
        _run.Steps(60, 25);
        Assert.Equal(values.Select((v, i) => ((double)stepMs * (i + 1), v)), updates);
        Assert.Equal(stepMs * values.Length, completedAt);
    }

    /// <summary>
    /// onStart is called inside Run, before the first wait, whereas the first update comes a full
    /// step later.
    /// </summary>
    [Fact]
    public void OnStartComesOnceWhenTheStepRunBegins()
    {
        new OrvelCoroutine(0.1f).Run(0.1f, 0.05f, () => Call("start"), v => Call("update"), () => Call("complete"));
        Assert.Equal(new[] { "start@50" }, _calls);
        _run.Steps(2);
        Assert.Equal(new[] { "start@50", "update@100", "update@150", "complete@150" }, _calls);
    }

    /// <summary>
    /// A missing update callback ends the run early, so the completion is not called although ten
    /// steps go far beyond the total.
    /// </summary>
    [Fact]
    public void WithoutAnUpdateTheStepRunEndsAfterOneWait()
    {
        new OrvelCoroutine(0.1f).Run(0.1f, 0.05f, null, null, () => Call("complete"));
        _run.Steps(10);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Reaching the total ends the run only through the completion; with none given, updates pass
    /// 0.1 and go on to 0.25 until Stop.
    /// </summary>
    [Fact]
    public void WithoutACompletionUpdatesGoOnPastTheTotalUntilStop()
    {
        var values = new List<float>();
        var runner = new OrvelCoroutine(0.1f);
        runner.Run(0.1f, 0.05f, null, values.Add, null);
        _run.Steps(5);
        runner.Stop();
        _run.Steps(5);
        Assert.Equal(new[] { 0.05f, 0.1f, 0.15f, 0.2f, 0.25f }, values);
    }

    /// <summary>
    /// The first update comes inside Run and later ones once per frame: 1 + 3 = 4. Yielding to the
    /// frame between updates is what keeps a zero wait from looping forever.
    /// </summary>
    [Fact]
    public void AZeroStepTakesOneStepPerFrameInsteadOfFreezingTheGame()
    {
        int updates = 0;
        var runner = new OrvelCoroutine(1f);
        runner.Run(1f, 0f, null, _ => updates++, null);
        Assert.Equal(1, updates);
        _run.Steps(3);
        Assert.Equal(4, updates);
        runner.Stop();
        _run.Steps(3);
        Assert.Equal(4, updates);
    }
}
