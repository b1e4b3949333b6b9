using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Where frames go: a Raylib window, or nothing at all (<see cref="HeadlessSurface"/>). The frame loop is
/// the same for both; only the clock, the input and the drawing differ. Every call is on the main thread.
/// </summary>
public interface IFrameSurface : IDisposable
{
    /// <summary>The window was asked to close (its close button, or the window manager).</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// The window is out of the person's sight: minimised, or in the background (it lost the input focus;
    /// a surface without a window never is).
    /// </summary>
    bool IsHidden { get; }

    /// <summary>The size in pixels the surface has now.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>
    /// Borderless fullscreen on the window's monitor. Setting it back to false restores the window's
    /// earlier size and place. A surface without a window remembers the value and nothing changes.
    /// </summary>
    bool Fullscreen { get; set; }

    /// <summary>The size the window has, or had before it went fullscreen: the size to remember.</summary>
    (int Width, int Height) WindowedSize { get; }

    /// <summary>Enter was pressed with Alt held among the keys of the last <see cref="BeforeFrame"/>.</summary>
    bool AltEnterPressed { get; }

    /// <summary>Real seconds the coming frame covers (headless: a fixed 1/60 s).</summary>
    float NextDelta();

    /// <summary>
    /// Before the engine frame: hands the person's pointer and keys to the engine, brings
    /// <see cref="Screen"/> up to date with the surface size, and applies the frame pacing it asks for.
    /// </summary>
    void BeforeFrame(EngineContext context);

    /// <summary>Sets the window title (called only when it changes).</summary>
    void SetTitle(string title);

    /// <summary>
    /// After the engine frame: draws it, with the debug overlay on top when <paramref name="overlay"/> is
    /// given. With <paramref name="screenshotPath"/> the drawn frame is also written there as PNG; false if
    /// that failed (the reason is logged).
    /// </summary>
    bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath);

    /// <summary>
    /// The next <see cref="Present"/>, after showing its frame, waits until the window has an event (input,
    /// focus, a change of size or visibility, the close button), <see cref="Wake"/> is called or
    /// <paramref name="timeout"/> has passed. The frame after the wait covers one ordinary frame
    /// (1/60 s), not the time waited. A surface without a window never waits.
    /// </summary>
    void WaitAfterNextPresent(TimeSpan timeout);

    /// <summary>Ends a wait of <see cref="WaitAfterNextPresent"/> now; from any thread.</summary>
    void Wake();
}

/// <summary>No window, no drawing, fixed 1/60 s frames.</summary>
public sealed class HeadlessSurface : IFrameSurface
{
    public const float FrameSeconds = 1f / 60f;

    private static readonly TimeSpan FrameSpan = TimeSpan.FromSeconds(1 / 60.0);

    private readonly int _width, _height;
    private readonly SteppedTimeProvider? _time;

    /// <param name="time">The run's real time, moved on 1/60 s with every frame; null leaves real time alone.</param>
    public HeadlessSurface(int width, int height, SteppedTimeProvider? time = null)
    {
        _width = width;
        _height = height;
        _time = time;
    }

    public bool CloseRequested => false;
    public bool IsHidden => false;
    public (int Width, int Height) Size => (_width, _height);
    public bool Fullscreen { get; set; }
    public (int Width, int Height) WindowedSize => (_width, _height);
    public bool AltEnterPressed => false;

    public float NextDelta()
    {
        _time?.Advance(FrameSpan);
        return FrameSeconds;
    }

    public void BeforeFrame(EngineContext context)
    {
        context.Screen.Width = _width;
        context.Screen.Height = _height;
    }

    public void SetTitle(string title) { }

    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath)
    {
        if (screenshotPath == null) return true;
        context.Log.Error($"screenshot {screenshotPath}: a run without a window draws nothing to take a picture of");
        return false;
    }

    public void WaitAfterNextPresent(TimeSpan timeout) { }

    public void Wake() { }

    public void Dispose() { }
}
