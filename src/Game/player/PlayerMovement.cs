using System.Numerics;
using OrvelSDK;
using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Carries the player along the route of stages: waits for the level's first tap, travels to a
/// cleared stage in a straight line or a jump, stops on arrival, and detects the loss (an enemy
/// reaching the standing player, or a fall out of the world). Also picks the camera's look-at target.
/// </summary>
public sealed partial class PlayerMovement : Singleton<PlayerMovement>
{
    /// <summary>Constraints while a travel starts and during it: only the height is free, no rotation.</summary>
    private const RigidbodyConstraints TravelConstraints = RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY;

    /// <summary>Standing at a stage: everything frozen.</summary>
    private const RigidbodyConstraints StandingConstraints = RigidbodyConstraints.FreezeAll;

    private const float FallHeight = -150f;

    /// <summary>Where the player stands at the start of every level; the scene is built around it.</summary>
    public static readonly Vector3 StartPosition = new(0f, 1.25f, -7.2f);

    public SceneObject lookTarget = null!;
    public Animator gun = null!;
    public VirtualCamera cam = null!;
    public Rigidbody rb = null!;
    public bool doBallistic;
    public bool doLinear;
    public bool startInput = true;
    public Vector3 ballisticTargetPos;
    public Vector3 ballisticLastPos;
    public Vector3 linearDir;
    public Vector3 ballisticImpulse;
    public float ballisticSpeed = 5;
    public float linearSpeed = 5;
    public float gravity = 9.8f;
    public float arcPeak = 5;
    public bool firstTime = true;
    public bool isDead;
    public Routine? CorTimeBase;

    /// <summary>Called at every level (re)build: the last level's stage waits and camera turns stop with it.</summary>
    public void Init()
    {
        StopAllRoutines();
        CorTimeBase = null;
        rb = SceneObject.GetComponent<Rigidbody>()!;
        ResetAll();
    }

    public void ResetAll()
    {
        startInput = true;
        doBallistic = doLinear = false;
        firstTime = true;
        isDead = false;
        ballisticSpeed = 5;
        linearSpeed = 5;
        gravity = 9.8f;
        arcPeak = 5;
        Transform.Position = StartPosition;
        CamReset();
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>The level's first tap: starts the first travel when the first stage is already clear.</summary>
    public void ScriptInit()
    {
        rb = SceneObject.GetComponent<Rigidbody>()!;
        if (!startInput) StartRoutine(StageState(false));
    }

    /// <summary>Waits, then sends the player on if the active stage has been cleared.</summary>
    public IEnumerator<Wait> StageState(bool isEnemyStage)
    {
        // Every stage starts one: one object run again (a second one only while the first still waits).
        StageSteps steps = _stageSteps.Idle(this, static owner => new StageSteps(owner));
        steps.isEnemyStage = isEnemyStage;
        return steps;
    }

    private readonly RoutineStepsSet<StageSteps> _stageSteps = new();

    private sealed class StageSteps(PlayerMovement player) : RoutineSteps
    {
        public bool isEnemyStage;
        private int _step;

        protected override void Begin() => _step = 0;

        protected override bool Advance(out Wait wait)
        {
            wait = default;
            if (_step == 0)
            {
                _step = 1;
                if (player.firstTime)
                {
                    wait = Wait.ForSeconds(0.5f);
                    return true;
                }
            }
            if (_step == 1)
            {
                _step = 2;
                if (isEnemyStage)
                {
                    wait = Wait.ForSeconds(1f);
                    return true;
                }
            }
            if (_step != 2) return false;
            _step = 3;
            player.firstTime = false;
            StageManager stages = StageManager.Instance;
            if (!stages.CheckStageCompleted()) return false;

            player.gun.SetBool("isMoving", true);
            player.gun.Enabled = true;
            player.rb.Constraints = TravelConstraints;
            player.cam.LookAt = player.lookTarget.Transform;
            if (stages.activeStage.arriveType == Stage.ArriveType.Balistic) player.BallisticTrajectoryCalculation();
            else if (stages.activeStage.arriveType == Stage.ArriveType.Linear) player.LinearMovementCalculation();
            return false;
        }
    }

    /// <summary>An enemy of stage <paramref name="stageNum"/> has been beaten.</summary>
    public void KillStageEnemies(int stageNum)
    {
        StageManager stages = StageManager.Instance;
        Stage stage = stages.stages[stageNum];
        if (stage.enemyCount > 0) stage.enemyCount--;
        if (CorTimeBase != null) StopRoutine(CorTimeBase);
        CorTimeBase = StartRoutine(TimeBasedChangeCameraTarget());
        if (stages.CheckStageCompleted()) StartRoutine(StageState(true));
    }

    public void LinearMovementCalculation()
    {
        Vector3 target = StageManager.Instance.activeStage.Transform.Position;
        linearDir = MathUtil.SafeNormalize(target - Transform.Position);
        linearSpeed = 5 * CalculateDistanceBasedSpeed(Transform.Position, target);
        StartTravel();
        doLinear = true;
        Context.PlayEvents.Raise(new PlayerSetOff(StageManager.Instance.activeStage, Stage.ArriveType.Linear));
    }

    /// <summary>Travel speed of a leg: a weighted city-block length over 3, at least 10 units a second.</summary>
    public float CalculateDistanceBasedSpeed(Vector3 orj, Vector3 target)
    {
        float dx = MathF.Abs(orj.X - target.X);
        float dy = MathF.Abs(orj.Y - target.Y);
        float dz = MathF.Abs(orj.Z - target.Z);
        return MathF.Max((dx + 0.5f * dy + dz) / 3f, 10f);
    }

    /// <summary>City-block distance, used to rank enemies for the camera.</summary>
    public float CalculateDistance(Vector3 orj, Vector3 target) =>
        MathF.Abs(orj.X - target.X) + MathF.Abs(orj.Y - target.Y) + MathF.Abs(orj.Z - target.Z);

    private void StartTravel()
    {
        rb.UseGravity = false;
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    protected override void OnPhysicsTick()
    {
        Input input = Context.Input;
        if (input.GetPointerUp())
        {
            if (startInput)
            {
                startInput = false;
                UIManager.Instance.StartPanel.SetActive(false);
                ScriptInit();
                PlayerController.Instance.canShoot = true;
                Context.PlayEvents.Raise(new LevelStarted(DataModel.CurrentLevel + 1));
            }
            if (StageManager.Instance.currentStageNo == 2 && DataModel.CurrentLevel == 0)
                UIManager.Instance.TutorialPanel.SetActive(false);
        }
        if (isDead) return;
        if (Transform.Position.Y < FallHeight)
        {
            isDead = true;
            LevelManager.Instance.LoadLevel();
        }
        if (doBallistic) BallisticStep();
        if (doLinear)
            Transform.Position += linearDir * (linearSpeed / 5f) * Context.Clock.FixedDeltaTime;
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (other.SceneObject.CompareTag("Stage"))
        {
            StageManager stages = StageManager.Instance;
            if (stages.currentStageNo == 1 && DataModel.CurrentLevel == 0 && stages.stages[1].enemyCount > 0)
                UIManager.Instance.TutorialPanel.SetActive(true);

            doBallistic = doLinear = false;
            rb.UseGravity = true;
            rb.Constraints = StandingConstraints;
            rb.IsKinematic = false;
            gun.SetBool("isMoving", false);
            gun.Enabled = false;

            stages.activeStage.SceneObject.SetActive(false);
            Stage? reached = other.SceneObject.GetComponent<Stage>();
            if (reached != null)
            {
                Context.PlayEvents.Raise(new PlayerArrived(reached));
                if (reached.isEndGame) EndGameManager.Instance.Success();
            }

            if (stages.currentStageNo < stages.stages.Count - 1)
            {
                stages.UpdateStage();
                ChangeCameraTarget();
                List<SceneObject> enemies = stages.activeStage.myEnemies;
                for (int i = 0; i < enemies.Count; i++) enemies[i].GetComponent<EnemyController>()!.StageStart();
                if (stages.CheckStageCompleted()) StartRoutine(StageState(false));
            }
        }
        else if (other.SceneObject.CompareTag("Enemy"))
        {
            EnemyController? enemy = other.Transform.Parent?.SceneObject.GetComponent<EnemyController>();
            if (enemy == null) return;
            if (!doBallistic && !doLinear && !enemy.isDead)
            {
                isDead = true;
                enemy.Fail();
            }
        }
    }
}
