using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// Plays the game in place of a person (<c>--autoplay</c>). The host owns the frame loop and calls the
/// bot on the main thread: <see cref="BeforeFrame"/> right before each engine frame, where the bot feeds
/// its pointer and key events through <c>context.Input</c> exactly as a person's would arrive; then,
/// after the frame, the host reads <see cref="IsFinished"/> and quits the run once it is true.
/// </summary>
public interface IHostBot
{
    /// <summary>Feeds this frame's input (aim, press, release) before the engine runs the frame.</summary>
    void BeforeFrame(EngineContext context);

    /// <summary>
    /// True once the bot has played what it was asked to (<see cref="LaunchSettings.Levels"/> levels
    /// ended, each reported as one line on <see cref="LaunchSettings.Output"/>).
    /// </summary>
    bool IsFinished { get; }
}
