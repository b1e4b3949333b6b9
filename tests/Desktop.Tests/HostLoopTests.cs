/*
 * Drives HostLoop in-process with a fake surface, scripted bots and a fake clock, so frames, keys
 * and waits come out the same on each run. A test builds an engine context, adds the components or
 * bot that act at chosen frames, calls Run with a frame limit, a screenshot path and a stats
 * collector (null for none), then reads what the surface, the loop or the log recorded. The
 * surface and the loop must share one clock, because the surface moves it on and the loop measures
 * by it. Cases that write files use a context tied to a temporary data folder.
 */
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
    /// <summary>The game quitting itself, or asking the host to end the run (a quit button), during a frame tick.</summary>
    private sealed class QuitsOnFrame : Component
    {
        /// <summary>
        /// The frame to act in, counted from 1. The default 0 never matches, because the counter is
        /// raised before it is compared.
        /// </summary>
        public int At;
        public bool OnlyRequest;
        private int _frames;

        protected override void OnFrame()
        {
            // Equality rather than "at least" makes the component act once, even if further frames
            // run.
            if (++_frames != At) return;
            if (OnlyRequest) Context.RequestQuit();
            else Context.Quit();
        }
    }

    /// <summary>
    /// Keeps its storage in memory and its log off the console. The caller owns the context and
    /// must dispose it.
    /// </summary>
    private static EngineContext NewContext() =>
        new(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });

    /// <summary>
    /// Each row lets one condition come first and puts the others out of reach, at 100 frames or at
    /// -1 for absent. The stopping frame counts: a quit during frame 2 gives 2 frames run, not 1.
    /// </summary>
    [Theory]
    // frames asked for, the bot finishes after, the window closes after, the game quits in frame,
    // the game asks to quit in frame -> frames run
    [InlineData(5, 100, 100, -1, -1, 5)]
    [InlineData(100, 3, 100, -1, -1, 3)]
    [InlineData(100, 100, 4, -1, -1, 4)]
    [InlineData(100, 100, 100, 2, -1, 2)]
    [InlineData(100, 100, 100, -1, 3, 3)]
    public void Loop_StopsAtTheFirstStopCondition(int maxFrames, int botFrames, int closeAfter, int quitAt, int requestAt, int expected)
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time, closeAfter);
        var bot = new FakeBot(botFrames);
        // A value of -1 adds no component at all, so those rows have nothing in the scene that
        // could quit.
        if (quitAt > 0) c.Scene.CreateObject("Quitter").AddComponent<QuitsOnFrame>().At = quitAt;
        if (requestAt > 0)
        {
            QuitsOnFrame q = c.Scene.CreateObject("Quit button").AddComponent<QuitsOnFrame>();
            q.At = requestAt;
            q.OnlyRequest = true;
        }

        var loop = new HostLoop(c, surface, bot, time);
        loop.Run(maxFrames, screenshotPath: null, stats: null);

        // The host's count and the engine's must agree, so the loop neither ticks the engine once
        // more after the stop nor skips a tick.
        Assert.Equal(expected, loop.FramesRun);
        Assert.Equal(expected, c.Clock.FrameCount);
    }

    [Fact]
    public void Bot_FeedsItsInputBeforeEachEngineFrame()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var bot = new FakeBot(finishAfterFrames: 3);

        // With no frame limit, the bot finishing is what ends this run.
        new HostLoop(c, new FakeSurface(time), bot, time).Run(null, null, null);

        // These are the engine's frame counts as the bot saw them. Feeding input after the tick
        // would give 1, 2, 3 instead.
        Assert.Equal([0L, 1L, 2L], bot.FramesSeenBefore);
        Assert.True(c.Input.GetPointerDown()); // the last frame saw the bot's press
    }

    /// <summary>
    /// Both rows end at 3 presents by different ways: three counted frames with the path on the
    /// third, or two frames until the window closes and one extra present that carries the path.
    /// </summary>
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
        // The earlier presents must carry no path, or the picture would be written more than once,
        // and of the wrong frame.
        Assert.All(surface.Presents.Take(presents - 1), p => Assert.Null(p));
        Assert.True(loop.ScreenshotWritten);
    }

    [Fact]
    public void StopRequest_EndsTheLoop_AfterTheCurrentFrame()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var stop = new StopRequest();
        // The bot asks for the stop at frame 4. Nothing else limits this run, so a request that
        // was ignored would leave it looping.
        var bot = new StopAtBot(stop, atFrame: 4);

        var loop = new HostLoop(c, new FakeSurface(time), bot, time, stop);
        loop.Run(null, null, null);

        Assert.Equal(4, loop.FramesRun);
    }

    [Fact]
    public void Stats_RecordEveryFrame_ByTheHostClock()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var stats = new FrameStats();

        new HostLoop(c, new FakeSurface(time), null, time).Run(10, null, stats);

        Assert.Equal(10, stats.Frames);
        // The fake surface moves the clock on by 2 ms a frame, so the mean is known exactly and
        // does not depend on the machine's speed.
        Assert.Equal(2.0, stats.MeanMs, 3);
    }

    // ---- the host's keys, the title and the window state ---------------------------------------------

    [Fact]
    public void F3_ShowsTheOverlay_FromItsFrame_UntilPressedAgain()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time);

        new HostLoop(c, surface, new KeyBot((2, Key.F3), (5, Key.F3)), time).Run(6, null, null);

        // One entry per frame: the press in frame 2 already shows in that frame, and the press in
        // frame 5 hides the overlay from frame 5 on.
        Assert.Equal([false, true, true, true, false, false], surface.OverlayShown);
    }

    [Fact]
    public void F11_AndAltEnter_EachToggleFullscreenOnce_InTheFrameTheyArrive()
    {
        using EngineContext c = NewContext();
        // Capturing has to start before the run, because the log lines are compared at the end.
        c.Log.StartCapture();
        var time = new FakeTimeProvider();
        // Alt+Enter is scripted on the surface, while the bot's Enter in frame 3 comes without Alt
        // and must change nothing.
        var surface = new FakeSurface(time) { AltEnterAt = f => f == 5 };

        new HostLoop(c, surface, new KeyBot((2, Key.F11), (3, Key.Enter)), time).Run(7, null, null);

        Assert.Equal([(2, true), (5, false)], surface.FullscreenAt); // a plain Enter is the game's
        Assert.Equal(["fullscreen on", "fullscreen off"], c.Log.Captured.Select(l => l.Text).Where(t => t.StartsWith("fullscreen")));
    }

    [Fact]
    public void F12_WritesAScreenshotIntoTheDataFolder_AndSaysWhereInOneLine()
    {
        using var data = new TempFolder();
        using var c = TestRun.New(dataDirectory: data.Path);
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        // Makes the fake surface create the file it is asked for, so that the test can check for
        // it on disk.
        var surface = new FakeSurface(time) { WritesFiles = true };
        var output = new StringWriter();

        var loop = new HostLoop(c, surface, new KeyBot((3, Key.F12)), time, output: output);
        loop.Run(4, null, null);

        // Each frame moves the clock on by 2 ms, so the third ends at 7.896 s.
        string expected = Path.Combine(data.Path, "screenshots", "snapfruit-20260304-050607-896.png");
        // The path goes out with the present of frame 3, the frame of the key press, and not with
        // the one after it.
        Assert.Equal([null, null, expected, null], surface.Presents);
        Assert.True(File.Exists(expected));
        Assert.Equal(expected, loop.LastKeyScreenshot);
        Assert.Equal($"screenshot saved to {expected}", Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
        Assert.Contains(c.Log.Captured, line => line.Text.Contains($"screenshot saved to {expected}"));
    }

    [Theory]
    [InlineData("a link to a folder outside")]
    [InlineData("a file")]
    public void F12_with_a_screenshots_folder_planted_in_its_place_writes_nothing_and_says_so_in_one_line(string what)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        // The name is taken before the loop runs, either by a plain file or by a link to a second
        // temporary folder. A write that followed the link would land there, which is why that
        // folder is checked at the end.
        string folder = data.File(KeyScreenshots.FolderName);
        if (what == "a file") File.WriteAllText(folder, "x");
        else Directory.CreateSymbolicLink(folder, outside.Path);
        using var c = TestRun.New(dataDirectory: data.Path);
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time) { WritesFiles = true };

        var loop = new HostLoop(c, surface, new KeyBot((3, Key.F12)), time, output: new StringWriter());
        loop.Run(4, null, null);

        // No path reaches the surface at all, so the refusal comes before drawing and not from a
        // failed write.
        Assert.All(surface.Presents, Assert.Null);
        Assert.Null(loop.LastKeyScreenshot);
        // The run goes on through frame 4 after the refusal, and still just one line about the key
        // is logged.
        LogLine line = Assert.Single(c.Log.Captured, l => l.Text.StartsWith("F12", StringComparison.Ordinal));
        Assert.Contains(KeyScreenshots.FolderName, line.Text);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
    }

    [Fact]
    public void F12_OnTheLastFrameOfAScreenshotRun_WritesBothPictures()
    {
        using var data = new TempFolder();
        using var c = TestRun.New(dataDirectory: data.Path);
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time) { WritesFiles = true };

        var loop = new HostLoop(c, surface, new KeyBot((3, Key.F12)), time);
        // Frame 3 is both the last of the run and the frame of the key press, so two pictures are
        // due from the same frame and neither may displace the other.
        loop.Run(3, data.File("last.png"), null);

        Assert.True(loop.ScreenshotWritten);
        Assert.True(File.Exists(data.File("last.png")));
        Assert.NotNull(loop.LastKeyScreenshot);
        Assert.True(File.Exists(loop.LastKeyScreenshot));
    }

    [Fact]
    public void KeyScreenshotNames_AreTheUtcTime_AndNeverReplaceAnEarlierOne()
    {
        using var data = new TempFolder();
        // The offset is three hours ahead of UTC, so 23:59:58.007 here must appear as 205958-007
        // in the name.
        var now = new DateTimeOffset(2026, 12, 31, 23, 59, 58, 7, TimeSpan.FromHours(3));

        string first = KeyScreenshots.NextPath(data.Path, now);
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        // The second call gets the same instant. Only the file now on disk tells the two apart,
        // and it leads to the "-2" suffix.
        File.WriteAllText(first, "");
        string second = KeyScreenshots.NextPath(data.Path, now);

        Assert.Equal(Path.Combine(data.Path, "screenshots", "snapfruit-20261231-205958-007.png"), first);
        Assert.Equal(Path.Combine(data.Path, "screenshots", "snapfruit-20261231-205958-007-2.png"), second);
    }

    /// <summary>Sets texts at chosen frames (1-based).</summary>
    private sealed class TextSchedule : Component
    {
        /// <summary>
        /// Must be set before the first scheduled frame, since OnFrame writes to it without a null
        /// check.
        /// </summary>
        public UIText Text = null!;
        public (int Frame, string Text)[] Changes = [];
        private int _frames;

        protected override void OnFrame()
        {
            // Raised before the comparison, so the first tick is frame 1. If two entries name the
            // same frame, the later one in the array wins.
            _frames++;
            foreach ((int frame, string text) in Changes)
                if (frame == _frames) Text.Text = text;
        }
    }

    [Fact]
    public void Title_FollowsTheLevelCaption_SetOnlyWhenItChanges()
    {
        using EngineContext c = NewContext();
        c.Scene.CreateObject("Score").AddComponent<UIText>().Text = "120"; // another text: not the caption
        UIText caption = c.Scene.CreateObject(WindowTitle.CaptionObjectName).AddComponent<UIText>();
        caption.Text = "LEVEL 1";
        TextSchedule schedule = c.Scene.CreateObject("Levels").AddComponent<TextSchedule>();
        schedule.Text = caption;
        // Frame 4 sets the same text again and must add no title, while the empty text of frame 6
        // must bring back the plain game name. Four captions therefore give three titles.
        schedule.Changes = [(3, "LEVEL 2"), (4, "LEVEL 2"), (6, "")];
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time);

        new HostLoop(c, surface, null, time).Run(8, null, null);

        Assert.Equal(["Snapfruit — LEVEL 1", "Snapfruit — LEVEL 2", "Snapfruit"], surface.Titles);
    }

    [Fact]
    public void Title_StaysTheGameName_WithoutACaption()
    {
        using EngineContext c = NewContext();
        c.Scene.CreateObject("Score").AddComponent<UIText>().Text = "120";
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time);

        new HostLoop(c, surface, null, time).Run(5, null, null);

        Assert.Empty(surface.Titles); // the window opens with the game's name
    }

    [Fact]
    public void HidingAndShowingTheWindow_TellTheSocialSdk_OnceEach()
    {
        using EngineContext c = NewContext();
        var social = new DesktopSocialSdk(c);
        // Registered in the context's services because the loop is given nothing but the context.
        // The second callback of Init collects the shown state.
        c.Services.Set<ISocialSdk>(social);
        var shown = new List<bool>();
        social.Init(() => { }, shown.Add);
        var time = new FakeTimeProvider();
        // Hidden for three frames in a row, which must still be reported as one change.
        var surface = new FakeSurface(time) { HiddenAt = frame => frame is >= 3 and <= 5 };

        new HostLoop(c, surface, null, time).Run(8, null, null);

        Assert.Equal([false, true], shown); // hidden from frame 3, shown again at frame 6
    }

    [Fact]
    public void A_hidden_window_waits_for_its_next_event_after_each_frame_and_a_shown_one_at_play_never_does()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time, closeAfterFrames: 6) { HiddenAt = frame => frame is 4 or 5 }; // seen hidden in frames 3 and 4

        new HostLoop(c, surface, null, time).Run(null, null, null);

        TimeSpan? h = HostLoop.HiddenRest;
        // One entry per frame, where null means that the loop did not wait. The two rests stand at
        // frames 3 and 4.
        Assert.Equal([null, null, h, h, null, null], surface.Waits);
    }

    /// <summary>
    /// Only the first two rows may wait. Each later one starts from the paused state and changes a
    /// single thing that needs full speed: the time scale, the editor, a frame limit or a bot.
    /// </summary>
    [Theory]
    // the game's time scale, a tween running, the editor open, --frames given, a bot -> the wait after a frame (ms; 0: none)
    [InlineData(0f, false, false, false, false, 500)]  // paused, nothing moving
    [InlineData(0f, true, false, false, false, 67)]    // paused while the overlay animates: a low rate
    [InlineData(1f, false, false, false, false, 0)]    // playing or on the title
    [InlineData(0f, false, true, false, false, 0)]     // the level editor over the stopped game
    [InlineData(0f, false, false, true, false, 0)]     // a run that counts frames gets them all
    [InlineData(0f, false, false, false, true, 0)]     // the bot plays
    public void A_paused_game_waits_for_the_next_event_unless_something_runs(float timeScale, bool tween, bool editorOpen, bool counted, bool bot, int waitMs)
    {
        using EngineContext c = NewContext();
        c.Clock.TimeScale = timeScale;
        if (tween)
        {
            SceneObject panel = c.Scene.CreateObject("Panel");
            // The tween's time is far longer than three short frames, so it is still running
            // whenever the loop decides on a wait.
            TweenSystem.Of(c).Start(panel, TweenKind.Scale, TweenArgs.Hash("scale", new System.Numerics.Vector3(2, 2, 2), "time", 60f));
        }
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time, closeAfterFrames: 3);

        // The limit of 100 and the bot's 100 frames are never reached, as the surface closes after
        // 3. Their presence alone must keep the loop from waiting.
        new HostLoop(c, surface, bot ? new FakeBot(100) : null, time, hook: new BusyHook(editorOpen)).Run(counted ? 100 : null, null, null);

        TimeSpan? expected = waitMs == 0 ? null : TimeSpan.FromMilliseconds(waitMs);
        // Waits are rounded to whole milliseconds before they are compared, so 66.67 ms would
        // count as 67. A null stays null and matches the rows with 0.
        Assert.All(surface.Waits, w => Assert.Equal(expected, w is TimeSpan t ? TimeSpan.FromMilliseconds(Math.Round(t.TotalMilliseconds)) : null));
    }

    [Fact]
    public async Task A_stop_request_from_another_thread_ends_the_windows_wait_for_events()
    {
        using EngineContext c = NewContext();
        var time = new FakeTimeProvider();
        var surface = new FakeSurface(time);
        var stop = new StopRequest();
        // The loop is built but never run: constructing it is enough to tie the stop request to
        // the surface's wake-up.
        _ = new HostLoop(c, surface, null, time, stop);

        // Runs the request on a pool thread. A loop asleep in its wait would not see the flag by
        // itself, so the surface has to be woken as well.
        await Task.Run(stop.Request);

        Assert.True(stop.IsRequested);
        Assert.Equal(1, surface.Wakes);
    }

    [Fact]
    public void SteadyFrames_WithTheOverlayShownAndACaption_AllocateNothing()
    {
        using EngineContext c = NewContext();
        c.Scene.CreateObject(WindowTitle.CaptionObjectName).AddComponent<UIText>().Text = "LEVEL 1";
        var time = new FakeTimeProvider();
        var stats = new FrameStats();

        // Uses a different surface from the other tests, since FakeSurface records each present in
        // a growing list and that would count as allocation. F3 in frame 1 keeps the overlay open
        // for the rest of the run.
        var loop = new HostLoop(c, new QuietSurface(time), new KeyBot((1, Key.F3)), time);
        loop.Run(FrameStats.WarmupFrames + 600, null, stats); // 1.8 s: several refreshes of changing numbers

        // Guards the measurement: if the overlay had not opened, zero bytes per frame would prove
        // nothing about it.
        Assert.True(loop.Overlay.Visible);
        Assert.Equal(0.0, stats.BytesPerFrame);
    }
}
