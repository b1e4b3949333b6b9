using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// Builds the scene the host plays. Until the game's own scene builder is in place this builds the
/// small <see cref="DemoScene"/>, which exists only so the host and its renderer have something to show.
/// </summary>
public static class GameBootstrap
{
    public static BuiltGame Build(EngineContext context, LaunchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        return new BuiltGame(DemoScene.Build(context));
    }
}
