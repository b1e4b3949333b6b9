using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Builds the game scene once: managers, the level containers with their pooled items, camera, light
/// and the overlay panels, then reads the level files against the built containers. Levels are later
/// shown by placing these objects; nothing is created per level.
/// </summary>
public static class GameSceneBuilder
{
    /// <exception cref="NoLevelsException">No level file could be loaded.</exception>
    public static GameScene Build(EngineContext context, GameSceneOptions options)
    {
        Scene scene = context.Scene;
        SceneObject managers = scene.CreateObject("Managers");

        SceneObject levelManagerObject = scene.CreateObject("LevelManager", managers.Transform);
        LevelProcesser processer = levelManagerObject.AddComponent<LevelProcesser>();

        LevelContainers containers = LevelContainersBuilder.Build(context, options.EnemyFactory);
        processer.containers = containers.ForProcesser();

        Camera camera = EnvironmentBuilder.BuildCamera(scene);
        DirectionalLight light = EnvironmentBuilder.BuildLight(scene);
        ParticleSystem[] celebration = EnvironmentBuilder.BuildCelebration(scene, camera);

        LevelLoadResult files = LevelAssetLoader.LoadRequired(options.LevelsDirectory, LevelSceneShape.From(processer), context.Log);

        return new GameScene
        {
            Context = context,
            Containers = containers,
            LevelProcesser = processer,
            MainCamera = camera,
            Light = light,
            Celebration = celebration,
            LevelFiles = files,
        };
    }
}
