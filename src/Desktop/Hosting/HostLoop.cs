using Snapfruit.Content.Bootstrap;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The frame loop: per frame, the surface's clock and input, the bot's input, one engine frame, then the
/// drawing. It stops when the window closes, the game quits, <c>--frames</c> is reached, the bot has
/// finished or a stop was requested. Nothing here allocates per frame.
/// </summary>
public sealed class HostLoop
{
    private readonly EngineContext _context;
    private readonly IFrameSurface _surface;
    private readonly IHostBot? _bot;
    private readonly TimeProvider _time;

    private readonly StopRequest _stop;

    public HostLoop(EngineContext context, IFrameSurface surface, IHostBot? bot, TimeProvider time, StopRequest? stop = null)
    {
        _stop = stop ?? new StopRequest();
        _context = context;
        _surface = surface;
        _bot = bot;
        _time = time;
    }

    public long FramesRun { get; private set; }

    /// <summary>False when the screenshot could not be written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Runs frames until one of the stop conditions; <paramref name="stats"/> gets every frame.</summary>
    public void Run(int? maxFrames, string? screenshotPath, FrameStats? stats)
    {
        bool shotDone = false;
        while (!_stop.IsRequested && !_context.HasQuit && !_surface.CloseRequested)
        {
            long start = _time.GetTimestamp();
            float delta = _surface.NextDelta();
            _surface.BeforeFrame(_context);
            _bot?.BeforeFrame(_context);
            _context.Frame(delta);
            FramesRun++;

            bool last = (maxFrames is int n && FramesRun >= n) || (_bot?.IsFinished ?? false);
            string? shot = last ? screenshotPath : null;
            bool ok = _surface.Present(_context, shot);
            if (shot != null)
            {
                shotDone = true;
                ScreenshotWritten = ok;
            }
            stats?.Record(_time.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread());
            if (last) break;
        }

        // Closed by the window or by the game before the last frame was known: draw the final state once
        // more so the screenshot still shows the last frame.
        if (screenshotPath != null && !shotDone) ScreenshotWritten = _surface.Present(_context, screenshotPath);
    }
}

/// <summary>A request, from any thread, that the frame loop stop after its current frame.</summary>
public sealed class StopRequest
{
    private volatile bool _requested;

    public bool IsRequested => _requested;

    public void Request() => _requested = true;
}
