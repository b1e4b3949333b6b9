/*
 * Measures the bytes the current thread allocates while enemies walk, stand or freeze, and expects
 * none. Each test first runs the same work unmeasured, so that one-time allocations and pool
 * growth are over, then takes the difference of the thread's counter around a second run.
 */
using System.Numerics;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

[Collection("engine")]
public sealed class SteadyFrameTests
{
    [Fact]
    public void Walking_posed_enemies_allocate_nothing_per_frame()
    {
        // Three states in one scene: enemy 0 walks on both legs, enemy 1 crawls with none, and
        // enemy 2 stands, since its stage is not started.
        using var s = new ShootingScene((0, new Vector3(-2f, 0f, 12f)), (1, new Vector3(0f, 0f, 12f)), (2, new Vector3(2f, 0f, 12f)));
        s.Enemies[0].StageStart();
        s.Enemies[1].StageStart();
        s.Enemies[1].enemyAnimator.SetInteger(EnemyController.LegNumber, 0);
        s.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) s.Context.Frame(s.FrameTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    // A stage's last kill freezes its enemies, and the stage's check a second later freezes them
    // again while the first freeze still waits: each overlap once took a new routine.
    [Fact]
    public void Freezing_enemies_again_while_a_freeze_waits_allocates_nothing()
    {
        using var s = new ShootingScene((0, new Vector3(-2f, 0f, 12f)), (1, new Vector3(2f, 0f, 12f)));
        void FreezeTwice()
        {
            foreach (EnemyController e in s.Enemies) e.MkKinematic();
            s.Step(60);
            foreach (EnemyController e in s.Enemies) e.MkKinematic();
            // Waits half a second beyond the delay, at 60 frames a second, so both freezes have
            // finished before the next round.
            s.Step((int)(EnemyController.FreezeDelay * 60) + 30);
        }
        FreezeTwice();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) FreezeTwice();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(s.Enemies, e => Assert.All(e.SceneObject.GetComponentsInChildren<Snapfruit.Engine.Rigidbody>(), b => Assert.True(b.IsKinematic)));
    }
}
