using Snapfruit.Content.Bootstrap;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The frame loop: per frame, the surface's clock and input, whether the window is hidden (reported to
/// the game when that changes), the bot's input, one engine frame, the host's own keys and the window title, then the
/// drawing. It stops when the window closes, the game quits or asks to, <c>--frames</c> is reached, the
/// bot has finished or a stop was requested. Nothing here allocates per frame.
///
/// The host's keys are read from the engine's input after the frame, so a key a bot feeds acts like a
/// person's (the game sees them too and ignores them): F3 shows or hides the <see cref="DebugOverlay"/>,
/// F12 writes a screenshot into the data folder's <c>screenshots/</c> and says where in one line; F11
/// (and Alt+Enter, which the window keeps from the game) toggles borderless fullscreen.
///
/// Asleep when not seen: while the window is hidden, and while the game's time stands still (paused)
/// with nothing animating, each frame is followed by a wait for the window's next event (see
/// <see cref="RestAfter"/>), so a frame is run and drawn only when something happened; a stop request
/// ends the wait. A run that counts its frames (<c>--frames</c>) or has a bot never waits.
/// </summary>
public sealed class HostLoop
{
    public const Key OverlayKey = Key.F3;
    public const Key ScreenshotKey = Key.F12;
    public const Key FullscreenKey = Key.F11;

    /// <summary>The log line written once, when the first frame has been presented (start-up is timed to it).</summary>
    public const string FirstFrameLine = "first frame presented";

    /// <summary>The longest wait of a hidden window (then one frame, for what real time brought).</summary>
    public static readonly TimeSpan HiddenRest = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait of a paused game with nothing moving on screen.</summary>
    public static readonly TimeSpan PausedRest = TimeSpan.FromMilliseconds(500);

    /// <summary>The longest wait of a paused game while a tween runs: the overlay animates at 15 frames a second.</summary>
    public static readonly TimeSpan AnimatingRest = TimeSpan.FromSeconds(1 / 15.0);

    private readonly EngineContext _context;
    private readonly IFrameSurface _surface;
    private readonly IHostBot? _bot;
    private readonly TimeProvider _time;
    private readonly StopRequest _stop;
    private readonly TextWriter _output;
    private readonly IHostHook? _hook;
    private readonly WindowTitle _title = new();
    private bool _hidden;

    public HostLoop(EngineContext context, IFrameSurface surface, IHostBot? bot, TimeProvider time,
                    StopRequest? stop = null, TextWriter? output = null, IHostHook? hook = null)
    {
        _hook = hook;
        _context = context;
        _surface = surface;
        _bot = bot;
        _time = time;
        _stop = stop ?? new StopRequest();
        _output = output ?? TextWriter.Null;
        Overlay = new DebugOverlay(time);
        _stop.WakeWith(surface.Wake);
    }

    public long FramesRun { get; private set; }

    /// <summary>
    /// Garbage collections of each generation (0, 1, 2) since the end of start-up (after
    /// <see cref="FrameStats.WarmupFrames"/> frames; all zero in a shorter run), for the exit report.
    /// </summary>
    public (int Gen0, int Gen1, int Gen2) CollectionsDuringPlay =>
        _gcAtPlay is { } at ? (GC.CollectionCount(0) - at.Gen0, GC.CollectionCount(1) - at.Gen1, GC.CollectionCount(2) - at.Gen2) : (0, 0, 0);

    private (int Gen0, int Gen1, int Gen2)? _gcAtPlay;

    /// <summary>False when the screenshot could not be written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>The debug overlay's numbers, recorded every frame whether it is shown or not.</summary>
    public DebugOverlay Overlay { get; }

    /// <summary>The last screenshot F12 wrote, or null.</summary>
    public string? LastKeyScreenshot { get; private set; }

    /// <summary>Runs frames until one of the stop conditions; <paramref name="stats"/> gets every frame.</summary>
    public void Run(int? maxFrames, string? screenshotPath, FrameStats? stats)
    {
        bool shotDone = false;
        bool mayRest = maxFrames == null && _bot == null;
        while (!_stop.IsRequested && !_context.HasQuit && !_context.QuitRequested && !(_surface.CloseRequested && !(_hook?.HoldClose() ?? false)))
        {
            long start = _time.GetTimestamp();
            float delta = _surface.NextDelta();
            _surface.BeforeFrame(_context);
            FollowVisibility();
            _bot?.BeforeFrame(_context);
            _context.Frame(delta);
            FramesRun++;
            if (FramesRun == FrameStats.WarmupFrames) _gcAtPlay = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

            _hook?.AfterFrame(_context);
            // The host's keys work whoever holds the input (the level editor does while editing).
            Input.ToolInput input = _context.Input.Tool;
            if (input.KeyDown(OverlayKey)) Overlay.Toggle();
            if (input.KeyDown(FullscreenKey) || _surface.AltEnterPressed) ToggleFullscreen();
            string? keyShot = input.KeyDown(ScreenshotKey) ? NextKeyScreenshot() : null;
            if (_title.Update(_context)) _surface.SetTitle(_title.Current);

            bool last = (maxFrames is int n && FramesRun >= n) || (_bot?.IsFinished ?? false);
            string? shot = last ? screenshotPath : null;
            DebugOverlay? overlay = null;
            if (Overlay.Visible)
            {
                Overlay.Refresh(_context);
                overlay = Overlay;
            }
            if (mayRest && !last && RestAfter() is TimeSpan rest) _surface.WaitAfterNextPresent(rest);
            bool ok = _surface.Present(_context, overlay, shot ?? keyShot);
            if (FramesRun == 1) ReportFirstFrame();
            if (shot != null)
            {
                shotDone = true;
                ScreenshotWritten = ok;
            }
            if (keyShot != null) ReportKeyScreenshot(keyShot, ok && (shot == null || CopyShot(shot, keyShot)));

            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double frameMs = _time.GetElapsedTime(start).TotalMilliseconds;
            stats?.Record(frameMs, allocated);
            Overlay.Record(frameMs, allocated);
            if (last) break;
        }

        // Closed by the window or by the game before the last frame was known: draw the final state once
        // more so the screenshot still shows the last frame.
        if (screenshotPath != null && !shotDone)
            ScreenshotWritten = _surface.Present(_context, Overlay.Visible ? Overlay : null, screenshotPath);
    }

    /// <summary>
    /// How long the frame being drawn may wait for the window's next event: hidden, <see cref="HiddenRest"/>;
    /// paused (the game's time stands still, the editor is not open), <see cref="PausedRest"/>, or
    /// <see cref="AnimatingRest"/> while a tween runs; playing or on the title, not at all (null).
    /// </summary>
    internal TimeSpan? RestAfter()
    {
        if (_hidden) return HiddenRest;
        if (_context.Clock.TimeScale != 0 || (_hook?.KeepsFramesRunning ?? false)) return null;
        return TweenSystem.Of(_context).ActiveCount > 0 ? AnimatingRest : PausedRest;
    }

    private void ToggleFullscreen()
    {
        bool on = !_surface.Fullscreen;
        _surface.Fullscreen = on;
        _context.Log.Info(on ? "fullscreen on" : "fullscreen off");
    }

    private void ReportFirstFrame()
    {
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _context.Log.Info($"{FirstFrameLine} {ms:0} ms after the process started");
    }

    /// <summary>Tells the game when the window is hidden or shown again (it counts as covered meanwhile).</summary>
    private void FollowVisibility()
    {
        bool hidden = _surface.IsHidden;
        if (hidden == _hidden) return;
        _hidden = hidden;
        WindowVisibility.Report(_context, hidden);
    }

    private string? NextKeyScreenshot()
    {
        if (_context.DataDirectory == null)
        {
            _context.Log.Warning("F12: this run keeps no data folder, so there is nowhere to put a screenshot");
            return null;
        }
        try
        {
            // The game's own folder in the data folder, never a link planted there: nothing lands outside.
            DataFiles.CreateOwnFolder(KeyScreenshots.Folder(_context.DataDirectory));
            return KeyScreenshots.NextPath(_context.DataDirectory, _time.GetUtcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"F12: no screenshot: {e.Message}");
            return null;
        }
    }

    private bool CopyShot(string from, string to)
    {
        try
        {
            DataFiles.CopyNew(from, to, KeyScreenshots.MaxFileBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Error($"screenshot {to}: {e.Message}");
            return false;
        }
    }

    private void ReportKeyScreenshot(string path, bool written)
    {
        if (!written)
        {
            _context.Log.Warning("F12: the screenshot could not be written");
            return;
        }
        LastKeyScreenshot = path;
        string line = $"screenshot saved to {path}";
        _output.WriteLine(line);
        _output.Flush();
        _context.Log.Info(line);
    }
}

/// <summary>A request, from any thread, that the frame loop stop after its current frame.</summary>
public sealed class StopRequest
{
    private volatile bool _requested;
    private volatile string? _reason;
    private Action? _wake;

    public bool IsRequested => _requested;

    /// <summary>What asked first: a signal's name ("SIGTERM"), "X error", or null for no reason given.</summary>
    public string? Reason => _reason;

    /// <summary>Asks the loop to stop, and ends a wait of the window for its events so it sees the request.</summary>
    public void Request() => Request(null);

    /// <summary>As <see cref="Request()"/>, saying why (kept when it is the first request).</summary>
    public void Request(string? reason)
    {
        if (!_requested) _reason = reason;
        _requested = true;
        Volatile.Read(ref _wake)?.Invoke();
    }

    /// <summary>What ends the frame loop's wait for the window's events (any thread may call it).</summary>
    internal void WakeWith(Action wake) => Volatile.Write(ref _wake, wake);
}
