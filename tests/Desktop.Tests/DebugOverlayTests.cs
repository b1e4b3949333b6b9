using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>The debug overlay's numbers and text lines, without a window.</summary>
[Collection(InProcessWindowCollection.Name)] // makes engine contexts
public sealed class DebugOverlayTests
{
    private static EngineContext NewContext() =>
        new(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });

    /// <summary>An overlay that is shown, so its first refresh is due at once.</summary>
    private static DebugOverlay Shown(FakeTimeProvider time)
    {
        var overlay = new DebugOverlay(time);
        overlay.Toggle();
        return overlay;
    }

    [Theory]
    [InlineData(540, 960)]   // the default portrait window: the caption spans the top
    [InlineData(1080, 2340)] // a tall one, at overlay scale 2
    [InlineData(960, 540)]   // landscape: the caption is small, the corner is free
    public void The_panel_keeps_clear_of_the_level_caption_and_within_the_window(int width, int height)
    {
        using EngineContext c = TestRun.New();
        c.Screen.Width = width;
        c.Screen.Height = height;
        GameBootstrap.Build(c, new LaunchSettings { Headless = true });
        c.Frame(1 / 60f);
        DebugOverlay overlay = Shown(new FakeTimeProvider());

        overlay.Refresh(c);

        Rect caption = Assert.NotNull(overlay.Caption);
        (int x, int y, int w, int h) = DebugOverlayRenderer.PanelRect(width, height, overlay.Caption);
        bool overlaps = caption.X < x + w && caption.Right > x && caption.Y < y + h && caption.Bottom > y;
        Assert.False(overlaps, $"the panel ({x}, {y}, {w}x{h}) covers the caption {caption}");
        Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"the panel ({x}, {y}, {w}x{h}) leaves the {width}x{height} window");
    }

    [Fact]
    public void Rings_KeepTheLastFramesOnly_OldestFirst()
    {
        var overlay = new DebugOverlay(new FakeTimeProvider());

        // Frame i takes i ms, so each value tells its own place. The first 60 are pushed out,
        // which leaves 60 as the oldest and HistoryLength + 59 as the newest. The totals rise by
        // 100 a frame, hence the 100 below.
        for (int i = 0; i < DebugOverlay.HistoryLength + 60; i++) overlay.Record(i, i * 100L);

        Assert.Equal(DebugOverlay.HistoryLength, overlay.FrameCount);
        Assert.Equal(60f, overlay.FrameMs(0));
        Assert.Equal(DebugOverlay.HistoryLength + 59f, overlay.FrameMs(DebugOverlay.HistoryLength - 1));
        Assert.Equal(100, overlay.AllocatedLastFrame);
    }

    [Theory]
    // frame time in ms, frames recorded -> the first line
    [InlineData(1000.0 / 60, 240, "60.0 fps  16.7 ms  max 16.7 ms")]
    [InlineData(1000.0 / 30, 240, "30.0 fps  33.3 ms  max 33.3 ms")]
    [InlineData(50.0, 3, "20.0 fps  50.0 ms  max 50.0 ms")] // fewer frames than a second's worth
    public void FirstLine_FramesPerSecond_OverTheLastSecond(double frameMs, int frames, string expected)
    {
        using EngineContext c = NewContext();
        DebugOverlay overlay = Shown(new FakeTimeProvider());
        // All frames are equal, so the average and the maximum agree: three frames of 50 ms cover
        // only 150 ms yet must still give 1000 / 50 = 20 fps.
        for (int i = 0; i < frames; i++) overlay.Record(frameMs, 0);

        Assert.True(overlay.Refresh(c));

        Assert.Equal(expected, overlay.LineText(0));
    }

    [Fact]
    public void FramesPerSecond_FollowTheNewestSecond_WhileMaxCoversTheWholeGraph()
    {
        using EngineContext c = NewContext();
        DebugOverlay overlay = Shown(new FakeTimeProvider());
        overlay.Record(120, 0);
        // A hundred frames of 10 ms fill the newest second exactly and push the 120 ms frame out
        // of the average. Were it counted, the rate would be 101 frames in 1.12 s, about 90 fps.
        for (int i = 0; i < 100; i++) overlay.Record(10, 0);

        overlay.Refresh(c);

        Assert.Equal("100.0 fps  10.0 ms  max 120.0 ms", overlay.LineText(0));
    }

    private sealed class Waits : Component
    {
        /// <summary>
        /// The routine never ends, so it is still running when the overlay counts.
        /// </summary>
        protected override void OnStart() => StartRoutine(Forever());

        private static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void SecondLine_CountsBodiesRoutinesAndTweens()
    {
        using EngineContext c = NewContext();
        SceneObject crate = c.Scene.CreateObject("Crate");
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        c.Scene.CreateObject("Waiter").AddComponent<Waits>();
        c.Scene.CreateObject("Waiter").AddComponent<Waits>();
        // Five seconds outlast the single frame below, so the tween is still active when counted.
        Tweens.MoveTo(c.Scene.CreateObject("Mover"), TweenArgs.Hash("position", new Vector3(1, 0, 0), "time", 5f));
        c.Frame(1 / 60f);
        DebugOverlay overlay = Shown(new FakeTimeProvider());

        overlay.Refresh(c);

        Assert.Equal("bodies 1  routines 2  tweens 1", overlay.LineText(1));
    }

    [Theory]
    // bytes the last frame allocated, the most any frame of the graph did -> the third line
    [InlineData(0, 0, "alloc 0 B last frame, max 0 B")]
    [InlineData(512, 9_999, "alloc 512 B last frame, max 9999 B")]
    [InlineData(0, 12_698, "alloc 0 B last frame, max 12.4 KB")]
    [InlineData(3_145_728, 3_145_728, "alloc 3.0 MB last frame, max 3.0 MB")]
    public void ThirdLine_AllocationsOfTheLastFrame_AndTheMostOfAnyFrame(long last, long max, string expected)
    {
        using EngineContext c = NewContext();
        DebugOverlay overlay = Shown(new FakeTimeProvider());
        // For last 0 and max 12,698 the totals are 1,000,000, then 1,012,698 twice: differences of
        // 12,698 and 0, and 12,698 / 1024 gives 12.4 KB. The high start would show up in the
        // maximum if the first total were taken for an allocation.
        long counter = 1_000_000;
        overlay.Record(16, counter);                // the first frame has nothing to compare with
        overlay.Record(16, counter += max);
        overlay.Record(16, counter += last);

        overlay.Refresh(c);

        Assert.Equal(expected, overlay.LineText(2));
    }

    [Fact]
    public void Refresh_AtMostEveryInterval_AndAtOnceWhenShownAgain()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        DebugOverlay overlay = Shown(time);

        Assert.True(overlay.Refresh(c));
        time.Advance(DebugOverlay.RefreshInterval / 2);
        Assert.False(overlay.Refresh(c));
        // The two halves add up to exactly one interval since the last real refresh, so the
        // refused call between them must not restart the wait.
        time.Advance(DebugOverlay.RefreshInterval / 2);
        Assert.True(overlay.Refresh(c));

        overlay.Toggle();
        overlay.Toggle(); // hidden and shown again: fresh numbers at once
        // The clock has not moved since the last refresh, so only the toggling can make this one
        // due.
        Assert.True(overlay.Refresh(c));
    }

    [Fact]
    public void Refreshing_WithChangingNumbers_AllocatesNothing()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        DebugOverlay overlay = Shown(time);
        overlay.Refresh(c); // first use: the tween registry of the run
        // Warm up past the runtime's tiered recompilation, which runs while tests of other classes
        // load the process; the steady state is what must not allocate.
        RefreshMany(overlay, c, time, 0, 400);

        long before = GC.GetAllocatedBytesForCurrentThread();
        RefreshMany(overlay, c, time, 400, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.StartsWith("alloc 36.1 KB last frame", overlay.LineText(2)); // the lines did change
    }

    private static void RefreshMany(DebugOverlay overlay, EngineContext c, FakeTimeProvider time, int from, int times)
    {
        for (int i = from; i < from + times; i++)
        {
            overlay.Record(5 + i % 30, i * 37_000L);
            time.Advance(DebugOverlay.RefreshInterval);
            overlay.Refresh(c);
        }
    }
}
