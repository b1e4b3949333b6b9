using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Player;

/// <summary>The player on the real scene: the first tap, when it leaves a stage, how fast it walks and how it jumps.</summary>
[Collection("engine")]
public sealed class TravelTests
{
    private const double Frame = 1 / 60.0;
    private const double Eps = 1e-6;

    /// <summary>How far from a stage point the player's body first touches the point's trigger, at most.</summary>
    private const float TriggerReach = 2f;

    [Theory]
    [InlineData(6, true)]  // level 7: nobody guards the first stage, which is walked to
    [InlineData(2, true)]  // level 3: the same, jumped to
    [InlineData(0, false)] // level 1: an enemy guards it
    public void The_first_tap_hides_the_start_panel_arms_the_gun_and_leaves_half_a_second_later_only_for_a_clear_first_stage(int counter, bool leaves)
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = counter;
        t.Start();
        PlayerMovement player = t.Player();
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.False(t.Gun().canShoot);

        t.TapToStart();
        double tapped = t.Context.Clock.Time;

        Assert.False(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.Equal(leaves, t.RunUntil(player.Travelling, 3));
        if (leaves) Assert.InRange(t.Context.Clock.Time - tapped, 0.5 - Eps, 0.5 + Frame + Eps);
        else Assert.True(Vector3.Distance(SceneTuning.PlayerStart, player.Transform.Position) < 1e-3f);

        // The gun now fires at a press.
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 1));
        t.Click(t.Sky());
        Assert.True(t.BandsInFlight() > 0);
    }

    [Fact]
    public void Beating_the_last_guard_of_the_stage_ahead_sends_the_player_on_a_second_later_and_a_farther_enemy_counts_only_its_own_stage_down()
    {
        using var t = new TestScene().Start(); // level 1: one enemy guards stage 0, two the end stage
        PlayerMovement player = t.Player();
        EnemyController guard = t.Enemy(0), far = t.Enemy(5);
        t.TapToStart();

        t.Burst(far, bodyParts.Head);
        Assert.True(far.isDead);
        Assert.Equal((1, 1), (t.Stage(0).enemyCount, t.Stage(1).enemyCount));
        t.Run(2);
        Assert.False(player.Travelling());

        t.Burst(guard, bodyParts.Head);
        double killed = t.Context.Clock.Time;
        Assert.True(guard.isDead);
        Assert.Equal(0, t.Stage(0).enemyCount);

        Assert.True(t.RunUntil(player.Travelling, 2));
        Assert.InRange(t.Context.Clock.Time - killed, 1 - Eps, 1 + Frame + Eps);
    }

    [Theory]
    [InlineData(0, 0, 100, 3.0)]         // a weighted length of 100: 33.3 units a second
    [InlineData(0, 0, 12, 1.2)]          // short legs go at the floor speed of 10 units a second
    [InlineData(30, 0, 40, 50 / (70 / 3.0))] // the speed comes from the city-block length, 70; the path is the 50-unit line
    [InlineData(0, 30, 60, 67.082 / 25)] // height counts half: (60 + 15) / 3 = 25 units a second
    public void A_straight_leg_takes_its_length_over_the_leg_speed(float dx, float dy, float dz, double seconds)
    {
        var leg = new Vector3(dx, dy, dz);
        Vector3 stagePoint = SceneTuning.PlayerStart + leg;
        using var dir = new LevelFolder().Add(Level.Empty().Stage(0, stagePoint, ArriveType.Linear, end: true));
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        double speed = leg.Length() / seconds;

        t.TapToStart();
        Assert.True(t.RunUntil(() => player.doLinear, 1));
        double left = t.Context.Clock.Time;
        Vector3 from = player.Transform.Position;
        t.RunUntil(() => t.Context.Clock.Time - left >= seconds / 2, seconds);
        double half = t.Context.Clock.Time - left;
        Vector3 halfWay = player.Transform.Position - from;
        Assert.True(player.gun.Enabled && player.gun.GetBool("isMoving"), "the gun should sway while the player travels");
        Assert.True(t.RunUntil(() => !t.Stage(0).SceneObject.ActiveSelf, seconds + 1));
        double took = t.Context.Clock.Time - left;
        Assert.False(player.gun.Enabled || player.gun.GetBool("isMoving"), "the gun should rest at the stage");

        Assert.True(Vector3.Distance(leg * (float)(half / seconds), halfWay) < speed * (Frame + 0.02), $"half-way at {halfWay} after {half} s");
        Assert.InRange(took, seconds - TriggerReach / speed - Frame, seconds + Frame);
        Assert.True(Vector3.Distance(stagePoint, player.Transform.Position) < TriggerReach);
        Assert.False(player.doLinear);
    }

    [Theory]
    [InlineData(0, 21.2f)] // the same height
    [InlineData(10, 20)]   // ten units up
    [InlineData(-4, 24)]   // down to a lower floor
    public void A_jump_rises_five_units_over_the_higher_end_and_lands_on_its_stage_after_the_horizontal_length_over_the_leg_speed(float dy, float dz)
    {
        Vector3 stagePoint = SceneTuning.PlayerStart + new Vector3(0, dy, dz);
        using var dir = new LevelFolder().Add(Level.Empty()
            .Stage(0, stagePoint, ArriveType.Balistic)
            .Enemy(4, 1, stagePoint + new Vector3(0, -1.25f, 14))
            .Stage(1, stagePoint + new Vector3(0, 0, 20), ArriveType.Linear, end: true, 0));
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        double seconds = dz / Math.Max((dz + 0.5 * Math.Abs(dy)) / 3, 10);

        t.TapToStart();
        Assert.True(t.RunUntil(() => player.doBallistic, 1));
        double left = t.Context.Clock.Time;
        float apex = float.MinValue;
        while (player.doBallistic && t.Context.Clock.Time - left < seconds + 1)
        {
            t.Frame();
            apex = MathF.Max(apex, player.Transform.Position.Y);
        }
        double took = t.Context.Clock.Time - left;

        Assert.False(player.doBallistic);
        Assert.False(t.Stage(0).SceneObject.ActiveSelf);
        float higher = MathF.Max(SceneTuning.PlayerStart.Y, stagePoint.Y);
        Assert.InRange(apex, higher + 5 - 0.3f, higher + 5 + 1);
        Assert.InRange(took, seconds - TriggerReach / (dz / seconds) - Frame, seconds + Frame);
        Vector3 landed = player.Transform.Position;
        Assert.True(Vector3.Distance(stagePoint, landed) < TriggerReach, $"landed at {landed}");
        t.Run(1);
        Assert.True(Vector3.Distance(landed, player.Transform.Position) < 1e-3f); // it stands there, the next stage guarded
        Assert.False(player.Travelling());
    }

    // Leg speed: a weighted city-block length (height counting half) over 3, at least 10 units a
    // second; the camera ranks enemies by the plain city-block distance. Differences are taken in
    // every direction, from anywhere.
    [Theory]
    [InlineData(0f, 0f, 0f, 30f, 20f, 40f, 26.6667f, 90f)]   // (30 + 10 + 40) / 3
    [InlineData(-20f, 5f, 0f, 40f, -15f, 30f, 33.3333f, 110f)] // (60 + 10 + 30) / 3
    [InlineData(1f, 1f, 1f, 4f, -3f, 7f, 10f, 13f)]          // (3 + 2 + 6) / 3 is under the floor
    [InlineData(5f, 0f, 36f, 5f, 0f, 0f, 12f, 36f)]
    public void The_leg_speed_and_the_ranking_distance_are_city_block_measures(float ox, float oy, float oz, float tx, float ty, float tz, float speed, float distance)
    {
        using EngineContext run = TestRun.New();
        PlayerMovement movement = run.Scene.CreateObject("player").AddComponent<PlayerMovement>();
        Vector3 orj = new(ox, oy, oz), target = new(tx, ty, tz);

        Assert.Equal(speed, movement.CalculateDistanceBasedSpeed(orj, target), 3);
        Assert.Equal(speed, movement.CalculateDistanceBasedSpeed(target, orj), 3);
        Assert.Equal(distance, movement.CalculateDistance(orj, target), 3);
    }
}
