/*
 * Checks when routines take their steps, how they wait, and what ends them. Iterator routines go
 * through Counting, which notes each step with the frame count; RoutineSteps objects do the same
 * but can be started again without allocating. The constructor makes a host component and runs one
 * frame, so the tests begin at frame count 1. The count goes up at the end of a frame, so steps
 * taken during the next one still read 1.
 */
namespace Snapfruit.Engine.Tests.Core;

[Collection("engine")]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so adding up frames brings no rounding error
    /// into the waits.
    /// </summary>
    private const float Frame = 0.0625f;

    private readonly EngineContext _run = TestRun.New();
    private readonly Recorder _host;
    private readonly List<string> _steps = new();

    public RoutineTests()
    {
        _host = _run.Scene.CreateObject("host").AddComponent(new Recorder());
        _run.Frame(Frame);
    }

    public void Dispose() => _run.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _run.Frame(Frame);
    }

    /// <summary>
    /// Notes a step such as "r0@1", its number and the frame count, and then waits. An iterator's
    /// body does not run until it is first advanced, so an entry in the list proves that the step
    /// was really taken.
    /// </summary>
    private IEnumerator<Wait> Counting(string name, Wait wait, int count = 100)
    {
        for (int i = 0; i < count; i++)
        {
            _steps.Add($"{name}{i}@{_run.Clock.FrameCount}");
            yield return wait;
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideStart()
    {
        Routine r = _host.StartRoutine(Counting("r", Wait.NextFrame));
        Assert.Equal(new[] { "r0@1" }, _steps);
        Assert.False(r.IsFinished);
    }

    [Fact]
    public void NextFrameResumesInTheFollowingFrame_AlsoWhenStartedBetweenFrames()
    {
        var starter = _run.Scene.CreateObject("starter").AddComponent(new Recorder());
        starter.OnEachFrame = () =>
        {
            // Clears itself first, so that the routine is started in one frame only.
            starter.OnEachFrame = null;
            starter.StartRoutine(Counting("inFrame", Wait.NextFrame, 3));
        };
        _host.StartRoutine(Counting("between", Wait.NextFrame, 3));
        Frames(3);
        // In a frame the component callbacks come before routines resume, so "inFrame0" is noted
        // before "between1". It still does not take its second step in that same frame, but in the
        // following one.
        Assert.Equal(new[] { "between0@1", "inFrame0@1", "between1@1", "between2@2", "inFrame1@2", "inFrame2@3" }, _steps);
    }

    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.5f, 0.25f, 8)]
    [InlineData(1f, 0.2f, 4)]     // 0.25 s is reached in the fourth frame, 0.0625 each
    public void WaitSecondsCountsScaledGameTime(float scale, float seconds, int frames)
    {
        // At half speed each frame adds 0.03125 s, so 0.25 s takes 8 frames. For 0.2 s three
        // frames give 0.1875, too little, and the fourth reaches 0.25.
        _run.Clock.TimeScale = scale;
        _host.StartRoutine(Counting("r", Wait.ForSeconds(seconds), 2));
        Frames(frames - 1);
        Assert.Single(_steps);
        Frames(1);
        Assert.Equal(2, _steps.Count);
    }

    [Fact]
    public void StopByHandleEndsOnlyThatRoutine_AndStopAllEndsEveryRoutineOfTheHost()
    {
        var other = _run.Scene.CreateObject("other").AddComponent(new Recorder());
        Routine a = _host.StartRoutine(Counting("a", Wait.NextFrame));
        _host.StartRoutine(Counting("b", Wait.NextFrame));
        other.StartRoutine(Counting("c", Wait.NextFrame));
        _host.StopRoutine(a);
        Assert.True(a.IsFinished);
        Frames(1);
        _host.StopAllRoutines();
        Frames(2);
        // The stopped routine keeps just its first step. The host's other one gets one more before
        // all are stopped, while the routine on the other object runs on.
        Assert.Equal(new[] { "a0@1", "b0@1", "c0@1", "b1@1", "c1@1", "c2@2", "c3@3" }, _steps);
    }

    [Fact]
    public void DeactivatingTheHostStopsItsRoutinesForGood()
    {
        Routine r = _host.StartRoutine(Counting("r", Wait.NextFrame));
        _host.SceneObject.SetActive(false);
        Assert.True(r.IsFinished);
        // Switching the object back on must not revive the routine; the list still holds its first
        // step alone.
        _host.SceneObject.SetActive(true);
        Frames(2);
        Assert.Equal(new[] { "r0@1" }, _steps);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        _host.SceneObject.SetActive(false);
        // The caller gets a routine that is already finished, not null, and the refusal is logged
        // as an error.
        Routine r = _host.StartRoutine(Counting("r", Wait.NextFrame));
        Assert.True(r.IsFinished);
        Assert.Empty(_steps);
        Assert.Single(_run.Log.Captured, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingStepEndsItsRoutineAndIsLogged()
    {
        IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("step failed");
        }
        Routine r = _host.StartRoutine(Failing());
        _host.StartRoutine(Counting("ok", Wait.NextFrame, 3));
        Frames(2);
        Assert.True(r.IsFinished);
        // One step at the start and one in each of the two frames: the failure beside it does not
        // hold up the other routine.
        Assert.Equal(3, _steps.Count);
        Assert.Single(_run.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("step failed"));
    }

    private sealed class Quiet : Component { }

    /// <summary>Three steps a frame apart, as a reusable object.</summary>
    private sealed class ThreeSteps(List<string>? log, EngineContext run) : RoutineSteps
    {
        private int _i;

        /// <summary>
        /// Called at each start, so a run that was cut short does not leave its position to the
        /// next.
        /// </summary>
        protected override void Begin() => _i = 0;

        /// <summary>
        /// Takes one step and returns true to wait for the next, or false when the steps are used
        /// up. After three steps the fourth call ends the run.
        /// </summary>
        protected override bool Advance(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (_i == 3) return false;
            // With no list the text is not even built, so the allocation tests can use the same
            // steps.
            log?.Add($"s{_i}@{run.Clock.FrameCount}");
            _i++;
            return true;
        }
    }

    [Fact]
    public void ReusableStepsBeginAfreshAtEveryStart_KeepTheirHandle_AndAllocateNothing()
    {
        var steps = new ThreeSteps(_steps, _run);
        Routine first = _host.StartRoutine(steps);
        Frames(1);
        first.Stop();                              // stopped after two steps
        Routine again = _host.StartRoutine(steps);
        Assert.Same(first, again);
        Frames(4);
        Assert.True(again.IsFinished);
        // Stopped after two steps, it begins again at its first.
        Assert.Equal(new[] { "s0@1", "s1@1", "s0@2", "s1@2", "s2@3" }, _steps);

        _steps.Clear();
        _host.StartRoutine(steps);
        _host.StartRoutine(steps);   // one run at a time: started while it runs, it starts over
        Frames(4);
        Assert.Equal(new[] { "s0@6", "s0@6", "s1@6", "s2@7" }, _steps);
        Assert.Equal(0, _run.Routines.Count);

        // On a host that records nothing itself, with the recording one out of the way.
        _host.SceneObject.SetActive(false);
        Component plain = _run.Scene.CreateObject("plain").AddComponent(new Quiet());
        var quiet = new ThreeSteps(null, _run);
        // One step at the start, two in the next frames and the end in the third, so four frames
        // finish a run before the next start. These rounds are the warm-up; the next fifty are
        // measured.
        for (int i = 0; i < 20; i++) { plain.StartRoutine(quiet); Frames(4); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { plain.StartRoutine(quiet); Frames(4); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_reserved_set_starts_its_first_run_without_allocating()
    {
        _host.SceneObject.SetActive(false);
        Component plain = _run.Scene.CreateObject("plain").AddComponent(new Quiet());
        // A static lambda captures nothing, and it is held in a variable here, so the delegate
        // exists before the measuring begins.
        Func<EngineContext, ThreeSteps> create = static run => new ThreeSteps(null, run);
        // Runs the same code once through another set, so that one-time runtime costs are paid and
        // the measured set is still unused.
        var warm = new RoutineStepsSet<ThreeSteps>();
        plain.StartRoutine(warm.Idle(_run, create));
        Frames(4);

        var set = new RoutineStepsSet<ThreeSteps>();
        set.Reserve(_run, create, plain);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Routine first = plain.StartRoutine(set.Idle(_run, create));
        // Read before any frame passes: a start that was refused would already be finished here,
        // and the test would otherwise measure nothing.
        bool ranOn = !first.IsFinished;
        Frames(4);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ranOn && first.IsFinished, "the reserved object ran its steps to the end");
        Assert.Equal(0, allocated);
    }
}
