using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

public sealed partial class PlayerMovement
{
    private const float StartViewHeight = 4.53f;
    private const float StartViewBack = 3.75f;
    private const float StartViewPitch = 24.444f;

    /// <summary>How long the start view holds before the follow camera takes over.</summary>
    private const float CamHandOverDelay = 0.1f;

    /// <summary>Game time at which the follow camera takes over from the start view; null when none is due.</summary>
    private double? _camHandOverAt;

    /// <summary>
    /// Puts the cameras at the start view of the level; the follow camera takes over
    /// <see cref="CamHandOverDelay"/> later. A timer rather than a routine: this runs at every level
    /// rebuild, which must not allocate.
    /// </summary>
    public void CamReset()
    {
        cam.SceneObject.SetActive(false);
        PlaceStartView();
        _camHandOverAt = Context.Clock.Time + CamHandOverDelay;
    }

    /// <summary>
    /// Puts the main camera and the follow camera at the start view over the level's start piece, where
    /// it stands now. A level rebuild calls it again once the layout has placed the start piece: the
    /// reset runs before the layout, and the start piece may still be where the last level (or, at the
    /// first level, the scene's store under the world) left it.
    /// </summary>
    public void PlaceStartView()
    {
        Transform reference = StageManager.Instance.levels.Transform.GetChild(2).GetChild(0);
        Vector3 position = reference.Position + Vector3.UnitY * StartViewHeight - Vector3.UnitZ * StartViewBack;
        Quaternion rotation = MathUtil.Euler(StartViewPitch, 0, 0);
        Camera? main = Camera.Main;
        if (main != null)
        {
            main.Transform.Position = position;
            main.Transform.Rotation = rotation;
        }
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
    }

    protected override void OnFrame()
    {
        if (_camHandOverAt is not double at || Context.Clock.Time + 1e-7 < at) return;
        _camHandOverAt = null;
        cam.SceneObject.SetActive(true);
        cam.LookAt = lookTarget.Transform;
    }

    public void ChangeCameraTarget() => cam.LookAt = NearestLivingEnemyLookPoint();

    public IEnumerator<Wait> TimeBasedChangeCameraTarget() =>
        _retarget.Idle(this, static owner => new RetargetSteps(owner));

    // Started again with every kill: one object run again.
    private readonly RoutineStepsSet<RetargetSteps> _retarget = new();

    private sealed class RetargetSteps(PlayerMovement player) : DelayedStep
    {
        protected override float Delay => 0.5f;

        protected override void Act()
        {
            player.cam.LookAt = player.NearestLivingEnemyLookPoint();
        }
    }

    /// <summary>The look-at point of the nearest living enemy of the active stage, else the own target.</summary>
    private Transform NearestLivingEnemyLookPoint()
    {
        float best = float.MaxValue;
        Transform choice = lookTarget.Transform;
        List<SceneObject> enemies = StageManager.Instance.activeStage.myEnemies;
        Vector3 me = Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            SceneObject enemy = enemies[i];
            float d = CalculateDistance(me, enemy.Transform.Position);
            if (d < best && !enemy.GetComponent<EnemyController>()!.isDead)
            {
                best = d;
                choice = enemy.Transform.GetChild(0);
            }
        }
        return choice;
    }
}
