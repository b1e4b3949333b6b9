/*
 * Creates the scene's objects and connects them in dependency order, handing each result to the
 * steps that need it. Managers come first as empty components, then get their references once the
 * containers, player and HUD exist. Level files are read only after the containers are assigned,
 * because they are checked against a shape taken from the processer. The result card, effects,
 * sounds and pause overlay follow, and everything is gathered into one GameScene. Moving a step up
 * can hand a later builder something not yet set.
 */
using Snapfruit.Content.Audio;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Builds the game scene once: managers, the level containers with their pooled items, camera, light
/// and the overlay panels, then reads the level files against the built containers. Levels are later
/// shown by placing these objects; nothing is created per level. The game manager's start step (at
/// the first frame) brings the managers up and shows the first level.
/// </summary>
public static class GameSceneBuilder
{
    /// <exception cref="NoLevelsException">No level file could be loaded; the game cannot run.</exception>
    public static GameScene Build(EngineContext context, GameSceneOptions options)
    {
        Scene scene = context.Scene;

        SceneObject managers = scene.CreateObject("Managers");
        GameManager gameManager = Manager<GameManager>(scene, managers, "GameManager");
        LevelManager levelManager = Manager<LevelManager>(scene, managers, "LevelManager");
        // Added to the level manager's own object, so both components share it and no separate
        // child is made under Managers.
        LevelProcesser processer = levelManager.SceneObject.AddComponent<LevelProcesser>();
        EndGameManager endGameManager = Manager<EndGameManager>(scene, managers, "EndGameManager");
        UIManager uiManager = Manager<UIManager>(scene, managers, "UIManager");
        ResolutionManager resolutionManager = Manager<ResolutionManager>(scene, managers, "ResolutionManager");
        StageManager stageManager = Manager<StageManager>(scene, managers, "StageManager");
        AppsFlyerManager appsFlyer = Manager<AppsFlyerManager>(scene, managers, "AppsFlyerManager");
        FacebookManager facebook = Manager<FacebookManager>(scene, managers, "FacebookManager");
        OrvelSDK.GAManager gameAnalytics = Manager<OrvelSDK.GAManager>(scene, managers, "GAManager");

        LevelContainers containers = LevelContainersBuilder.Build(context, options.EnemyFactory, options.ExtraEnemySlots);
        // Has to be set before LevelSceneShape.From reads the processer further down.
        processer.containers = containers.ForProcesser();
        stageManager.levels = containers.Root;

        // A root object rather than a child of the player, so what is parented here does not
        // travel along the route with the player.
        SceneObject pools = scene.CreateObject("Pools");
        PlayerRig player = PlayerBuilder.Build(context, pools.Transform);

        Camera camera = EnvironmentBuilder.BuildCamera(scene);
        DirectionalLight light = EnvironmentBuilder.BuildLight(scene);
        endGameManager.particles = EnvironmentBuilder.BuildCelebration(scene, camera);

        Hud hud = HudBuilder.Build(scene);
        uiManager.StartPanel = hud.StartPanel;
        uiManager.TutorialPanel = hud.TutorialPanel;
        uiManager.levelText = hud.Caption;
        TitleIdle.Of(context).StartPanel = hud.StartPanel;

        LevelEndShow levelEnd = LevelEndShow.Build(context, hud, uiManager);
        Onboarding onboarding = Onboarding.Attach(context, hud, camera);
        // Describes the built containers to the loader, so a change in what they hold changes what
        // level files are measured against.
        LevelSceneShape shape = LevelSceneShape.From(processer);
        // Level texts win whenever they are not null, even if a directory is also given, and the
        // directory is then not looked at. With neither set, this throws ArgumentException, after
        // the managers, containers, player and HUD have already been created in the scene.
        LevelLoadResult files = options.LevelTexts is { } texts
            ? LevelAssetLoader.LoadRequired(texts, shape, context.Log)
            : LevelAssetLoader.LoadRequired(options.LevelsDirectory ?? throw new ArgumentException("the scene needs a levels directory or level texts", nameof(options)), shape, context.Log);
        // Keeps the loader's order, which is the play order. It must be filled before the first
        // frame, when the game manager's start step shows the first level.
        levelManager.levels = files.Levels.Select(l => l.Level).ToArray();
        // Drawn over the start panel and the banner, under the pause overlay.
        ResultCard result = ResultCard.Build(context, hud, files);
        // Sized for the longest possible route, 8 stage points, as the row is built once and not
        // per level.
        ProgressRow progress = ProgressRow.Build(context, hud, SceneTuning.StagePoints);
        // Needs the result card built above, and relies on that card having a RectTransform.
        WordmarkFraming.Attach(context, hud, camera, containers.Enemies, result.card.GetComponent<RectTransform>()!);
        EffectPoolManager effectPool = player.Shooting.EffectPool;
        BurstDressing dressing = BurstDressing.Attach(context);
        HitReactions.Attach(context);
        ImpactFeel.Attach(context);
        // The gun and the rolling part must each carry a MeshRenderer; the null-forgiving marks
        // only silence the compiler and check nothing at run time.
        Renderer gunRenderer = player.Shooting.Gun.GetComponent<MeshRenderer>()!;
        GunFeel.Attach(context, player.Shooting.Gun, player.Shooting.Muzzle.Transform, gunRenderer, player.Shooting.Player.rollingAnimation.GetComponent<MeshRenderer>()!);
        FeelEffects effects = FeelEffects.Of(context);
        // Ties the two together: whenever the effect pool raises Reset, the feel effects are
        // cleared as well.
        effectPool.Reset += effects.Clear;

        // Comes before the pause overlay, whose sound and music switches read and change this
        // object.
        GameSounds sounds = SoundBuilder.Build(context, managers);
        PauseMenu pause = PauseMenuBuilder.Build(scene, hud.Canvas, sounds);
        LevelCaptureKey captureKey = Manager<LevelCaptureKey>(scene, managers, "LevelCapture");
        // Collects transforms from the HUD, pause card, banner, result card and progress row, so
        // it has to stay after all of them are built.
        resolutionManager.items = HudBuilder.FramingItems(hud, HudBuilder.PauseCard(pause.overlay), levelEnd.banner.Transform, result.card.Transform, progress.row.Transform);

        var built = new GameScene
        {
            Context = context,
            GameManager = gameManager,
            LevelManager = levelManager,
            LevelProcesser = processer,
            EndGameManager = endGameManager,
            UIManager = uiManager,
            ResolutionManager = resolutionManager,
            StageManager = stageManager,
            Player = player,
            Containers = containers,
            MainCamera = camera,
            Light = light,
            Hud = hud,
            LevelFiles = files,
            AppsFlyerManager = appsFlyer,
            FacebookManager = facebook,
            GAManager = gameAnalytics,
            PauseMenu = pause,
            LevelEnd = levelEnd,
            Result = result,
            Onboarding = onboarding,
            Progress = progress,
            Bursts = dressing,
            Effects = effects,
            Sounds = sounds,
            CaptureKey = captureKey,
        };
        // Closes a circle: the scene requires the capture key when it is created, so the key can
        // only be given the scene afterwards.
        captureKey.scene = built;
        return built;
    }

    /// <summary>
    /// Gives the component a named object of its own under the parent and returns the component;
    /// its references are left for Build to fill.
    /// </summary>
    private static T Manager<T>(Scene scene, SceneObject parent, string name) where T : Component, new() =>
        scene.CreateObject(name, parent.Transform).AddComponent<T>();
}
