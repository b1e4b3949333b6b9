using System.Numerics;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Enemies;

[Collection("engine")]
public sealed class SteadyFrameTests
{
    [Fact]
    public void Walking_posed_enemies_allocate_nothing_per_frame()
    {
        using var s = new ShootingScene((0, new Vector3(-2f, 0f, 12f)), (1, new Vector3(0f, 0f, 12f)), (2, new Vector3(2f, 0f, 12f)));
        s.Enemies[0].StageStart();
        s.Enemies[1].StageStart();
        s.Enemies[1].enemyAnimator.SetInteger(EnemyController.LegNumber, 0);
        s.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) s.Context.Frame(s.FrameTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
