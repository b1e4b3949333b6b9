using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Timer = OrvelSDK.Timer;

namespace Snapfruit.Game.Tests.Toolkit;

/// <summary>
/// A holder stops its runner (or the tween) from a frame tick, as the game does. The wait runs out
/// with the real time that passes before frame 2, so a stop in frame 2's ticks comes in the very frame
/// the callback is due: it must still win.
/// </summary>
[Collection("engine")]
public sealed class StopInTheDueFrameTests : IDisposable
{
    private const double FrameMs = 50;

    private readonly GameRun _run = new();
    private readonly SceneObject _go;
    private readonly StopAtFrame _stopper;
    private int _calls;

    public StopInTheDueFrameTests()
    {
        _go = _run.Context.Scene.CreateObject("holder");
        _stopper = _go.AddComponent<StopAtFrame>();
        _run.Step(FrameMs);   // frame 0: the game is playing
    }

    public void Dispose() => _run.Dispose();

    private sealed class StopAtFrame : Component
    {
        public long Frame = -1;
        public Action? Stop;

        protected override void OnFrame()
        {
            if (Context.Clock.FrameCount == Frame) Stop?.Invoke();
        }
    }

    [Theory]
    [InlineData("runner", 1, 0)]   // stopped before the wait runs out
    [InlineData("runner", 2, 0)]   // stopped in the frame it runs out
    [InlineData("runner", 3, 1)]   // stopped after the callback came: nothing undone
    [InlineData("stepped runner", 1, 0)]
    [InlineData("stepped runner", 2, 0)]
    [InlineData("stepped runner", 3, 1)]
    [InlineData("tween", 1, 0)]
    [InlineData("tween", 2, 0)]
    [InlineData("tween", 3, 1)]
    public void AStopBeforeTheCallbackRunsWins_EvenInTheFrameItIsDue(string what, int stopFrame, int expectedCalls)
    {
        // Every wait is 100 ms: due with the real time that passes before frame 2.
        switch (what)
        {
            case "runner":
                OrvelCoroutine runner = Timer.RunAfter(0.1f, () => _calls++)!;
                _stopper.Stop = runner.Stop;
                break;
            case "stepped runner":
                OrvelCoroutine stepped = Timer.RunAfter(0.1f, 0.1f, null, _ => { }, () => _calls++)!;
                _stopper.Stop = stepped.Stop;
                break;
            case "tween":
                OrvelTween.MoveTo(_go, new TweenParams<int> { toVector3 = Vector3.One, time = 0.09f, onComplete = _ => _calls++ });
                _stopper.Stop = () => OrvelTween.StopTween(_go);
                break;
        }
        _stopper.Frame = stopFrame;

        for (int f = 1; f <= 4; f++) _run.Step(FrameMs);

        Assert.Equal(expectedCalls, _calls);
        Assert.Empty(_run.Errors);
    }
}
