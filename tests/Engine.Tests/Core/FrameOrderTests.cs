/*
 * Pins the order in which an engine frame calls its hooks. Recorder components write each hook to
 * a shared log, which is compared with the expected sequence; changing the order of the frame's
 * phases breaks these lists.
 */
namespace Snapfruit.Engine.Tests.Core;

[Collection("engine")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineContext _run = TestRun.New();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void AFrameRunsCreationStartPhysicsFrameRoutinesContinuationsLateThenDestruction()
    {
        var log = new List<string>();
        int frame = 0;
        var a = _run.Scene.CreateObject("a").AddComponent(new Recorder { Log = log });
        var b = _run.Scene.CreateObject("b").AddComponent(new Recorder { Log = log });
        a.RoutineOnStart = Steps;
        a.OnEachFrame = () =>
        {
            // Posted during the frame tick but run later in the same frame, after the routines and
            // before the late hooks.
            SynchronizationContext.Current!.Post(_ => a.Note("continuation"), null);
            // b is destroyed before its own tick in the second frame, yet still gets its frame and
            // late hooks; removal waits for the frame's end.
            if (frame == 1) b.Destroy();
        };

        // The part up to the first yield runs inside start, hence "routine 1" before "start
        // returned". The rest follows in the next frame, after the frame hooks.
        IEnumerator<Wait> Steps()
        {
            a.Note("routine 1");
            yield return Wait.NextFrame;
            a.Note("routine 2");
        }

        // Frames of 0.02 s give one physics tick each.
        _run.Frame(0.02f);
        frame = 1;
        _run.Frame(0.02f);

        Assert.Equal(new[]
        {
            "a:create", "b:create", "a:start", "a:routine 1", "a:start returned", "b:start",
            "a:physics", "b:physics", "a:frame", "b:frame", "a:continuation", "a:late", "b:late",
            "a:physics", "b:physics", "a:frame", "b:frame", "a:routine 2", "a:continuation", "a:late", "b:late", "b:destroyed",
        }, log);
    }

    [Fact]
    public void AComponentAddedDuringAFrameIsCreatedAtOnceAndTicksOnlyAfterItsStartNextFrame()
    {
        var log = new List<string>();
        var host = _run.Scene.CreateObject("host").AddComponent(new Recorder { Log = log });
        _run.Frame(0.005f);   // these three frames are together too short for a physics tick
        log.Clear();
        host.OnEachFrame = () =>
        {
            // Unhooks itself first, so the second frame does not create another object.
            host.OnEachFrame = null;
            _run.Scene.CreateObject("late").AddComponent(new Recorder { Log = log });
        };

        _run.Frame(0.005f);
        _run.Frame(0.005f);
        // In its first frame the new component is created but gets no late hook; start opens the
        // next frame.
        Assert.Equal(new[] { "host:frame", "late:create", "host:late", "late:start", "host:frame", "late:frame", "host:late", "late:late" }, log);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var log = new List<string>();
        // Created before b, so b's entries show that the hooks after the throwing one still ran.
        var a = _run.Scene.CreateObject("a").AddComponent(new Recorder { Log = log, OnEachFrame = () => throw new InvalidOperationException("bad tick") });
        _run.Scene.CreateObject("b").AddComponent(new Recorder { Log = log });
        _run.Frame(0.01f);
        Assert.Contains("b:frame", log);
        Assert.Contains("b:late", log);
        Assert.Single(_run.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("bad tick"));
    }
}
