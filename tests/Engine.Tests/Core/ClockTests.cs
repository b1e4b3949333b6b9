/*
 * Checks how elapsed time becomes physics ticks, first through Clock.FixedSteps by itself and then
 * through whole engine frames. For the latter, a Recorder component writes its hooks into a log,
 * and the tests count the entries.
 */
namespace Snapfruit.Engine.Tests.Core;

public sealed class ClockTests
{
    /// <summary>
    /// Time beyond the cap is dropped, not carried: 0.015 + 1.0 holds 50 steps of 0.02, yet 8 run
    /// and 0 remains. A fixed step of 0 runs nothing and leaves the accumulator as it was.
    /// </summary>
    [Theory]
    // accumulator before, scaled elapsed, fixed step, cap -> steps, accumulator after
    [InlineData(0, 0.02, 0.02, 8, 1, 0)]
    [InlineData(0, 0.01, 0.02, 8, 0, 0.01)]
    [InlineData(0.01, 0.01, 0.02, 8, 1, 0)]
    [InlineData(0, 0.05, 0.02, 8, 2, 0.01)]
    [InlineData(0, 0.16, 0.02, 8, 8, 0)]
    [InlineData(0.015, 1.0, 0.02, 8, 8, 0)]
    [InlineData(0, 0.1, 0.02, 3, 3, 0)]
    [InlineData(0, 0, 0.02, 8, 0, 0)]
    [InlineData(0.5, 0.1, 0, 8, 0, 0.5)]
    public void FixedSteps(double before, double elapsed, double fixedDelta, int cap, int steps, double after)
    {
        double accumulator = before;
        Assert.Equal(steps, Clock.FixedSteps(ref accumulator, elapsed, fixedDelta, cap));
        Assert.Equal(after, accumulator, 1e-9);
    }

    [Fact]
    public void FiftyFramesOfAFixedStepRunFiftyTicks()
    {
        double accumulator = 0;
        int total = 0;
        for (int i = 0; i < 50; i++) total += Clock.FixedSteps(ref accumulator, 0.02f, 0.02f, 8);
        Assert.Equal(50, total);
    }
}

[Collection("engine")]
public sealed class FramePacingTests : IDisposable
{
    private readonly EngineContext _run = TestRun.New();
    private readonly List<string> _log = new();

    public FramePacingTests() => _run.Scene.CreateObject("r").AddComponent(new Recorder { Log = _log });

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TimeScaleZeroRunsNoPhysicsTickButFrameTicksGoOn()
    {
        _run.Clock.TimeScale = 0;
        for (int i = 0; i < 5; i++) _run.Frame(0.05f);
        Assert.Equal(0, _run.Clock.PhysicsTickCount);
        Assert.DoesNotContain("r:physics", _log);
        Assert.Equal(5, _log.Count(l => l == "r:frame"));
        Assert.Equal(0, _run.Clock.Time);
    }

    /// <summary>
    /// Scaling comes before the split into steps: 0.04 x 0.5 = 0.02 is one tick. The stall gives
    /// 0.1 / 0.02 = 5.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 1f, 2)]
    [InlineData(0.04f, 0.5f, 1)]
    [InlineData(1f, 1f, 5)]     // a stall counts as the longest frame, 0.1 s
    public void PhysicsTicksFollowScaledTime(float realDelta, float scale, int ticks)
    {
        _run.Clock.TimeScale = scale;
        _run.Frame(realDelta);
        Assert.Equal(ticks, _log.Count(l => l == "r:physics"));
    }
}
