using Microsoft.Extensions.Time.Testing;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests.Support;

// Stand-ins for the window and the bot that the host's frame loop drives, for the loop's tests.

internal sealed class FakeSurface(FakeTimeProvider time, int closeAfterFrames = int.MaxValue) : IFrameSurface
{
    public readonly List<string?> Presents = new();
    public readonly List<bool> OverlayShown = new();
    public readonly List<string> Titles = new();
    public int Frames;

    /// <summary>Whether a screenshot path gets a (stand-in) file, as a window would write one.</summary>
    public bool WritesFiles;

    /// <summary>Frames (1-based, as counted by <see cref="BeforeFrame"/>) during which the window is hidden.</summary>
    public Func<int, bool> HiddenAt = _ => false;

    public bool CloseRequested => Frames >= closeAfterFrames;
    public bool IsHidden => HiddenAt(Frames + 1);
    public (int Width, int Height) Size => (300, 500);
    public bool Fullscreen
    {
        get => _fullscreen;
        set { _fullscreen = value; FullscreenAt.Add((Frames, value)); }
    }
    private bool _fullscreen;

    /// <summary>Each change of <see cref="Fullscreen"/>, with the frame (1-based) it was asked in.</summary>
    public readonly List<(int Frame, bool On)> FullscreenAt = new();

    public (int Width, int Height) WindowedSize => Size;

    /// <summary>Frames (1-based) whose keys hold Alt+Enter.</summary>
    public Func<int, bool> AltEnterAt = _ => false;
    public bool AltEnterPressed => AltEnterAt(Frames);
    public float NextDelta() => 1 / 60f;

    public void BeforeFrame(EngineContext context)
    {
        context.Screen.Width = 300;
        context.Screen.Height = 500;
        Frames++;
        time.Advance(TimeSpan.FromMilliseconds(2)); // every frame takes 2 ms
    }

    public void SetTitle(string title) => Titles.Add(title);

    /// <summary>The wait asked for after each present (null: none), in the order of <see cref="Presents"/>.</summary>
    public readonly List<TimeSpan?> Waits = new();
    public int Wakes;
    private TimeSpan? _wait;

    public void WaitAfterNextPresent(TimeSpan timeout) => _wait = timeout;
    public void Wake() => Interlocked.Increment(ref Wakes);

    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath)
    {
        Waits.Add(_wait);
        _wait = null;
        Presents.Add(screenshotPath);
        OverlayShown.Add(overlay != null);
        if (screenshotPath != null && WritesFiles)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(screenshotPath)!);
            File.WriteAllBytes(screenshotPath, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        }
        return true;
    }

    public void Dispose() { }
}

internal sealed class FakeBot(int finishAfterFrames) : IHostBot
{
    public readonly List<long> FramesSeenBefore = new();

    public void BeforeFrame(EngineContext context)
    {
        FramesSeenBefore.Add(context.Clock.FrameCount);
        context.Input.PointerDown(new System.Numerics.Vector2(10, 20));
    }

    public bool IsFinished => FramesSeenBefore.Count >= finishAfterFrames;
}

internal sealed class StopAtBot(StopRequest stop, int atFrame) : IHostBot
{
    private int _frames;

    public void BeforeFrame(EngineContext context)
    {
        if (++_frames == atFrame) stop.Request();
    }

    public bool IsFinished => false;
}

/// <summary>Presses keys before chosen frames (1-based), as a person's keys arrive; never finishes.</summary>
internal sealed class KeyBot(params (int Frame, Key Key)[] presses) : IHostBot
{
    private int _frame;

    public void BeforeFrame(EngineContext context)
    {
        _frame++;
        foreach ((int frame, Key key) in presses)
            if (frame == _frame) context.Input.KeyDown(key);
    }

    public bool IsFinished => false;
}

/// <summary>A surface that keeps nothing, with frames of 1 to 5 ms, for counting the loop's own allocations.</summary>
internal sealed class QuietSurface(FakeTimeProvider time) : IFrameSurface
{
    private int _frames;

    public bool CloseRequested => false;
    public bool IsHidden => false;
    public (int Width, int Height) Size => (300, 500);
    public bool Fullscreen { get; set; }
    public (int Width, int Height) WindowedSize => Size;
    public bool AltEnterPressed => false;
    public float NextDelta() => 1 / 60f;

    public void BeforeFrame(EngineContext context)
    {
        context.Screen.Width = 300;
        context.Screen.Height = 500;
        time.Advance(TimeSpan.FromMilliseconds(1 + _frames++ % 5));
    }

    public void SetTitle(string title) { }
    public bool Present(EngineContext context, DebugOverlay? overlay, string? screenshotPath) => true;
    public void WaitAfterNextPresent(TimeSpan timeout) { }
    public void Wake() { }
    public void Dispose() { }
}

/// <summary>A host hook that is at work (as the level editor is while open) or not.</summary>
internal sealed class BusyHook(bool busy) : IHostHook
{
    public void AfterFrame(EngineContext context) { }
    public bool HoldClose() => false;
    public bool KeepsFramesRunning => busy;
}
