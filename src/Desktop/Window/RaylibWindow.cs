using Raylib_cs;
using Snapfruit.Desktop.Branding;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// The game's window: a resizable Raylib window, first titled "Snapfruit", that feeds the mouse and
/// keyboard to the engine, paces frames as <see cref="Screen"/> asks and draws each frame with the
/// <see cref="SceneRenderer"/>, and the debug overlay over it when asked. It carries the game's icon
/// and goes borderless fullscreen on its monitor and back. Open it only after
/// <see cref="DisplayCheck.CanOpenWindow"/> said yes.
/// </summary>
public sealed class RaylibWindow : IFrameSurface
{
    public const string Title = WindowTitle.GameName;

    private readonly TimeProvider _time;
    private readonly SteppedTimeProvider? _frameTime;
    private readonly SceneRenderer _renderer;
    private readonly DebugOverlayRenderer _overlay;
    private long _lastFrameStart;
    private bool _first = true;
    private readonly RaylibInputFeed _input = new();
    private int _appliedVSync = -1;
    private int _appliedTargetFps = int.MinValue;
    private bool _open;
    private int _width, _height;
    private const int MonitorCheckFrames = 30;
    private int _monitor = -1, _monitorCheck;
    private int _windowedWidth, _windowedHeight;
    private readonly WindowWaker? _waker;
    private TimeSpan? _waitAfterPresent;

    /// <summary>The scene renderer this window draws with (for the benchmark's counts).</summary>
    public SceneRenderer Renderer => _renderer;

    /// <param name="frameTime">The run's real time, moved on at the start of every frame by the real time since the last one (so it stands still within a frame, and a replay can give it again); null leaves it alone.</param>
    public RaylibWindow(int width, int height, TimeProvider time, Log log, bool fullscreen = false, GameIcon.Pixels? icon = null,
                        SteppedTimeProvider? frameTime = null)
    {
        _time = time;
        _frameTime = frameTime;
        RaylibLog.RouteTo(log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        NativeCaptureKeys.OpenWindow(() => Raylib.InitWindow(width, height, Title));
        if (NativeCaptureKeys.Folder is string nowhere) RaylibLog.DropLinesAbout(nowhere);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open its window");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        FitMonitor(log);
        Raylib.SetTargetFPS(0);
        if (icon != null) SetIcon(icon);
        // The size shown (after fitting the monitor) is the one to come back to, and to remember.
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        if (fullscreen) Fullscreen = true;
        try { _renderer = new SceneRenderer(log); }
        catch
        {
            Raylib.CloseWindow();
            RaylibLog.Stop();
            throw;
        }
        _overlay = new DebugOverlayRenderer(log, width, height);
        _waker = WindowWaker.TryCreate();
        if (_waker == null) log.Info("window: its wait for events cannot be woken here; a hidden or paused game waits in short naps instead");
        _open = true;
    }

    /// <summary>
    /// One X screen may span several monitors: the window is cut down to the monitor it opened on, so no
    /// part of it lies off that monitor's edge (the size remembered at exit is then the one shown).
    /// </summary>
    private static void FitMonitor(Log log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        int fw = Math.Min(w, mw), fh = Math.Min(h, mh);
        Raylib.SetWindowSize(fw, fh);
        log.Info($"window {w}x{h} does not fit monitor {monitor} ({mw}x{mh}); showing it at {fw}x{fh}");
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Minimised or not focused. Raylib on X11 does not see a window being minimised (not even under a
    /// window manager that iconifies it), but it does see the focus go, which a window manager takes
    /// from the window it minimises, and which also means the person is busy with something else.
    /// </summary>
    public bool IsHidden => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value)
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
            }
            // Raylib keeps the window's place and size and puts them back when toggled again.
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public (int Width, int Height) WindowedSize => Fullscreen ? (_windowedWidth, _windowedHeight) : Size;

    public bool AltEnterPressed => _input.AltEnterPressed;

    private static unsafe void SetIcon(GameIcon.Pixels icon)
    {
        fixed (byte* data = icon.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = icon.Size,
                Height = icon.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image); // the pixels are copied
        }
    }

    public float NextDelta()
    {
        long now = _time.GetTimestamp();
        // The run's real time moves by what really passed (a wait too); the first frame, and the one after a wait, step 1/60 s of play.
        TimeSpan elapsed = _lastFrameStart == 0 ? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60) : _time.GetElapsedTime(_lastFrameStart, now);
        float delta = _first ? HeadlessSurface.FrameSeconds : (float)elapsed.TotalSeconds;
        _frameTime?.Advance(elapsed);
        _first = false;
        _lastFrameStart = now;
        return delta;
    }

    public void BeforeFrame(EngineContext context)
    {
        Screen screen = context.Screen;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width != _width || height != _height)
        {
            if (_width != 0) context.Log.Info($"window resized to {width}x{height}");
            _width = width;
            _height = height;
        }
        // Asking which monitor the window is on costs a round trip to the X server: twice a second is enough.
        if (_monitorCheck-- <= 0)
        {
            _monitorCheck = MonitorCheckFrames;
            int monitor = Raylib.GetCurrentMonitor();
            if (monitor != _monitor)
            {
                // The size may stay the same on the new monitor; the framing follows the size either way.
                if (_monitor != -1) context.Log.Info($"window moved to monitor {monitor}");
                _monitor = monitor;
            }
        }
        screen.Width = width;
        screen.Height = height;
        if (!FeedsInput)
        {
            // A replay gives the input and keeps the pace itself.
            if (_appliedTargetFps != 0) Raylib.SetTargetFPS(0);
            _appliedTargetFps = 0;
            return;
        }
        ApplyPacing(screen);
        _input.Feed(context.Input);
    }

    /// <summary>Whether the person's mouse and keys reach the engine (false while a replay plays its own).</summary>
    public bool FeedsInput { get; set; } = true;

    /// <summary>Gives the window this size (a replay follows the recorded sizes).</summary>
    public void Resize(int width, int height)
    {
        if (Fullscreen) Fullscreen = false;
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
    }

    private void ApplyPacing(Screen screen)
    {
        int vsync = screen.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
        if (screen.TargetFrameRate != _appliedTargetFps)
        {
            Raylib.SetTargetFPS(screen.TargetFrameRate > 0 ? screen.TargetFrameRate : 0);
            _appliedTargetFps = screen.TargetFrameRate;
        }
    }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    /// <summary>The longest nap when the wait for events cannot be woken (no X window found).</summary>
    public static readonly TimeSpan Nap = TimeSpan.FromMilliseconds(100);

    public void WaitAfterNextPresent(TimeSpan timeout) => _waitAfterPresent = timeout;

    public void Wake() => _waker?.Wake();

    /// <summary>
    /// Raylib gathers the window's events once a frame, at the end of <c>EndDrawing</c>; with event
    /// waiting on, that is where the wait happens, so no event is gathered twice (a second gathering would
    /// drop the first one's key presses and button edges).
    /// </summary>
    private void EndDrawing()
    {
        if (_waitAfterPresent is not TimeSpan timeout)
        {
            Raylib.EndDrawing();
            return;
        }
        _waitAfterPresent = null;
        if (_waker == null)
        {
            Raylib.EndDrawing();
            Thread.Sleep(timeout < Nap ? timeout : Nap);
        }
        else
        {
            _waker.WakeAfter(timeout);
            Raylib.EnableEventWaiting();
            Raylib.EndDrawing();
            Raylib.DisableEventWaiting();
            _waker.Disarm();
        }
        _first = true; // the frame after a wait covers one ordinary frame, not the time waited
    }

    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _renderer.Draw(context, width, height);
        if (overlay != null) _overlay.Draw(overlay, width, height);
        bool ok = true;
        if (screenshotPath != null) ok = WriteScreenshot(screenshotPath, context.Log);
        EndDrawing();
        return ok;
    }

    /// <summary>
    /// Reads the frame back before the buffers swap (the back buffer is undefined afterwards) and writes it
    /// to the exact path (Raylib's own screenshot call drops the directory).
    /// </summary>
    private static bool WriteScreenshot(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        Image shot = Raylib.LoadImageFromScreen();
        byte[]? png = Png(shot);
        Raylib.UnloadImage(shot);
        if (png == null)
        {
            log.Error($"screenshot {path} could not be written (the frame could not be made into a PNG)");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) DataFiles.CreateFolder(dir);
            DataFiles.Replace(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The image as PNG bytes, made by the native library in memory (its own file writer follows links).</summary>
    private static unsafe byte[]? Png(Image image)
    {
        int size = 0;
        byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (data == null) return null;
        try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
        finally { Raylib.MemFree(data); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _waker?.Dispose();
        _overlay.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Stop();
    }
}
