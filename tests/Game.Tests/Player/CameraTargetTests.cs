using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Player;

/// <summary>What the follow camera looks at on the real scene as the player travels and beats enemies.</summary>
[Collection("engine")]
public sealed class CameraTargetTests
{
    private const double Frame = 1 / 60.0;

    // Stage 1's list is slots 5, 4, 6: slots 5 and 4 stand mirrored, at one city-block distance from
    // stage 0, slot 6 farther back. The list order, not the slot order, breaks the tie.
    private static readonly int[] ListOrder = { 5, 4, 6 };

    /// <summary>Stage 0, with the one enemy of its list.</summary>
    private static SingleLevel GuardedFirstStage() => Level.Empty()
        .Enemy(0, 0, new Vector3(-1.8f, 0, 3.5f))
        .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear, false, 0);

    /// <summary>Stage 0, then stage 1 (the end) with the three enemies of <see cref="ListOrder"/>.</summary>
    private static SingleLevel TieAtStageOne() => GuardedFirstStage()
        .Enemy(4, 1, new Vector3(-2, 0, 22))
        .Enemy(5, 1, new Vector3(2, 0, 22))
        .Enemy(6, 1, new Vector3(0, 0, 25))
        .Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Balistic, true, 1, 0, 2);

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 5 })]    // the nearest one is dead: its tie partner is next
    [InlineData(new[] { 5, 4 })] // both near ones dead: the one behind them
    public void The_camera_looks_at_the_nearest_living_enemy_of_the_stage_ahead_ties_going_to_the_earlier_one_in_the_list(int[] beatenFirst)
    {
        using var dir = new LevelFolder().Add(TieAtStageOne());
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        VirtualCamera cam = t.Scene.Player.FollowCamera;
        Transform ahead = player.lookTarget.Transform;
        Assert.Equal(ListOrder.Select(s => t.Enemy(s).SceneObject), t.Stage(1).myEnemies);
        t.TapToStart();

        foreach (int slot in beatenFirst) t.Burst(t.Enemy(slot), bodyParts.Head);
        t.Burst(t.Enemy(0), bodyParts.Head);
        Assert.True(t.RunUntil(player.Travelling, 2));
        Assert.Same(ahead, cam.LookAt);
        Assert.True(t.RunUntil(() => !t.Stage(0).SceneObject.ActiveSelf, 3));

        foreach (int slot in ListOrder.Except(beatenFirst))
        {
            EnemyController target = t.Enemy(slot);
            Assert.Same(target.Transform.GetChild(0), cam.LookAt);
            t.Burst(target, bodyParts.Head);
            t.Run(0.5 - 2 * Frame);
            Assert.Same(target.Transform.GetChild(0), cam.LookAt); // the camera stays on the fallen one for half a second
            t.Run(3 * Frame);
        }
        Assert.Same(ahead, cam.LookAt); // nobody left: the point ahead of the player
        Assert.False(player.Travelling());
    }

    // Stage 1's slot 4 stands 2.4 aside and 5 ahead of stage 0, slot 5 straight ahead at 6.5: slot 4
    // is nearer in a straight line and first in the list, slot 5 nearer by the city-block measure
    // (wherever within two units short of the point the player stops).
    [Fact]
    public void The_nearest_enemy_is_the_nearest_by_city_block_distance_not_in_a_straight_line()
    {
        using var dir = new LevelFolder().Add(GuardedFirstStage()
            .Enemy(4, 1, new Vector3(2.4f, 0, 15))
            .Enemy(5, 1, new Vector3(0, 0, 16.5f))
            .Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Balistic, true, 0, 1));
        using var t = new TestScene(dir.Path).Start();
        t.TapToStart();
        t.Burst(t.Enemy(0), bodyParts.Head);
        Assert.True(t.RunUntil(() => !t.Stage(0).SceneObject.ActiveSelf, 4));

        Assert.Same(t.Enemy(5).Transform.GetChild(0), t.Scene.Player.FollowCamera.LookAt);
    }

    // Two kills 0.3 s apart: the second restarts the half-second retarget, so the camera turns once,
    // half a second after the second kill, not in between.
    [Fact]
    public void Kills_in_quick_succession_retarget_the_camera_once_half_a_second_after_the_last()
    {
        using var dir = new LevelFolder().Add(TieAtStageOne());
        using var t = new TestScene(dir.Path).Start();
        VirtualCamera cam = t.Scene.Player.FollowCamera;
        t.TapToStart();
        t.Burst(t.Enemy(0), bodyParts.Head);
        Assert.True(t.RunUntil(() => !t.Stage(0).SceneObject.ActiveSelf, 4));
        Transform first = t.Enemy(5).Transform.GetChild(0);
        Assert.Same(first, cam.LookAt);

        t.Enemy(5).DestroyBodyPart(bodyParts.Head);
        t.Run(0.3);
        t.Enemy(4).DestroyBodyPart(bodyParts.Head);
        t.Run(0.2 + 2 * Frame); // half a second after the first kill
        Assert.Same(first, cam.LookAt);
        t.Run(0.3);
        Assert.Same(t.Enemy(6).Transform.GetChild(0), cam.LookAt);
    }
}
