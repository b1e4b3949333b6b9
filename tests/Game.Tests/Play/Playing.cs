using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Play;

/// <summary>What a player does on the real scene: taps, clicks on what the screen shows, and waits.</summary>
internal static class Playing
{
    /// <summary>Near the top of the screen: over the level, where a ray hits nothing.</summary>
    public static Vector2 Sky(this TestScene t) => new(t.Context.Screen.Width * 0.5f, 8f);

    public static PlayerMovement Player(this TestScene t) => t.Scene.Player.Movement;
    public static PlayerController Gun(this TestScene t) => t.Scene.Player.Shooting.Player;

    /// <summary>The enemy of the enemy container's slot <paramref name="slot"/>.</summary>
    public static EnemyController Enemy(this TestScene t, int slot) =>
        t.Scene.Containers.Enemies.GetChild(slot).SceneObject.GetComponent<EnemyController>()!;

    public static BodyPartDetector Zone(this EnemyController enemy, bodyParts part) => enemy.bodyPartDetectors[(int)part];

    public static Stage Stage(this TestScene t, int index) => t.Scene.StageManager.stages[index];

    /// <summary>A press and release within one frame, then that frame.</summary>
    public static void Tap(this TestScene t, Vector2 screen)
    {
        t.Context.Input.Tap(screen);
        t.Frame();
    }

    /// <summary>
    /// The first tap of a level, on the sky, as a player makes it: pressed in one frame, released in the
    /// next. (A press and release within one frame would also fire the gun, which the release has just
    /// armed, into whatever the start view shows at the top of the screen.)
    /// </summary>
    public static void TapToStart(this TestScene t)
    {
        t.Context.Input.PointerDown(t.Sky());
        t.Frame();
        t.Context.Input.PointerUp(t.Sky());
        t.Frame();
    }

    /// <summary>Where the main camera shows <paramref name="world"/>, in screen pixels.</summary>
    public static Vector2 ScreenPoint(this TestScene t, Vector3 world)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses where the screen shows <paramref name="world"/> for a frame, then releases it.</summary>
    public static void Click(this TestScene t, Vector3 world) => t.Click(t.ScreenPoint(world));

    public static void Click(this TestScene t, Vector2 screen)
    {
        t.Context.Input.PointerDown(screen);
        t.Frame();
        t.Context.Input.PointerUp(screen);
        t.Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/>; false if it never did.</summary>
    public static bool RunUntil(this TestScene t, Func<bool> done, double seconds)
    {
        double end = t.Context.Clock.Time + seconds;
        while (!done())
        {
            if (t.Context.Clock.Time >= end) return false;
            t.Frame();
        }
        return true;
    }

    /// <summary>
    /// Clicks on a zone of an enemy, volley after volley as soon as the gun is ready, until the zone
    /// starts to burst; then waits for the burst itself.
    /// </summary>
    public static void Burst(this TestScene t, EnemyController enemy, bodyParts part)
    {
        BodyPartDetector zone = enemy.Zone(part);
        for (int volley = 0; volley < 4 && !zone.explodeStarted; volley++)
        {
            Assert.True(t.RunUntil(() => t.Gun().canShoot, 2), "the gun never got ready");
            t.Click(ShootingScene.Middle(zone));
            t.RunUntil(() => zone.explodeStarted || t.Gun().canShoot, 2);
        }
        Assert.True(zone.explodeStarted, $"{enemy.Name}: {part} was not burst by four volleys");
        Assert.True(t.RunUntil(() => !zone.GetComponent<Collider>()!.Enabled, 2), $"{enemy.Name}: {part} never burst");
    }

    public static bool Travelling(this PlayerMovement p) => p.doLinear || p.doBallistic;

    /// <summary>The bands of the gun's pool now flying.</summary>
    public static int BandsInFlight(this TestScene t) =>
        t.Scene.Player.Shooting.Bands.Count(b => b.SceneObject.ActiveSelf && b.canMove);

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames and counts the level rebuilds seen: each one cuts the
    /// view back to the start view, with the follow camera off for a moment.
    /// </summary>
    public static int RunCountingRebuilds(this TestScene t, double seconds)
    {
        SceneObject follow = t.Scene.Player.FollowCamera.SceneObject;
        int cuts = 0;
        bool was = follow.ActiveSelf;
        double end = t.Context.Clock.Time + seconds - 1e-9;
        while (t.Context.Clock.Time < end)
        {
            t.Frame();
            if (was && !follow.ActiveSelf) cuts++;
            was = follow.ActiveSelf;
        }
        return cuts;
    }
}
