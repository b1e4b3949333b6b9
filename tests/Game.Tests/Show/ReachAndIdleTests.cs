using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Show;

/// <summary>What is drawn over the enemies' pose at the loss and on the title, on the real scene.</summary>
[Collection("engine")]
public sealed class ReachAndIdleTests
{
    /// <summary>The first two stage points on one spot, and the end's enemy a few metres ahead: it walks up to the player.</summary>
    private static SingleLevel ReachLevel() => Level.Empty()
        .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear)
        .Stage(1, new Vector3(0, 1.25f, 10), ArriveType.Linear)
        .Enemy(8, 2, new Vector3(0, 0, 16))
        .Stage(2, new Vector3(0, 1.25f, 30), ArriveType.Balistic, true, 0);

    private static SkinnedMeshRenderer Drawn(EnemyController enemy, bodyParts part) => enemy.Zone(part).GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>The far end of a segment (its mesh's lowest point as it hangs), placed by <paramref name="placement"/>.</summary>
    private static Vector3 End(SkinnedMeshRenderer r, Matrix4x4 placement) =>
        Vector3.Transform(new Vector3(0f, r.SharedMesh!.Bounds.Min.Y, 0f), placement);

    [Fact]
    public void The_enemy_that_reaches_the_player_throws_its_fist_up_drawn_only_as_the_tint_and_the_words_come()
    {
        using var dir = new LevelFolder().Add(ReachLevel());
        using var t = new TestScene(dir.Path, 540, 960).Start();
        PlayerMovement player = t.Player();
        EnemyController enemy = t.Enemy(8);
        t.TapToStart();
        Assert.True(t.RunUntil(() => player.isDead, 40), "the enemy never reached the player");

        // The frame of the reach: the red tint and the words are up with it.
        LevelEndShow end = t.Scene.LevelEnd;
        Assert.True(end.IsShowing && !end.Won, "no loss shown in the frame of the reach");
        Assert.Equal(LevelEndShow.LossText, end.bannerText.Text);
        Assert.True(end.veil.SceneObject.ActiveInHierarchy);
        Assert.True(enemy.GetComponent<EnemyPoseDriver>()!.IsReaching);

        t.Run(EnemyPoseDriver.ReachRaiseTime + 0.05);
        SkinnedMeshRenderer forearm = Drawn(enemy, bodyParts.SagKol1);
        float headCentre = enemy.Zone(bodyParts.Head).Transform.Position.Y;
        Vector3 drawnFist = End(forearm, forearm.DrawMatrix);
        Vector3 posedFist = End(forearm, forearm.Transform.LocalToWorld);
        Assert.True(drawnFist.Y > headCentre, $"the fist is drawn at {drawnFist.Y:F2}, under the head at {headCentre:F2}");
        // Drawn only: the arm's hit zone stays where the gait and the punch put it.
        Assert.True(posedFist.Y < headCentre - 0.2f, $"the arm's zone was raised too, to {posedFist.Y:F2}");

        // The rebuilt level shows the enemy as it stands.
        Assert.True(t.RunUntil(() => player.startInput, 2));
        t.Frame();
        Assert.False(enemy.GetComponent<EnemyPoseDriver>()!.IsReaching);
        float fistAgain = End(forearm, forearm.DrawMatrix).Y;
        Assert.True(fistAgain < enemy.Zone(bodyParts.Head).Transform.Position.Y - 0.2f, $"the fist is still up, at {fistAgain:F2}");
    }

    [Fact]
    public void While_the_level_waits_for_its_first_click_the_view_drifts_and_the_enemies_sway_drawn_only_until_the_click()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory, 540, 960).Start();
        Camera camera = t.Scene.MainCamera;
        EnemyController enemy = Enumerable.Range(0, t.Scene.Containers.Enemies.ChildCount).Select(i => t.Enemy(i)).First(e => e.SceneObject.ActiveInHierarchy);
        Transform chest = enemy.Zone(bodyParts.Body3).Transform;
        SkinnedMeshRenderer chestDrawn = Drawn(enemy, bodyParts.Body3);
        Vector3 root = enemy.Transform.Position;
        Vector3 chestAt = chest.Position;
        Vector2 seenAt = t.ScreenPoint(root);
        float viewMoved = 0f, swayed = 0f;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            t.Frame();
            viewMoved = MathF.Max(viewMoved, Vector2.Distance(t.ScreenPoint(root), seenAt));
            Vector3 drawnChest = Vector3.Transform(Vector3.Zero, chestDrawn.DrawMatrix);
            swayed = MathF.Max(swayed, MathF.Abs(drawnChest.X - chest.Position.X));
            // The chest's hit zone keeps its place across the body; only the breath lifts it.
            Assert.True(MathF.Abs(chest.Position.X - chestAt.X) < 1e-4f && MathF.Abs(chest.Position.Z - chestAt.Z) < 1e-4f, $"frame {frame}: the chest's zone moved to {chest.Position}");
        }
        Assert.True(viewMoved > 2f, $"the start view moved {viewMoved:F1} px in four seconds");
        Assert.True(swayed > 0.02f, $"the enemy swayed {swayed:F3} at most");

        t.TapToStart();
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        t.Run(TitleIdle.FadeSeconds + 0.1);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        Assert.True(chestDrawn.DrawOffset.IsIdentity, "the enemy still sways in play");
    }
}
