using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// A surface that records what its surface hands the engine: each frame's time step and the real time
/// it moved the run's clock on by, the input (through <see cref="Input.Recorder"/>), the size and
/// whether the window is out of sight; after each frame the level lines, a state digest every
/// <see cref="ReplayFormat.CheckpointFrames"/> frames and F9's bookmark. The recording ends with the
/// run (<see cref="Finish"/>), or as soon as the level editor takes over, which is not play.
/// </summary>
public sealed class RecordingSurface : IFrameSurface
{
    public const Key BookmarkKey = Key.F9;

    private readonly IFrameSurface _inner;
    private readonly ReplayRecorder _recorder;
    private readonly SteppedTimeProvider _time;
    private readonly LevelLines? _levels;
    private readonly Func<bool>? _editing;
    private readonly TextWriter _output;
    private long _lastTimestamp;
    private long _frame;
    private bool _hidden;

    public RecordingSurface(IFrameSurface inner, ReplayRecorder recorder, SteppedTimeProvider time, EngineContext context,
                            LevelLines? levels, Func<bool>? editing, TextWriter output)
    {
        _inner = inner;
        _recorder = recorder;
        _time = time;
        _levels = levels;
        _editing = editing;
        _output = output;
        _lastTimestamp = time.GetTimestamp();
        context.Input.Recorder = recorder;
    }

    public ReplayRecorder Recorder => _recorder;

    public bool CloseRequested => _inner.CloseRequested;
    public bool IsHidden => _hidden;
    public (int Width, int Height) Size => _inner.Size;
    public bool Fullscreen { get => _inner.Fullscreen; set => _inner.Fullscreen = value; }
    public (int Width, int Height) WindowedSize => _inner.WindowedSize;
    public bool AltEnterPressed => _inner.AltEnterPressed;

    public float NextDelta()
    {
        float delta = _inner.NextDelta();
        long now = _time.GetTimestamp();
        _recorder.FrameTime(delta, now - _lastTimestamp);
        _lastTimestamp = now;
        _frame++;
        return delta;
    }

    public void BeforeFrame(EngineContext context)
    {
        _inner.BeforeFrame(context);
        _recorder.Size(context.Screen.Width, context.Screen.Height);
        _hidden = _inner.IsHidden;
        _recorder.Hidden(_hidden);
    }

    public void SetTitle(string title) => _inner.SetTitle(title);

    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath)
    {
        _levels?.AfterFrame();
        if (_recorder.IsRecording)
        {
            if (_editing?.Invoke() == true) Stop(context, "the level editor was opened");
            else
            {
                if (_frame % ReplayFormat.CheckpointFrames == 0) _recorder.Checkpoint(_frame, StateDigest.Of(context));
                if (context.Input.Tool.KeyDown(BookmarkKey)) Bookmark(context);
            }
        }
        return _inner.Present(context, overlay, screenshotPath);
    }

    private void Bookmark(EngineContext context)
    {
        _recorder.Bookmark(_frame);
        string line = $"bookmark at frame {_frame} of the recording {_recorder.Path}";
        _output.WriteLine(line);
        _output.Flush();
        context.Log.Info(line);
    }

    /// <summary>Ends the recording now (the run goes on unrecorded).</summary>
    private void Stop(EngineContext context, string why)
    {
        // The editor has already acted on this frame's state, which a replay (without it) never reaches.
        _recorder.Finish(null);
        context.Input.Recorder = null;
        context.Log.Info($"recording {_recorder.Path} ends at frame {_frame}: {why}");
    }

    /// <summary>Ends the recording with the final state, after the run has quit (the quit's stored values count).</summary>
    public void Finish(EngineContext context)
    {
        if (!_recorder.IsRecording) return;
        context.Input.Recorder = null;
        _recorder.Finish(StateDigest.AtEnd(context));
        context.Log.Info($"run recorded to {_recorder.Path}: {_recorder.Frames} frames, {_recorder.Bytes} bytes");
    }

    public void WaitAfterNextPresent(TimeSpan timeout) => _inner.WaitAfterNextPresent(timeout);

    public void Wake() => _inner.Wake();

    public void Dispose()
    {
        _recorder.Dispose();
        _inner.Dispose();
    }
}
