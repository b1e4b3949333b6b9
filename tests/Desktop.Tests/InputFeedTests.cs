using System.Numerics;
using Raylib_cs;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>Mouse and keys pressed in a real window reach the engine's input as the game reads it.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class InputFeedTests
{
    private const int FrameLimit = 600; // a generous bound on frames to wait for an event to arrive

    private readonly InProcessWindow _window;

    public InputFeedTests(InProcessWindow window) { _window = window; }

    /// <summary>Runs frames as the host does (draw, feed, engine frame) until the engine sees <paramref name="seen"/>.</summary>
    private void RunUntil(EngineContext c, RaylibInputFeed feed, Func<Input, bool> seen, string what)
    {
        for (int i = 0; i < FrameLimit; i++)
        {
            _window.Render(c, readBack: false); // ends the frame: raylib gathers the window's events
            feed.Feed(c.Input);
            c.Frame(1 / 60f);
            if (seen(c.Input)) return;
            Thread.Sleep(5);
        }
        Assert.Fail($"the engine never saw {what}");
    }

    [DisplayAndXdotoolFact]
    public void MouseAndKeys_InTheWindow_ReachTheEngineInput()
    {
        using EngineContext c = InProcessWindow.NewContext();
        _ = _window.Renderer; // opens the window
        var feed = new RaylibInputFeed();
        string window = Xdotool.WindowNamed(InProcessWindow.Title);

        Xdotool.Run("mousemove", "--window", window, "100", "200");
        RunUntil(c, feed, i => i.PointerPosition == new Vector2(100, 200), "the pointer at (100, 200)");

        Xdotool.Run("mousedown", "--window", window, "1");
        RunUntil(c, feed, i => i.GetPointerDown(), "the press");
        Assert.True(c.Input.GetPointer());
        Assert.Equal(new Vector2(100, 200), c.Input.PointerPosition);

        Xdotool.Run("mousemove", "--window", window, "140", "260");
        Xdotool.Run("mouseup", "--window", window, "1");
        RunUntil(c, feed, i => i.GetPointerUp(), "the release");
        Assert.False(c.Input.GetPointer());
        Assert.Equal(new Vector2(140, 260), c.Input.PointerPosition);

        foreach ((string name, Key key) in new[] { ("F3", Key.F3), ("Escape", Key.Escape), ("r", Key.R), ("space", Key.Space) })
        {
            Xdotool.Run("key", "--window", window, name);
            RunUntil(c, feed, i => i.GetKeyDown(key), $"the key {name}");
        }
        Assert.False(Raylib.WindowShouldClose(), "Escape belongs to the game, not to raylib");
    }
}
