using Microsoft.Extensions.Time.Testing;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>The frame loop against a surface and a bot of the test's own, with a hand-driven clock.</summary>
[Collection(InProcessWindowCollection.Name)] // makes engine contexts
public sealed class HostLoopTests
{
    private sealed class FakeSurface(FakeTimeProvider time, int closeAfterFrames = int.MaxValue) : IFrameSurface
    {
        public readonly List<string?> Presents = new();
        public int Frames;

        public bool CloseRequested => Frames >= closeAfterFrames;
        public (int Width, int Height) Size => (300, 500);
        public float NextDelta() => 1 / 60f;

        public void BeforeFrame(EngineContext context)
        {
            context.Screen.Width = 300;
            context.Screen.Height = 500;
            Frames++;
            time.Advance(TimeSpan.FromMilliseconds(2)); // every frame takes 2 ms
        }

        public bool Present(EngineContext context, string? screenshotPath)
        {
            Presents.Add(screenshotPath);
            return true;
        }

        public void Dispose() { }
    }

    private sealed class FakeBot(int finishAfterFrames) : IHostBot
    {
        public readonly List<long> FramesSeenBefore = new();

        public void BeforeFrame(EngineContext context)
        {
            FramesSeenBefore.Add(context.Clock.FrameCount);
            context.Input.PointerDown(new System.Numerics.Vector2(10, 20));
        }

        public bool IsFinished => FramesSeenBefore.Count >= finishAfterFrames;
    }

    /// <summary>The game quitting itself during a frame tick.</summary>
    private sealed class QuitsOnFrame : Component
    {
        public int At;
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames == At) Context.Quit();
        }
    }

    private static EngineContext NewContext() =>
        new(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });

    [Theory]
    // frames asked for, the bot finishes after, the window closes after, the game quits in frame -> frames run
    [InlineData(5, 100, 100, -1, 5)]
    [InlineData(100, 3, 100, -1, 3)]
    [InlineData(100, 100, 4, -1, 4)]
    [InlineData(100, 100, 100, 2, 2)]
    public void Loop_StopsAtTheFirstStopCondition(int maxFrames, int botFrames, int closeAfter, int quitAt, int expected)
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time, closeAfter);
        var bot = new FakeBot(botFrames);
        if (quitAt > 0) c.Scene.CreateObject("Quitter").AddComponent<QuitsOnFrame>().At = quitAt;

        var loop = new HostLoop(c, surface, bot, time);
        loop.Run(maxFrames, screenshotPath: null, stats: null);

        Assert.Equal(expected, loop.FramesRun);
        Assert.Equal(expected, c.Clock.FrameCount);
    }

    [Fact]
    public void Bot_FeedsItsInputBeforeEachEngineFrame()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var bot = new FakeBot(finishAfterFrames: 3);

        new HostLoop(c, new FakeSurface(time), bot, time).Run(null, null, null);

        Assert.Equal([0L, 1L, 2L], bot.FramesSeenBefore);
        Assert.True(c.Input.GetPointerDown()); // the last frame saw the bot's press
    }

    [Theory]
    [InlineData(3, 100, 3)] // the last of --frames frames is the screenshot
    [InlineData(100, 2, 3)] // closed early: the final state is drawn once more for it
    public void Screenshot_IsTheLastFrame(int maxFrames, int closeAfter, int presents)
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time, closeAfter);

        var loop = new HostLoop(c, surface, null, time);
        loop.Run(maxFrames, "/tmp/last.png", null);

        Assert.Equal(presents, surface.Presents.Count);
        Assert.Equal("/tmp/last.png", surface.Presents[^1]);
        Assert.All(surface.Presents.Take(presents - 1), p => Assert.Null(p));
        Assert.True(loop.ScreenshotWritten);
    }

    [Fact]
    public void StopRequest_EndsTheLoop_AfterTheCurrentFrame()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var stop = new StopRequest();
        var bot = new StopAtBot(stop, atFrame: 4);

        var loop = new HostLoop(c, new FakeSurface(time), bot, time, stop);
        loop.Run(null, null, null);

        Assert.Equal(4, loop.FramesRun);
    }

    private sealed class StopAtBot(StopRequest stop, int atFrame) : IHostBot
    {
        private int _frames;

        public void BeforeFrame(EngineContext context)
        {
            if (++_frames == atFrame) stop.Request();
        }

        public bool IsFinished => false;
    }

    [Fact]
    public void Stats_RecordEveryFrame_ByTheHostClock()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var stats = new FrameStats();

        new HostLoop(c, new FakeSurface(time), null, time).Run(10, null, stats);

        Assert.Equal(10, stats.Frames);
        Assert.Equal(2.0, stats.MeanMs, 3);
    }
}
