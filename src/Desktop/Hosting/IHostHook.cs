using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Something of the host that acts between frames (the level editor's keys): the frame loop calls it
/// after every engine frame, and asks it before ending the run on a window close. Main thread only.
/// </summary>
public interface IHostHook
{
    /// <summary>After the engine frame, before drawing.</summary>
    void AfterFrame(EngineContext context);

    /// <summary>The window was asked to close: true keeps it open this time (something asked the person first).</summary>
    bool HoldClose();

    /// <summary>
    /// The hook is at work (the level editor is open, perhaps with the bot playing a level in it): frames
    /// run at the full rate although the game's time stands still.
    /// </summary>
    bool KeepsFramesRunning { get; }
}
