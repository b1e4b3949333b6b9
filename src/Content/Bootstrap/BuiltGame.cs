using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>What <see cref="GameBootstrap.Build"/> hands back to the host.</summary>
public sealed class BuiltGame
{
    public BuiltGame(SceneObject root) { Root = root; }

    /// <summary>The top object of everything the builder created.</summary>
    public SceneObject Root { get; }

    /// <summary>The autoplay bot, when <see cref="LaunchSettings.Autoplay"/> was asked for and the scene has one.</summary>
    public IHostBot? Bot { get; init; }

    /// <summary>
    /// Captures the current level arrangement as level-asset JSON (for <c>--capture FILE</c>);
    /// null when the scene has nothing to capture.
    /// </summary>
    public Func<string>? CaptureLevel { get; init; }

    /// <summary>The game scene that was built.</summary>
    public GameScene? Scene { get; init; }
}
