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

    /// <summary>The size in pixels the surface has now.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Real seconds the coming frame covers (headless: a fixed 1/60 s).</summary>
    float NextDelta();

    /// <summary>
    /// Before the engine frame: hands the person's pointer and keys to the engine, brings
    /// <see cref="Screen"/> up to date with the surface size, and applies the frame pacing it asks for.
    /// </summary>
    void BeforeFrame(EngineContext context);

    /// <summary>
    /// After the engine frame: draws it. With <paramref name="screenshotPath"/> the drawn frame is also
    /// written there as PNG; false if that failed (the reason is logged).
    /// </summary>
    bool Present(EngineContext context, string? screenshotPath);
}

/// <summary>No window, no drawing, fixed 1/60 s frames.</summary>
public sealed class HeadlessSurface : IFrameSurface
{
    public const float FrameSeconds = 1f / 60f;

    private readonly int _width, _height;

    public HeadlessSurface(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public bool CloseRequested => false;
    public (int Width, int Height) Size => (_width, _height);
    public float NextDelta() => FrameSeconds;

    public void BeforeFrame(EngineContext context)
    {
        context.Screen.Width = _width;
        context.Screen.Height = _height;
    }

    public bool Present(EngineContext context, string? screenshotPath) => screenshotPath == null;

    public void Dispose() { }
}
