using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>The built game scene: the managers and the root objects that tools and tests reach.</summary>
public sealed class GameScene
{
    public required EngineContext Context { get; init; }
    public required LevelContainers Containers { get; init; }
    public required LevelProcesser LevelProcesser { get; init; }
    public required Camera MainCamera { get; init; }
    public required DirectionalLight Light { get; init; }
    /// <summary>The confetti bursts a win plays.</summary>
    public required ParticleSystem[] Celebration { get; init; }

    /// <summary>The level files that were loaded (play order) and the messages of the refused ones.</summary>
    public required LevelLoadResult LevelFiles { get; init; }
}
