using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>The built game scene: the managers and the root objects that tools and tests reach.</summary>
public sealed class GameScene
{
    public required EngineContext Context { get; init; }

    public required GameManager GameManager { get; init; }
    /// <summary>Shares its object with <see cref="LevelProcesser"/>.</summary>
    public required LevelManager LevelManager { get; init; }
    public required LevelProcesser LevelProcesser { get; init; }
    public required EndGameManager EndGameManager { get; init; }
    public required UIManager UIManager { get; init; }
    public required ResolutionManager ResolutionManager { get; init; }
    public required StageManager StageManager { get; init; }

    /// <summary>The player with the gun, the shooting pools and the follow camera.</summary>
    public required PlayerRig Player { get; init; }

    /// <summary>The route object (<see cref="StageManager.levels"/>) and its containers.</summary>
    public required LevelContainers Containers { get; init; }
    public required Camera MainCamera { get; init; }
    public required DirectionalLight Light { get; init; }
    public required Hud Hud { get; init; }

    public required AppsFlyerManager AppsFlyerManager { get; init; }
    public required FacebookManager FacebookManager { get; init; }
    public required OrvelSDK.GAManager GAManager { get; init; }
    public required PauseMenu PauseMenu { get; init; }
    public required Audio.GameSounds Sounds { get; init; }
    public required LevelCaptureKey CaptureKey { get; init; }

    /// <summary>The win and loss banners.</summary>
    public required LevelEndShow LevelEnd { get; init; }
    /// <summary>A won level's stars, volleys and seconds, and its stored best.</summary>
    public required ResultCard Result { get; init; }
    /// <summary>The start panel's and the how-to-play card's words, the prompt's breath and the pointer mark.</summary>
    public required Onboarding Onboarding { get; init; }
    /// <summary>The stops of the route and the enemies left, in play.</summary>
    public required ProgressRow Progress { get; init; }
    /// <summary>What plays with each burst effect: pieces, splats, flashes.</summary>
    public required BurstDressing Bursts { get; init; }
    public required FeelEffects Effects { get; init; }

    /// <summary>The level files that were loaded (play order) and the messages of the refused ones.</summary>
    public required LevelLoadResult LevelFiles { get; init; }
}
