using OrvelSDK;
using Snapfruit.Content.Autoplay;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Robustness;

/// <summary>
/// A level rebuild (a loss, a fall, a restart from the pause menu) on the real scene hides every item
/// and shows the level's items again, reusing what they had: shapes, bodies, joints, routines.
/// </summary>
[Collection("engine")]
public sealed class LevelRebuildAllocationTests
{
    [Fact]
    public void Rebuilding_a_shipped_level_allocates_nothing_after_its_first_load()
    {
        using var t = new TestScene().Start();
        WarmUp(t, Before.Idle);

        List<(string File, long Bytes)> allocated = RebuildEach(t, Before.Idle);

        Assert.True(allocated.All(a => a.Bytes == 0), "bytes allocated by the rebuilds: " + Describe(allocated));
    }

    // Once enemies have burst and fallen, the physics library may still grow its bookkeeping of which
    // bodies touch the first times fallen bodies are parted: a few hundred bytes now and then. Building
    // anything again for the items would cost far more: one collider's new shape is about 200 bytes, and
    // an enemy alone has twelve.
    private const long BookkeepingAllowance = 2048;

    [Theory]
    [InlineData(Before.EnemiesBurst)]
    [InlineData(Before.Play)]
    public void Rebuilding_after_play_builds_nothing_again(Before before)
    {
        using var t = new TestScene().Start();
        WarmUp(t, before);

        List<(string File, long Bytes)> allocated = RebuildEach(t, before);

        Assert.True(allocated.All(a => a.Bytes <= BookkeepingAllowance), "bytes allocated by the rebuilds: " + Describe(allocated));
    }

    public enum Before
    {
        /// <summary>The level stands as shown for a while: enemies idle on their floors.</summary>
        Idle,
        /// <summary>The enemies have lost limbs and heads: shrunken segments, fallen bodies.</summary>
        EnemiesBurst,
        /// <summary>The autoplay bot has played for a while: travel, shots, bursts.</summary>
        Play,
    }

    // The first rebuild of a run pays once for the set-up of the code it runs (type caches, static
    // state of the runtime); that is not what is measured.
    private static void WarmUp(TestScene t, Before before)
    {
        Prepare(t, before);
        t.Scene.LevelManager.LoadLevel();
    }

    /// <summary>Loads each shipped level, lets <paramref name="before"/> happen, and measures the rebuild.</summary>
    private static List<(string File, long Bytes)> RebuildEach(TestScene t, Before before)
    {
        LevelManager levels = t.Scene.LevelManager;
        var allocated = new List<(string File, long Bytes)>();
        for (int i = 0; i < levels.levels.Length; i++)
        {
            DataModel.CurrentLevel = i;
            levels.LoadLevel();
            string file = t.ShownFile;
            Prepare(t, before);

            long start = GC.GetAllocatedBytesForCurrentThread();
            levels.LoadLevel();
            allocated.Add((file, GC.GetAllocatedBytesForCurrentThread() - start));

            Assert.Equal(file, t.ShownFile);
        }
        return allocated;
    }

    private static void Prepare(TestScene t, Before before)
    {
        switch (before)
        {
            case Before.Idle: t.Run(2.0); break;
            case Before.EnemiesBurst: t.Frame(); BurstEnemies(t); t.Run(1.5); break;
            case Before.Play: Play(t, 4.0); break;
        }
    }

    private static void BurstEnemies(TestScene t)
    {
        LevelProcesser.Container enemies = t.Scene.LevelProcesser.containers.First(c => c.itemType == ContainerType.Enemies);
        for (int i = 0; i < enemies.transform.ChildCount; i++)
        {
            EnemyController? enemy = enemies.transform.GetChild(i).SceneObject.GetComponent<EnemyController>();
            if (enemy == null || !enemy.SceneObject.ActiveInHierarchy) continue;
            enemy.DestroyBodyPart(bodyParts.SagKol1);
            enemy.DestroyBodyPart(bodyParts.SolBacak3);
            enemy.DestroyBodyPart(i % 2 == 0 ? bodyParts.Head : bodyParts.Body1);
        }
    }

    private static void Play(TestScene t, double seconds)
    {
        var bot = new AutoplayBot(t.Context);
        double end = t.Context.Clock.Time + seconds;
        while (t.Context.Clock.Time < end)
        {
            bot.BeforeFrame();
            t.Frame();
        }
    }

    private static string Describe(List<(string File, long Bytes)> allocated) =>
        string.Join(", ", allocated.Select(a => $"{a.File} {a.Bytes}"));
}
