using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Snapfruit.Content;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Shooting;

/// <summary>
/// A small playable scene: ground, a player with the gun and the pools, a main camera behind the
/// player and enemies standing ahead. Frames advance the fake real-time clock in step with game time.
/// </summary>
public sealed class ShootingScene : IDisposable
{
    /// <summary>The frame length the tests step with.</summary>
    public float FrameTime { get; }
    public static readonly Vector3 PlayerStart = SceneTuning.PlayerStart;

    public FakeTimeProvider Time { get; } = new();
    public EngineContext Context { get; }
    public SceneObject Player { get; }
    public Camera Camera { get; }
    public ShootingContent Shooting { get; }
    public List<EnemyController> Enemies { get; } = new();

    public ShootingScene(params (int HeadType, Vector3 Position)[] enemies) : this(1f / 60f, enemies) { }

    public ShootingScene(float frameTime, params (int HeadType, Vector3 Position)[] enemies)
    {
        FrameTime = frameTime;
        Context = TestRun.New(seed: 7, time: Time);
        Scene scene = Context.Scene;

        SceneObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 10f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 60f);

        Player = scene.CreateObject("Player");
        Player.Transform.Position = PlayerStart;

        SceneObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = PlayerStart + new Vector3(0f, 1.6f, -3.2f);
        cam.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        Camera = cam.AddComponent<Camera>();

        Shooting = ShootingBuilder.Build(Context, Player.Transform);

        SceneObject holder = scene.CreateObject("Enemies");
        foreach ((int headType, Vector3 position) in enemies.Length > 0 ? enemies : new[] { (0, new Vector3(0f, 0f, 10f)) })
        {
            EnemyController enemy = EnemyBuilder.Build(Context, holder.Transform, headType);
            enemy.Transform.Position = position;
            enemy.Transform.LookAt(new Vector3(PlayerStart.X, position.Y, PlayerStart.Z));
            Enemies.Add(enemy);
        }

        // The player's movement and a one-stage route: an enemy's death counts its stage down. The
        // stage waits for one more enemy than the scene holds, so the player never travels off.
        Movement = Player.AddComponent<PlayerMovement>();
        SceneObject stages = scene.CreateObject("Stages");
        Stages = stages.AddComponent<StageManager>();
        Stage = scene.CreateObject("Stage 0", stages.Transform).AddComponent<Stage>();
        Stages.stages.Add(Stage);
        Stages.activeStage = Stage;
        foreach (EnemyController e in Enemies) Stage.myEnemies.Add(e.SceneObject);

        LoadLevel();
    }

    public PlayerMovement Movement { get; }
    public StageManager Stages { get; }
    public Stage Stage { get; }

    public EnemyController Enemy => Enemies[0];
    public PlayerController Aim => Shooting.Player;

    /// <summary>The level-load steps that reach the shooting side, in the loader's order, and the first tap's unlock.</summary>
    public void LoadLevel()
    {
        Shooting.RingPool.INIT();
        Shooting.EffectPool.INIT();
        foreach (EnemyController e in Enemies) e.Init();
        Stage.enemyCount = Enemies.Count + 1;
        Aim.Init();
        Aim.canShoot = true;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(FrameTime));
            Context.Frame(FrameTime);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Launches one band of the pool from <paramref name="from"/> straight at <paramref name="target"/>.</summary>
    public RubberBullets Launch(int band, Vector3 from, Vector3 target)
    {
        RubberBullets bullet = Shooting.Bands[band];
        SceneObject start = Context.Scene.CreateObject("Start " + band);
        start.Transform.Position = from;
        bullet.generationPos = start;
        bullet.SceneObject.SetActive(true);
        bullet.ShootRubber(target);
        bullet.DeActiveRubber();
        return bullet;
    }

    /// <summary>Launches a band from two units in front of a zone at its middle and steps until it is taken.</summary>
    public void HitWithBand(BodyPartDetector zone, int band)
    {
        Vector3 target = Middle(zone);
        RubberBullets bullet = Launch(band, target + zone.enemyController.Transform.Forward * 2f, target);
        Assert.True(StepUntil(() => bullet.isHitted, 1f), $"band {band} never reached {zone.myBodyPart}");
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; false when it never did.</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds = 5f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public Vector2 ScreenPoint(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at the screen point of <paramref name="world"/> for one frame, then releases.</summary>
    public void Click(Vector3 world) => ClickScreen(ScreenPoint(world));

    public void ClickScreen(Vector2 screen)
    {
        Context.Input.PointerDown(screen);
        Step();
        Context.Input.PointerUp(screen);
        Step();
    }

    public BodyPartDetector Zone(EnemyController enemy, bodyParts part) => enemy.bodyPartDetectors[(int)part];

    /// <summary>Where a zone's rings would be wound, in world space: the middle of the zone.</summary>
    public static Vector3 Middle(BodyPartDetector zone) =>
        zone.Transform.TransformPoint(EnemyGeometry.LocalMiddle(zone.myBodyPart));

    /// <summary>Rings of the set on a zone that a player can see.</summary>
    public static int RingsShown(BodyPartDetector zone)
    {
        int n = 0;
        for (int i = 0; i < zone.Transform.ChildCount; i++)
        {
            RubberController? set = zone.Transform.GetChild(i).SceneObject.GetComponent<RubberController>();
            if (set == null) continue;
            foreach (LineRenderer ring in set.Linelar) if (ring.IsVisible) n++;
        }
        return n;
    }

    public void Dispose() => Context.Dispose();
}
