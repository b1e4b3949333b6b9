/*
 * Plays short built levels on the full scene to check the three ways a route can end: a win at the
 * end stage, a loss to an enemy, a fall into a pit. Each test writes its levels to a folder,
 * starts a scene on it, taps to set the player off, then steps frames until the ending shows.
 * Rebuilds are counted over a stretch of time, so a missing one and a repeated one both fail.
 * DataModel.CurrentLevel is static and shared, and the tests take it to be 0 at the start; the
 * common xUnit collection keeps them from running in parallel.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Player;

/// <summary>How the player's route ends on the real scene: the end stage, an enemy reaching the player, a fall.</summary>
[Collection("engine")]
public sealed class LevelEndTests
{
    private const double Frame = 1 / 60.0;

    [Fact]
    public void Reaching_the_end_stage_past_a_clear_stage_wins_once_and_shows_the_next_level()
    {
        // Neither stage has enemies, so nothing can hold the player up. The second level is there
        // for the win to lead to: the counter is zero-based, so 1 means b.json and the caption
        // LEVEL 2.
        using var dir = new LevelFolder()
            .Add(Level.Empty().Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear).Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Balistic, end: true))
            .AddOfTen("level02.json");
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        t.TapToStart();
        Assert.True(t.RunUntil(player.Travelling, 1));

        // The clear stage 0 does not stop the player: it jumps on from there at once, the camera looking ahead.
        while (DataModel.CurrentLevel == 0 && t.Context.Clock.Time < 10)
        {
            Assert.True(player.Travelling(), $"the player stopped at {player.Transform.Position}");
            Assert.Same(player.lookTarget.Transform, t.Scene.Player.FollowCamera.LookAt);
            t.Frame();
        }

        Assert.Equal(1, DataModel.CurrentLevel);
        Assert.False(t.Stage(1).SceneObject.ActiveSelf);
        Assert.Equal(1, t.Scene.StageManager.currentStageNo); // the route does not move past its end
        // The loop ended as soon as the counter rose, and the rebuild follows within these five
        // seconds. The counter must still be 1 afterwards: a win counted twice would make it 2.
        Assert.Equal(1, t.RunCountingRebuilds(5));
        Assert.Equal(1, DataModel.CurrentLevel);
        Assert.Equal(("b.json", "LEVEL 2"), (t.ShownFile, t.Caption));
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.True(player.startInput);
    }

    [Fact]
    public void An_enemy_in_the_way_of_a_travel_does_nothing_and_the_same_enemy_reaching_the_standing_player_loses_the_level_once()
    {
        using var dir = new LevelFolder().Add(Level.Empty()
            .Enemy(4, 1, new Vector3(0, 0, 3)) // on the way to stage 0; it belongs to the end stage
            .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear)
            .Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Balistic, end: true, 0));
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        EnemyController enemy = t.Enemy(4);
        Transform body = enemy.Transform.GetChild(1);
        // The distances below are measured from this child, so its tag is checked first.
        Assert.Equal("Enemy", body.SceneObject.Tag);
        t.TapToStart();
        Assert.True(t.RunUntil(player.Travelling, 1));

        float closest = float.MaxValue;
        while (player.Travelling() && t.Context.Clock.Time < 5)
        {
            t.Frame();
            closest = MathF.Min(closest, Flat(player.Transform.Position - body.Position));
        }
        // Proves the player really went through the enemy; had it passed wide, the checks that it
        // is still alive would show nothing.
        Assert.True(closest < 0.5f, $"the player passed {closest} from the enemy");
        Assert.False(t.Stage(0).SceneObject.ActiveSelf);
        Assert.False(player.isDead);
        Assert.False(t.Scene.EndGameManager.isOnWait);

        // Now the enemy walks up to the player standing at stage 0.
        Assert.True(t.RunUntil(() => player.isDead, 30), "the enemy never reached the player");
        Assert.False(enemy.isDead);
        Assert.True(Flat(player.Transform.Position - body.Position) < 2.5f, $"lost with the enemy at {body.Position}");
        Assert.True(t.Scene.EndGameManager.isOnWait);
        // The loss holds for a pause: no rebuild in the first 0.9 s, then exactly one in the next
        // five.
        Assert.Equal(0, t.RunCountingRebuilds(0.9));
        Assert.Equal(1, t.RunCountingRebuilds(5));
        Assert.Equal(("a.json", "LEVEL 1"), (t.ShownFile, t.Caption));
        Assert.Equal(0, DataModel.CurrentLevel);
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.True(player.startInput);
        Assert.False(player.isDead);
        Assert.True(Vector3.Distance(SceneTuning.PlayerStart, player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_jump_into_a_pit_rebuilds_the_level_at_once_when_the_player_falls_below_minus_150()
    {
        // The stage point lies 20 units under the -150 limit, so the player crosses the limit
        // before it can arrive.
        using var dir = new LevelFolder().Add(Level.Empty()
            .Stage(0, new Vector3(0, -170, 20), ArriveType.Balistic)
            .Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Linear, end: true));
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        t.TapToStart();

        Assert.True(t.RunUntil(() => player.Transform.Position.Y < -150, 3));
        // startInput turns true again with the rebuild, so it serves as the sign of one here. The
        // extra 1e-6 absorbs rounding in the summed frame times.
        Assert.True(t.RunUntil(() => player.startInput, 2 * Frame + 1e-6), "no rebuild by the next physics step");

        Assert.True(Vector3.Distance(SceneTuning.PlayerStart, player.Transform.Position) < 1e-3f);
        Assert.False(player.isDead);
        Assert.True(t.Stage(0).SceneObject.ActiveSelf);
        Assert.False(t.Scene.EndGameManager.isOnWait); // no end pause, no start panel: the level waits for a tap
        Assert.False(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.Equal(("a.json", "LEVEL 1"), (t.ShownFile, t.Caption));
        Assert.Equal(0, DataModel.CurrentLevel);
        Assert.Equal(0, t.RunCountingRebuilds(2));

        t.TapToStart(); // and the level plays again
        Assert.True(t.RunUntil(() => player.doBallistic, 1));
    }

    /// <summary>
    /// Distance over the ground, height left out: (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
