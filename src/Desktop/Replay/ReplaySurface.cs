using System.Diagnostics;
using System.Numerics;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// A surface that plays a recording instead of the person: each frame takes its recorded time step,
/// moves the run's clock on by the recorded real time, feeds the recorded input, size and visibility,
/// and asks to close after the last recorded frame. It draws through the surface it wraps (a window,
/// which then takes no input of its own, or nothing headless). In a window it keeps the recorded
/// pace, or <c>--replay-speed</c> times it; headless it runs as fast as it goes. After each frame it
/// compares the state with the recording's digests; the first frame that differs is kept.
/// </summary>
public sealed class ReplaySurface : IFrameSurface
{
    private readonly IFrameSurface _inner;
    private readonly ReplayFile _file;
    private readonly SteppedTimeProvider _time;
    private readonly double _speed;
    private readonly LevelLines? _levels;
    private readonly TextWriter _output;
    private readonly long _paceStart = Stopwatch.GetTimestamp();
    private long _recordedTicks;
    private int _next;
    private int _width, _height;
    private bool _hidden, _fullscreen;

    /// <param name="speed">How many times the recorded pace; 0: as fast as it goes.</param>
    public ReplaySurface(IFrameSurface inner, ReplayFile file, SteppedTimeProvider time, double speed, LevelLines? levels, TextWriter output)
    {
        _inner = inner;
        _file = file;
        _time = time;
        _speed = speed;
        _levels = levels;
        _output = output;
        _width = file.Header.Width;
        _height = file.Header.Height;
        if (inner is RaylibWindow window) window.FeedsInput = false;
    }

    /// <summary>Frames played so far.</summary>
    public long Frame => _next;

    /// <summary>The first frame whose state digest differs from the recording's; null while none has.</summary>
    public long? FirstDifference { get; private set; }

    /// <summary>The last frame whose digest was compared and matched (0: none yet).</summary>
    public long LastSame { get; private set; }

    public bool CloseRequested => _next >= _file.Frames.Length || _inner.CloseRequested;
    public bool IsHidden => _hidden;
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>The recording's own window sizes stand; a fullscreen key replayed changes nothing here.</summary>
    public bool Fullscreen { get => _fullscreen; set => _fullscreen = value; }

    public (int Width, int Height) WindowedSize => _inner.WindowedSize;
    public bool AltEnterPressed => false;

    public float NextDelta()
    {
        ReplayFrame frame = _file.Frames[_next];
        _time.Advance(TimeSpan.FromTicks(frame.Ticks));
        _recordedTicks += frame.Ticks;
        if (_speed > 0) Pace();
        return frame.Delta;
    }

    /// <summary>Waits until the recorded real time of this frame, at the replay's speed, has passed.</summary>
    private void Pace()
    {
        double due = TimeSpan.FromTicks(_recordedTicks).TotalSeconds / _speed;
        double ahead = due - Stopwatch.GetElapsedTime(_paceStart).TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 1.0)));
    }

    public void BeforeFrame(EngineContext context)
    {
        _inner.BeforeFrame(context); // a window keeps up with its own events (and no longer feeds them)
        ReplayFrame frame = _file.Frames[_next++];
        Input input = context.Input;
        for (int i = frame.FirstEvent; i < frame.FirstEvent + frame.EventCount; i++)
        {
            ReplayEvent e = _file.Events[i];
            switch (e.Kind)
            {
                case ReplayFormat.PointerMove: input.PointerMove(new Vector2(e.X, e.Y)); break;
                case ReplayFormat.PointerDown: input.PointerDown(new Vector2(e.X, e.Y)); break;
                case ReplayFormat.PointerUp: input.PointerUp(new Vector2(e.X, e.Y)); break;
                case ReplayFormat.KeyDown: input.KeyDown((Key)e.Code); break;
                case ReplayFormat.KeyHeld: input.KeyHeld((Key)e.Code, e.On); break;
                case ReplayFormat.Button: input.Button((PointerButton)e.Code, e.On); break;
                case ReplayFormat.Wheel: input.Wheel(e.X); break;
                case ReplayFormat.Hidden: _hidden = e.On; break;
                case ReplayFormat.Size:
                    _width = (int)e.X;
                    _height = (int)e.Y;
                    if (_inner is RaylibWindow window) window.Resize(_width, _height);
                    break;
            }
        }
        context.Screen.Width = _width;
        context.Screen.Height = _height;
    }

    public void SetTitle(string title) => _inner.SetTitle(title);

    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath)
    {
        _levels?.AfterFrame();
        long frame = _next;
        if (_file.Checkpoints.TryGetValue(frame, out ulong recorded))
        {
            if (StateDigest.Of(context) == recorded) { if (FirstDifference == null) LastSame = frame; }
            else FirstDifference ??= frame;
        }
        if (_file.Bookmarks.Contains(frame))
        {
            _output.WriteLine($"bookmark at frame {frame}");
            _output.Flush();
        }
        return _inner.Present(context, overlay, screenshotPath);
    }

    /// <summary>A replay keeps the recorded pace itself, waits included; the window does not wait on top of it.</summary>
    public void WaitAfterNextPresent(TimeSpan timeout) { }

    public void Wake() => _inner.Wake();

    public void Dispose() => _inner.Dispose();
}
