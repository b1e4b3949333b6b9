/*
 * Plays the real scene through its level cycle: load, win or lose, wait, rebuild. A test sets
 * DataModel.CurrentLevel before Start when it needs another level than the first, because the
 * start reads that counter to choose both the file and the caption. It then reports an end or
 * calls LoadLevel, lets game time run, and reads what is shown. AssertOnlyItemsOf is the shared
 * check that a rebuild left exactly the level's own items visible. The counter and the UI manager
 * are reached statically, so the tests share a collection and do not run in parallel.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using Snapfruit.Game.Tests.Shooting;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.GameFlow;

/// <summary>Building, winning, losing and rebuilding levels on the real scene, frame by frame.</summary>
[Collection("engine")]
public sealed class LevelLifeCycleTests
{
    [Fact]
    public void A_fresh_install_starts_on_the_first_level_captioned_LEVEL_1_behind_the_start_panel()
    {
        using var t = new TestScene().Start();

        Assert.Equal("LEVEL 1", t.Caption);
        Assert.Equal("level01.json", t.ShownFile);
        Assert.True(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        Assert.False(t.Scene.UIManager.TutorialPanel.ActiveInHierarchy);
        AssertOnlyItemsOf(t, t.Scene.LevelManager.currentLevel);
    }

    /// <summary>
    /// The folder holds one good file and one with an index out of range. The bad one must be left
    /// out of the level list without stopping the start.
    /// </summary>
    [Fact]
    public void A_broken_level_file_is_refused_with_one_logged_message_and_the_game_plays_the_others()
    {
        using var dir = new TempFolder();
        dir.Write("level01.json", File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level02.json")));
        // Copies a working level and changes a single index, 33 to 330, so the refusal can be put
        // down to that field. If the source file no longer held that exact text, Replace would
        // change nothing and the Single below would fail.
        dir.Write("level02.json", File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level03.json")).Replace("\"childIndex\": 33,", "\"childIndex\": 330,"));

        using var t = new TestScene(dir.Path).Start();

        string refusal = Assert.Single(t.Scene.LevelFiles.Errors);
        Assert.Contains("'level02.json'", refusal);
        Assert.Contains("field 'childIndex'", refusal);
        Assert.Contains(t.Context.Log.Captured, l => l.Level == LogLevel.Error && l.Text == refusal);
        Assert.Equal(("level01.json", "LEVEL 1"), (t.ShownFile, t.Caption));
        t.Scene.EndGameManager.Success();
        t.Run(1.05);
        // With one usable level left, the raised counter wraps to the same file (1 modulo 1 is 0),
        // while the caption still moves on to 2.
        Assert.Equal(("level01.json", "LEVEL 2"), (t.ShownFile, t.Caption));
    }

    /// <summary>
    /// The only file is cut off in mid-object, so no level remains. The exception must come from
    /// building the scene, before any Start, and its message must name the folder searched.
    /// </summary>
    [Fact]
    public void Without_any_level_the_scene_is_not_built_and_says_why()
    {
        using var dir = new TempFolder();
        dir.Write("level01.json", "{ \"levelName\": ");

        var e = Assert.Throws<NoLevelsException>(() => new TestScene(dir.Path));

        Assert.Contains("no levels", e.Message);
        Assert.Contains(dir.Path, e.Message);
    }

    /// <summary>
    /// Measures the bytes allocated by this thread around a single call, with nothing else between
    /// the two readings. The loop afterwards checks only the text: it repeats a number, goes back
    /// down, and tries zero, a negative and the largest int.
    /// </summary>
    [Fact]
    public void The_caption_after_a_win_is_no_new_text_and_captions_follow_the_number_far_past_the_first()
    {
        using var t = new TestScene().Start();
        UIManager ui = UIManager.Instance;

        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.SetLevelText(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, "LEVEL 2"), (allocated, t.Caption));
        foreach (int n in new[] { 64, 65, 66, 66, 1, 0, -3, 200, int.MaxValue })
        {
            ui.SetLevelText(n);
            Assert.Equal($"LEVEL {n}", t.Caption);
        }
    }

    /// <summary>
    /// With ten files, counter 23 picks index 3 (23 modulo 10) and shows LEVEL 24. The caption is
    /// the counter plus one and does not wrap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(23, 3)]
    public void The_stored_counter_picks_the_asset_modulo_the_count_while_the_caption_keeps_growing(int counter, int asset)
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = counter;
        t.Start();

        Assert.Equal(10, t.Scene.LevelFiles.Levels.Count);
        Assert.Same(t.Scene.LevelFiles.Levels[asset].Level, t.Scene.LevelManager.GetLevel());
        Assert.Equal($"LEVEL {counter + 1}", t.Caption);
        AssertOnlyItemsOf(t, t.Scene.LevelManager.currentLevel);
    }

    /// <summary>
    /// Compares the stages with the level data they were built from, for several levels whose data
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void Loading_builds_the_route_to_the_end_stage_and_each_stage_enemy_list(int counter)
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = counter;
        t.Start();
        SingleLevel level = t.Scene.LevelManager.currentLevel;
        // The file's item order does not matter: the points are sorted by childIndex, and the k-th
        // of them must match the k-th stage.
        var points = level.items.Where(i => i.itemType == ContainerType.Points).OrderBy(i => i.childIndex).ToList();
        StageManager stages = t.Scene.StageManager;

        Assert.Equal(points.Count, stages.stages.Count);
        Assert.Same(stages.stages[0], stages.activeStage);
        Assert.Equal(0, stages.currentStageNo);
        for (int k = 0; k < points.Count; k++)
        {
            Stage stage = stages.stages[k];
            Assert.Same(t.Scene.Containers.Stages[k], stage);
            Assert.Equal(points[k].stage_IsEnd, stage.isEndGame);
            Assert.Equal(points[k].arriveType, stage.arriveType);
            // A point may carry no enemy list at all, which counts as an empty one: the stage then
            // has no enemies and a count of 0.
            int[] ints = points[k].stage_IntList ?? Array.Empty<int>();
            // The numbers are indices into the stage's fixed enemies, and their order is kept: a
            // list of 2, 0 gives the third enemy and then the first.
            Assert.Equal(ints.Select(i => stage.myEnemiesStatic[i]), stage.myEnemies);
            Assert.Equal(ints.Length, stage.enemyCount);
            Assert.All(stage.myEnemies, e => Assert.True(e.ActiveInHierarchy));
            Assert.False(stage.rend!.Enabled);
        }
    }

    /// <summary>
    /// Follows the clock from the win: the counter rises at once, the rebuild falls between 0.9 and
    /// 1.05 s, and the wait ends between 2.95 and 3.1 s.
    /// </summary>
    [Fact]
    public void A_win_celebrates_raises_the_counter_once_and_rebuilds_the_next_level_one_second_later_behind_the_start_panel()
    {
        using var t = new TestScene().Start();
        EndGameManager end = t.Scene.EndGameManager;
        t.Scene.UIManager.StartPanel.SetActive(false); // the first tap

        end.Success();

        // Already raised before any frame has run, so the win is stored even though the old level
        // stays on screen for another second.
        Assert.Equal(1, DataModel.CurrentLevel);
        Assert.True(end.isOnWait);
        Assert.All(end.particles, p => Assert.True(p.IsPlaying));
        t.Run(0.9);
        Assert.Equal(("level01.json", "LEVEL 1"), (t.ShownFile, t.Caption));
        Assert.False(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        t.Run(0.15);
        Assert.Equal(("level02.json", "LEVEL 2"), (t.ShownFile, t.Caption));
        Assert.True(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        AssertOnlyItemsOf(t, t.Scene.LevelManager.currentLevel);
        // The rebuild does not end the wait; it lasts about two seconds more.
        Assert.True(end.isOnWait);
        t.Run(1.9);
        Assert.True(end.isOnWait);
        t.Run(0.15);
        Assert.False(end.isOnWait);
        Assert.Equal(1, DataModel.CurrentLevel);
    }

    /// <summary>
    /// Counter 2 stands for the third level. A loss uses the same one-second delay as a win, but
    /// must neither touch the counter nor start the particles.
    /// </summary>
    [Fact]
    public void A_loss_rebuilds_the_same_level_with_the_same_caption_and_keeps_the_counter()
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = 2;
        t.Start();
        t.Scene.UIManager.StartPanel.SetActive(false);
        t.Scene.Containers.Floors.GetChild(0).SceneObject.SetActive(true); // left over from play

        t.Scene.EndGameManager.Fail();
        t.Run(0.9);
        Assert.False(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        t.Run(0.15);

        Assert.Equal(("level03.json", "LEVEL 3"), (t.ShownFile, t.Caption));
        Assert.Equal(2, DataModel.CurrentLevel);
        Assert.True(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        Assert.All(t.Scene.EndGameManager.particles, p => Assert.False(p.IsPlaying));
        AssertOnlyItemsOf(t, t.Scene.LevelManager.currentLevel);
    }

    /// <summary>
    /// The volley fires over several frames, so a rebuild can land in the middle of it. Neither the
    /// remaining bands nor the end of the cool-down may carry over into the rebuilt level.
    /// </summary>
    [Fact]
    public void A_rebuild_during_a_volley_stops_it_and_the_gun_stays_locked_until_the_start_tap()
    {
        using var t = new TestScene().Start();
        PlayerController gun = t.Gun();
        RubberBullets[] bands = t.Scene.Player.Shooting.Bands;
        t.TapToStart();
        Assert.True(t.RunUntil(() => gun.canShoot, 1));
        // The tap that starts the level must not fire as well; otherwise bands from it would be
        // mistaken for the volley below.
        Assert.Equal(0, t.BandsInFlight());
        Vector2 head = t.ScreenPoint(ShootingScene.Middle(t.Enemy(0).Zone(bodyParts.Head)));
        // Press and release fall in separate frames so that the input is seen as two events; the
        // extra frame lets the volley begin.
        t.Context.Input.PointerDown(head);
        t.Frame();
        t.Context.Input.PointerUp(head);
        t.Frame();
        t.Frame();

        // Makes sure the volley is under way, with at least one band out, before the rebuild is
        // asked for.
        Assert.InRange(bands.Count(b => b.SceneObject.ActiveSelf), 1, 11);
        t.Scene.LevelManager.LoadLevel(); // what a fall out of the world does, mid-volley
        for (int frame = 0; frame < 90; frame++) // past the volley's end and its cool-down
        {
            Assert.True(bands.All(b => !b.SceneObject.ActiveSelf), "a band of the stopped volley flies on, or the volley went on firing");
            t.Frame();
            Assert.False(gun.canShoot, "the stopped volley unlocked the gun before the start tap");
        }
        // A shot at the same point, while the start panel waits, must fire nothing. After the
        // start tap the same click fires again, which shows that the gun was locked and not
        // broken.
        t.Click(head);
        Assert.Equal(0, t.BandsInFlight());

        t.TapToStart();
        Assert.True(t.RunUntil(() => gun.canShoot, 1));
        t.Click(head);
        Assert.True(t.BandsInFlight() > 0);
    }

    /// <summary>
    /// Brings about both kinds of leftover first, a playing burst effect from one arm and rings on
    /// a zone of the other, and asserts that they exist. Without that the checks after the rebuild
    /// could pass on an empty scene.
    /// </summary>
    [Fact]
    public void A_rebuild_takes_back_the_rings_on_the_enemies_and_the_effects_still_playing()
    {
        using var t = new TestScene().Start();
        t.TapToStart();
        EnemyController enemy = t.Enemy(0);
        t.Burst(enemy, bodyParts.SagKol1);
        EffectPoolManager effects = t.Scene.Player.Shooting.EffectPool;
        Assert.Contains(effects.armLegParticles, e => e.IsPlaying);
        BodyPartDetector upper = enemy.Zone(bodyParts.SolKol3);
        // The gun may still be locked, so the click waits until it can shoot.
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 2));
        t.Click(ShootingScene.Middle(upper));
        Assert.True(t.RunUntil(() => upper.explodeStarted, 2));
        Assert.True(ShootingScene.RingsShown(upper) > 0);

        t.Scene.LevelManager.LoadLevel();
        t.Frame();

        RubberPollManager rings = t.Scene.Player.Shooting.RingPool;
        // Pooled objects are attached to the enemy while in use. Being back under the pool's own
        // transform is what shows that they were returned and not just hidden.
        Assert.All(rings.rubbers, set => Assert.Same(rings.Transform, set.Transform.Parent));
        Assert.All(enemy.bodyPartDetectors, zone => Assert.Equal(0, ShootingScene.RingsShown(zone)));
        Assert.All(effects.armLegParticles, e => Assert.False(e.IsPlaying));
        Assert.All(effects.armLegParticles, e => Assert.Same(effects.Transform, e.Transform.Parent));
    }

    /// <summary>
    /// Reloading the same level shows the same enemy object again, so a delayed action started on
    /// it earlier could still strike. The test waits half a second past the delay to see that it
    /// does not.
    /// </summary>
    [Fact]
    public void A_rebuild_of_the_same_level_stops_what_the_last_try_left_pending_on_an_enemy_it_shows_again()
    {
        using var t = new TestScene().Start();
        EnemyController enemy = t.Enemy(0);
        enemy.MkKinematic(); // a cleared stage's freeze of the fallen bodies, due three seconds later

        t.Scene.LevelManager.LoadLevel(); // a loss: the same level, the same enemy
        Assert.True(enemy.SceneObject.ActiveInHierarchy);
        t.Run(EnemyController.FreezeDelay + 0.5);

        var bodies = enemy.SceneObject.GetComponentsInChildren<Rigidbody>();
        // The head is expected to be the one kinematic body. Had the pending freeze run, the
        // others would be kinematic too.
        Assert.All(bodies, b => Assert.Equal(ReferenceEquals(b, enemy.head), b.IsKinematic));
    }

    /// <summary>
    /// The counter goes from 9 to 10: 10 modulo 10 is 0, the first file, while the caption becomes
    /// 11.
    /// </summary>
    [Fact]
    public void Winning_the_last_asset_shows_the_first_one_with_the_next_number()
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = 9;
        t.Start();
        Assert.Equal(("level10.json", "LEVEL 10"), (t.ShownFile, t.Caption));

        t.Scene.EndGameManager.Success();
        t.Run(1.05);

        Assert.Equal(("level01.json", "LEVEL 11"), (t.ShownFile, t.Caption));
    }

    /// <summary>
    /// The times fall on both sides of the rebuild: 0.2 and 0.5 s come before it, 2.5 and 2.9 s
    /// after it but still inside the three-second wait. In all four cases the second report must be
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("loss", 0.5)]
    [InlineData("loss", 2.5)]
    [InlineData("win", 0.2)]
    [InlineData("win", 2.9)]
    public void An_end_reported_within_three_seconds_of_a_win_changes_nothing_more(string second, double after)
    {
        using var t = new TestScene().Start();
        EndGameManager end = t.Scene.EndGameManager;
        end.Success();
        t.Run(after);
        // Hiding the panel after the first rebuild turns it into a marker: a second rebuild would
        // show it again.
        if (after > 1.05) t.Scene.UIManager.StartPanel.SetActive(false); // the player has tapped the rebuilt level

        if (second == "loss") end.Fail(); else end.Success();
        t.Run(4);

        Assert.Equal(1, DataModel.CurrentLevel);
        Assert.Equal(("level02.json", "LEVEL 2"), (t.ShownFile, t.Caption));
        // For the early reports the one rebuild comes afterwards and leaves the panel up; for the
        // late ones the panel was hidden by hand and must stay hidden.
        Assert.Equal(after <= 1.05, t.Scene.UIManager.StartPanel.ActiveInHierarchy); // no second rebuild showed it again
        Assert.False(end.isOnWait);
    }

    /// <summary>
    /// The counterpart of the test above: at 3.1 s the wait is over, so a second win raises the
    /// counter to 2 and brings up the third level.
    /// </summary>
    [Fact]
    public void An_end_after_the_pause_counts_again()
    {
        using var t = new TestScene().Start();
        EndGameManager end = t.Scene.EndGameManager;
        end.Success();
        t.Run(3.1);

        end.Success();
        t.Run(1.05);

        Assert.Equal(2, DataModel.CurrentLevel);
        Assert.Equal(("level03.json", "LEVEL 3"), (t.ShownFile, t.Caption));
    }

    /// <summary>
    /// The totals are taken once the first level stands, then compared after twelve loads. Counters
    /// 0 to 11 show all ten files and wrap round to the first two.
    /// </summary>
    [Fact]
    public void Rebuilding_creates_and_destroys_nothing()
    {
        using var t = new TestScene();
        DataModel.CurrentLevel = 4; // the largest route
        t.Start();
        LevelManager levels = t.Scene.LevelManager;
        int components = t.Context.Scene.AllComponents.Count;
        int objects = CountObjects(t.Context.Scene);

        for (int i = 0; i < 12; i++)
        {
            DataModel.CurrentLevel = i;
            levels.LoadLevel();
            t.Frame();
        }

        Assert.Equal(components, t.Context.Scene.AllComponents.Count);
        Assert.Equal(objects, CountObjects(t.Context.Scene));
        AssertOnlyItemsOf(t, levels.currentLevel);
    }

    /// <summary>
    /// Two seconds are run first so that one-time allocations are over before the measuring starts.
    /// The second that follows must not allocate a single byte on this thread.
    /// </summary>
    [Fact]
    public void A_level_waiting_for_its_first_tap_allocates_nothing_per_frame()
    {
        using var t = new TestScene().Start();
        t.Run(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Run(1);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Walks the tree below every root and counts hidden objects as well, since levels are switched
    /// by hiding and showing children.
    /// </summary>
    private static int CountObjects(Scene scene)
    {
        int n = 0;
        void Walk(Transform t) { n++; for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i)); }
        foreach (SceneObject root in scene.Roots) Walk(root.Transform);
        return n;
    }

    /// <summary>
    /// Checks both directions: listed children must be visible and all others in the containers
    /// hidden. If a level lists Points 0 and 2, child 1 of that container has to be off. Visibility
    /// is taken through the hierarchy, so a listed child under a hidden parent fails too.
    /// </summary>
    internal static void AssertOnlyItemsOf(TestScene t, SingleLevel level)
    {
        var expected = level.items.Select(i => (i.itemType, i.childIndex)).ToHashSet();
        foreach (LevelProcesser.Container c in t.Scene.LevelProcesser.containers)
            for (int i = 0; i < c.transform.ChildCount; i++)
                Assert.True(expected.Contains((c.itemType, i)) == c.transform.GetChild(i).SceneObject.ActiveInHierarchy,
                    $"{c.itemType} child {i} should be {(expected.Contains((c.itemType, i)) ? "shown" : "hidden")}");
    }
}
