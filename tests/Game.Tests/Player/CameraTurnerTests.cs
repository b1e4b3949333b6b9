using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Player;

/// <summary>The optional turner: towards the active stage's first enemy, or the stage once it is clear, pitch kept within 25°.</summary>
[Collection("engine")]
public sealed class CameraTurnerTests : IDisposable
{
    private static readonly Vector3 Eye = new(0f, 5f, 0f);

    private readonly EngineContext _run = TestRun.New();
    private readonly CameraController _turner;
    private readonly Stage _stage;
    private readonly SceneObject _enemy;

    public CameraTurnerTests()
    {
        Scene scene = _run.Scene;
        StageManager stages = scene.CreateObject("Stages").AddComponent<StageManager>();
        _stage = scene.CreateObject("Stage").AddComponent<Stage>();
        stages.activeStage = _stage;
        _enemy = scene.CreateObject("Enemy");
        SceneObject turner = scene.CreateObject("Turner");
        turner.Transform.Position = Eye;
        _turner = turner.AddComponent<CameraController>();
        _turner.stages = stages;
        _turner.lookSpeed = 50f; // the whole turn in one 0.02 s step
    }

    public void Dispose() => _run.Dispose();

    private void Ticks(int n)
    {
        for (int i = 0; i < n; i++) _run.Frame(0.02f); // one physics step a frame
    }

    private int Lines(string text) => _run.Log.Captured.Count(l => l.Text == text);

    private void AssertFacing(float pitch, float yaw)
    {
        Vector3 e = _turner.Transform.EulerAngles;
        Assert.True(MathF.Abs(MathUtil.Wrap360(e.X - pitch + 180f) - 180f) < 0.1f && MathF.Abs(MathUtil.Wrap360(e.Y - yaw + 180f) - 180f) < 0.1f,
            $"the turner faces {e}, not pitch {pitch}, yaw {yaw}");
    }

    // Positions are from the turner's eye at (0, 5, 0); Euler X is the pitch (positive down), Y the yaw.
    [Theory]
    [InlineData(0, true, false, 10f, -15f, 10f, 0f, 45f, "look At Only Y")]   // clear stage, own height kept
    [InlineData(0, false, false, 0f, -15f, 20f, 25f, 0f, "look At Also Y")]   // 37° down: held at 25°
    [InlineData(0, false, false, 0f, 20f, 20f, 335f, 0f, "look At Also Y")]   // 45° up: held at 25° up
    [InlineData(0, false, false, -10f, 0f, 10f, 0f, 315f, "look At Also Y")]
    [InlineData(2, false, false, 0f, 0f, -30f, 0f, 180f, null)]               // enemies left: the first enemy, not the stage
    public void It_turns_to_the_stage_once_clear_else_to_its_first_enemy_within_the_pitch_limits(
        int enemiesLeft, bool onlyYStage, bool onlyYEnemy, float x, float y, float z, float pitch, float yaw, string? line)
    {
        _turner.lookAt = true;
        _turner.lookAtOnlyY = onlyYStage;
        _turner.lookAtOnlyYEnemy = onlyYEnemy;
        _stage.enemyCount = enemiesLeft;
        Vector3 target = Eye + new Vector3(x, y, z);
        if (enemiesLeft > 0)
        {
            _stage.Transform.Position = Eye + new Vector3(20f, 0f, 20f);
            _enemy.Transform.Position = target;
            _stage.myEnemies.Add(_enemy);
        }
        else _stage.Transform.Position = target;

        Ticks(10);

        AssertFacing(pitch, yaw);
        Assert.Equal(line == null ? 0 : 10, _run.Log.Captured.Count); // a line at every step while the stage is clear
        if (line != null) Assert.Equal(10, Lines(line));
    }

    [Theory]
    [InlineData(false, 10f)] // the first enemy of the list, 10° below
    [InlineData(true, 0f)]
    public void Facing_an_enemy_it_keeps_its_own_height_only_when_told(bool onlyYEnemy, float pitch)
    {
        _turner.lookAt = true;
        _turner.lookAtOnlyYEnemy = onlyYEnemy;
        _turner.lookSpeed = 50f;
        _stage.enemyCount = 1;
        float drop = 20f * MathF.Tan(10f * MathF.PI / 180f);
        _enemy.Transform.Position = Eye + new Vector3(0f, -drop, 20f);
        _stage.myEnemies.Add(_enemy);
        SceneObject second = _run.Scene.CreateObject("Second enemy");
        second.Transform.Position = Eye + new Vector3(20f, 0f, 0f);
        _stage.myEnemies.Add(second);

        Ticks(3);

        AssertFacing(pitch, 0f);
    }

    [Fact]
    public void It_closes_the_turn_at_its_look_speed_and_not_at_all_when_switched_off()
    {
        _stage.Transform.Position = Eye + new Vector3(20f, 0f, 0f); // a quarter turn to the right
        _turner.lookSpeed = 5f; // a tenth of the remaining turn per 0.02 s step

        Ticks(3);
        AssertFacing(0f, 0f);
        Assert.Empty(_run.Log.Captured);

        _turner.lookAt = true;
        Ticks(1);
        // A tenth of the way from one rotation to the other, normalised: 2·atan(0.1 sin 45° ÷ (0.9 + 0.1 cos 45°)).
        Assert.Equal(8.33f, _turner.Transform.EulerAngles.Y, 1);
        Ticks(60);
        Assert.True(_turner.Transform.EulerAngles.Y > 89f);
    }
}
