/*
 * Checks the two kinds of timing that Timer offers. RunAfter hands out OrvelCoroutine runners that
 * wait in real time and are stopped through Stop or Timer.Destroy, while TimeSteps builds routines
 * that a Host component must start and that wait in game time, so the time scale affects them.
 * Frames last 62.5 ms, which lets waits be counted in whole frames: 0.125 s is two, 0.5 s is
 * eight. The last tests measure allocated bytes to show that restarting a runner for the same
 * action reuses what is already there.
 */
using OrvelSDK;
using Snapfruit.Engine;
using Timer = OrvelSDK.Timer;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class TimerTests : IDisposable
{
    private const double FrameMs = 62.5;   // 1/16 s: exact in binary game time

    private readonly GameRun _run = new();
    private readonly Host _host;

    public TimerTests()
    {
        _host = _run.Add<Host>();
        _run.Step(FrameMs);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Needs no behaviour of its own: it only gives the routines a component to be started on and
    /// stopped with.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>Game time since the host was set up, seconds.</summary>
    private float GameTime => (float)_run.Context.Clock.Time - 0.0625f;

    // ---- real-time runners --------------------------------------------------------------------------

    [Fact]
    public void RunAfterWhileNotPlayingStartsNothing()
    {
        // This run has had no frame yet, so the game is not playing. Even a zero duration, which
        // would otherwise call its action at once, must then give null and call nothing.
        using var idle = new GameRun();
        int calls = 0;
        Assert.Null(Timer.RunAfter(0f, () => calls++));
        Assert.Null(Timer.RunAfter(0f, _ => calls++, 1));
        Assert.Null(Timer.RunAfter(0f, 0.1f, () => calls++, _ => calls++, () => calls++));
        idle.Steps(3);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// With no wait the action runs inside RunAfter, before the assignment to stored. An action
    /// that uses the caller's stored runner therefore finds null, or an older runner, in this case.
    /// </summary>
    [Fact]
    public void RunAfterZeroCallsBeforeTheCallerHasTheRunner()
    {
        OrvelCoroutine? stored = null;
        bool calledWithoutRunner = false;
        stored = Timer.RunAfter(0f, () => calledWithoutRunner = stored == null);
        Assert.True(calledWithoutRunner);
        Assert.NotNull(stored);
    }

    [Fact]
    public void RunAfterThenStopAtOnceNeverCalls()
    {
        int calls = 0;
        Timer.RunAfter(0.25f, () => calls++)!.Stop();
        Timer.Destroy(Timer.RunAfter(0.25f, _ => calls++, 3)!);
        // Eight frames are 0.5 s, twice the wait of the two stopped runs.
        _run.Steps(8, FrameMs);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RunAfterCallsOnceAfterTheDuration()
    {
        var got = new List<int>();
        Timer.RunAfter(0.5f, v => got.Add(v), 9);
        // Seven frames are 437.5 ms, still short of 500; the eighth lands exactly on the due time.
        _run.Steps(7, FrameMs);
        Assert.Empty(got);
        _run.Step(FrameMs);
        Assert.Equal(new[] { 9 }, got);
    }

    [Fact]
    public void SteppedRunAfterUsesTheTotalAndStep()
    {
        var values = new List<float>();
        bool done = false;
        Timer.RunAfter(0.25f, 0.125f, null, values.Add, () => done = true);
        _run.Steps(4, FrameMs);
        Assert.Equal(new[] { 0.125f, 0.25f }, values);
        Assert.True(done);
    }

    [Fact]
    public void DestroyWithoutARunnerFails() => Assert.Throws<ArgumentNullException>(() => Timer.Destroy(null!));

    [Fact]
    public void TimeCheckIsFalse() => Assert.False(Timer.TimeCheck());

    // ---- timed routines -----------------------------------------------------------------------------

    public static TheoryData<float, float, float[], float> SteppedRoutines => new()
    {
        // total, step, update values (the n-th comes n-1 steps after the start), completion time
        { 1f, 0.25f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f }, 1.25f },
        { 0.1f, 0.25f, new[] { 0.25f }, 0.25f },
        { -1f, 0.25f, Array.Empty<float>(), 0f },
    };

    /// <summary>
    /// Unlike a stepped runner, a routine updates before its first wait, and goes on while the sum
    /// so far is not above the total. For total 1 and step 0.25 the sum 1 still passes, so a fifth
    /// update brings 1.25 at time 1, and completion follows at 1.25. A negative total skips the
    /// updates and completes at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(SteppedRoutines))]
    public void ASteppedRoutineUpdatesAtOnceThenEveryStep_AndCompletesOneStepAfterTheLastUpdate(float total, float step, float[] values, float completeAt)
    {
        var events = new List<(string What, float At, float Value)>();
        IEnumerator<Wait> routine = Timer.TimeSteps(total, step,
            () => events.Add(("start", GameTime, 0)),
            v => events.Add(("update", GameTime, v)),
            () => events.Add(("complete", GameTime, 0)));
        Assert.Empty(events);   // built, not started

        // StartRoutine runs the routine up to its first wait right away, which is why the start
        // and the first update are expected at time 0.
        _host.StartRoutine(routine);
        _run.Steps(32, FrameMs);

        var expected = new List<(string, float, float)> { ("start", 0, 0) };
        expected.AddRange(values.Select((v, i) => ("update", i * step, v)));
        expected.Add(("complete", completeAt, 0));
        Assert.Equal(expected, events);
    }

    /// <summary>
    /// One update at the start and one in each of three frames give four zeros. The sum never grows
    /// past the total, so only stopping the host's routines ends it, and then without completion.
    /// </summary>
    [Fact]
    public void AZeroStepRoutineUpdatesWithZeroEveryFrameUntilItsHostStopsIt()
    {
        var values = new List<float>();
        bool done = false;
        _host.StartRoutine(Timer.TimeSteps(1f, 0f, null, values.Add, () => done = true));
        _run.Steps(3, FrameMs);
        _host.StopAllRoutines();
        _run.Steps(3, FrameMs);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, values);
        Assert.False(done);
    }

    [Fact]
    public void SingleWaitRoutinesCompleteAfterTheirTimeWithTheirData()
    {
        var calls = new List<string>();
        _host.StartRoutine(Timer.TimeSteps(0.25f, () => calls.Add($"plain@{GameTime}")));
        _host.StartRoutine(Timer.TimeSteps(0.5f, i => calls.Add($"int {i}@{GameTime}"), 7));
        _host.StartRoutine(Timer.TimeSteps(0.375f, (GameStates s) => calls.Add($"{s}@{GameTime}"), GameStates.Back));
        // Twelve frames are 0.75 s, enough for all three. The calls come in the order of their due
        // times, not in the order the routines were started.
        _run.Steps(12, FrameMs);
        Assert.Equal(new[] { "plain@0.25", "Back@0.375", "int 7@0.5" }, calls);
    }

    /// <summary>
    /// At scale 0.5 one second of game time needs 2000 ms of real time, while the runner ignores
    /// the scale and is done at 1000 ms. 40 frames give 2500 ms, enough for both.
    /// </summary>
    [Fact]
    public void UnderHalfTimeScaleRoutinesTakeTwiceAsLongInRealTimeWhileRunnersDoNot()
    {
        _run.Context.Clock.TimeScale = 0.5f;
        double begin = _run.Milliseconds;
        double routineDoneAt = -1, runnerDoneAt = -1;
        _host.StartRoutine(Timer.TimeSteps(1f, () => routineDoneAt = _run.Milliseconds - begin));
        Timer.RunAfter(1f, () => runnerDoneAt = _run.Milliseconds - begin);
        _run.Steps(40, FrameMs);
        Assert.Equal((2000d, 1000d), (routineDoneAt, runnerDoneAt));
    }

    [Fact]
    public void AHolderReplacingItsRunnerAsTheGameDoes_AllocatesNothingOnceWarm()
    {
        // A band: stop the pending return, start a new one for the same action; sometimes it comes, sometimes not.
        int comes = 0;
        Action back = () => comes++;
        OrvelCoroutine? held = null;
        // The wait is two frames. An odd cycle runs one frame, so the next cycle stops its runner
        // in time; an even cycle runs three, so its action comes. Of 220 cycles 110 are even,
        // which gives the expected count.
        void Cycle(int i)
        {
            held?.Stop();
            held = Timer.RunAfter(0.125f, back);
            _run.Step(FrameMs);
            if (i % 2 == 0) _run.Steps(2, FrameMs);   // this one comes
        }
        // Warm-up cycles fill whatever is kept for reuse. The same delegate is passed throughout,
        // so that no new closure is counted either.
        for (int i = 0; i < 20; i++) Cycle(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(110, comes);
    }

    [Fact]
    public void ABandShotAgainBeforeItsReturnComes_AllocatesNothingAtTheMostWaitsEverQueued()
    {
        // A stopped run's wait stays queued until its time: shot every frame, dozens are queued at once.
        int comes = 0;
        Action back = () => comes++;
        OrvelCoroutine? held = null;
        void Shoot()
        {
            held?.Stop();
            held = Timer.RunAfter(3f, back);
        }
        Shoot();
        _run.Steps(50, FrameMs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 3 s are 48 frames, so at the last of these 48 shots none of their waits has run out and
        // all are queued together. One action came from the shot before the measurement and one
        // comes from the last shot, hence 2.
        for (int i = 0; i < 48; i++)
        {
            Shoot();
            _run.Step(FrameMs);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        _run.Steps(50, FrameMs);
        Assert.Equal(2, comes);
    }

    [Fact]
    public void A_reserved_action_is_run_after_its_time_and_its_first_run_allocates_nothing()
    {
        int comes = 0;
        Action turn = () => comes++;
        Timer.RunAfter(0.125f, () => { });   // the code paths warm, with another action
        _run.Steps(3, FrameMs);
        // Reserve prepares a runner for this action and duration without starting it, so the count
        // is still 0 and the measured call finds it ready.
        Timer.Reserve(0.125f, turn);
        Assert.Equal(0, comes);

        long before = GC.GetAllocatedBytesForCurrentThread();
        OrvelCoroutine? first = Timer.RunAfter(0.125f, turn);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _run.Steps(3, FrameMs);

        Assert.Equal((0L, 1), (allocated, comes));
        // The finished runner is handed out again for the same action and duration, so a holder
        // may not take a new call to mean a new object.
        Assert.Same(first, Timer.RunAfter(0.125f, turn));
    }
}
