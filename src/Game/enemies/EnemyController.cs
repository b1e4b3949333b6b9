using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Timer = OrvelSDK.Timer;

namespace Snapfruit.Game;

/// <summary>
/// The root of an enemy. Resets the body when a level is laid out, walks towards the player once its
/// stage is reached (or once one of its parts starts to burst), and carries out limb loss: a lost arm
/// or leg segment vanishes, a lost head or body kills the enemy and turns it grey.
/// </summary>
public sealed class EnemyController : Component
{
    public const string Walk = "Walk";
    public const string Punching = "Punching";
    public const string LegNumber = "LegNumber";

    /// <summary>Sum of the absolute coordinate differences to the player under which the enemy closes in.</summary>
    public const float CloseRange = 15f;

    /// <summary>Blend shapes of the body mesh put back to 0 with the body.</summary>
    public const int BodyBlendShapes = 15;

    /// <summary>Seconds from a stage's clearing to the freezing of its enemies' bodies.</summary>
    public const float FreezeDelay = 3f;

    public EnemyType enemyType;
    public Animator enemyAnimator = null!;
    /// <summary>Shows the damage state through <see cref="bodyMaterials"/>.</summary>
    public SkinnedMeshRenderer skinMeshes = null!;
    /// <summary>The body: its blend shapes 0 to 14 are reset with it; it takes the default or the grey material.</summary>
    public SkinnedMeshRenderer bodyMesh = null!;
    /// <summary>0 intact, 1 damaged, 2 head or body lost.</summary>
    public Material[] bodyMaterials = Array.Empty<Material>();
    public Material grayScaleMaterial = null!;
    public Material defaultMaterial = null!;
    /// <summary>0 the head, 1 the upper body.</summary>
    public SceneObject[] headUpperBody = Array.Empty<SceneObject>();
    /// <summary>Leg segments: 0 left lower, 1 right lower, 2 left upper, 3 right upper.</summary>
    public SceneObject[] ayaklar = Array.Empty<SceneObject>();
    /// <summary>Arm segments: 0 left lower, 1 right lower, 2 left upper, 3 right upper.</summary>
    public SceneObject[] kollar = Array.Empty<SceneObject>();
    public BodyPartDetector[] bodyPartDetectors = Array.Empty<BodyPartDetector>();
    /// <summary>The head's rigid body.</summary>
    public Rigidbody head = null!;
    /// <summary>Walking rate factor.</summary>
    public int speed = 2;
    /// <summary>Index of the enemy's stage in the route.</summary>
    public int myStageNumber;
    public bool isDead;
    /// <summary>The close-range approach has begun.</summary>
    public bool moveRestart;
    /// <summary>Origin of the current walk interpolation.</summary>
    public Vector3 startPos;
    /// <summary>Walk interpolation parameter.</summary>
    public float vTime;
    public bool canMove;
    /// <summary>The pending turn towards the player.</summary>
    public OrvelCoroutine? orvelCor;

    /// <summary>Seconds after the last burst at which the enemy turns back to the player.</summary>
    private const float TurnDelay = 3f;
    private Action? _turnToPlayer;

    // An enemy first loses a part in the middle of play: the turn that follows, and its runner, are made with the enemy.
    protected override void OnCreate()
    {
        _turnToPlayer = TurnToPlayer;
        Timer.Reserve(TurnDelay, _turnToPlayer);
    }

    private void TurnToPlayer()
    {
        if (IsDestroyed) return;
        Transform.LookAt(PlayerMovement.Instance.Transform);
    }

    private readonly List<Rigidbody> _bodies = new();

    /// <summary>Resets body and state when the level is laid out.</summary>
    public void Init()
    {
        isDead = false;
        moveRestart = false;
        startPos = Transform.Position;
        if (enemyType is EnemyType.Type1 or EnemyType.Type2 or EnemyType.Type3) speed = 2;
        Transform.LookAt(PlayerMovement.Instance.Transform);
        canMove = false;
        vTime = 0f;
        enemyAnimator.SetBool(Walk, false);

        _bodies.Clear();
        SceneObject.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Velocity = Vector3.Zero;
            _bodies[i].AngularVelocity = Vector3.Zero;
            _bodies[i].IsKinematic = false;
        }
        head.IsKinematic = true;

        ResetBody();
        for (int i = 0; i < bodyPartDetectors.Length; i++) bodyPartDetectors[i].Init();
    }

    private void ResetBody()
    {
        skinMeshes.Material = bodyMaterials[0];
        enemyAnimator.Enabled = true;
        skinMeshes.SetBlendShapeWeight(0, 0f);
        for (int i = 0; i < BodyBlendShapes; i++) bodyMesh.SetBlendShapeWeight(i, 0f);
        for (int i = 0; i < kollar.Length; i++) kollar[i].Transform.LocalScale = Vector3.One;
        for (int i = 0; i < ayaklar.Length; i++) ayaklar[i].Transform.LocalScale = Vector3.One;
        for (int i = 0; i < headUpperBody.Length; i++)
        {
            headUpperBody[i].Transform.LocalScale = Vector3.One;
            headUpperBody[i].Transform.LocalRotation = Quaternion.Identity;
        }
        bodyMesh.Material = defaultMaterial;
    }

    /// <summary>The player has reached this enemy's stage: walk, unless dead.</summary>
    public void StageStart()
    {
        if (isDead) return;
        enemyAnimator.SetBool(Walk, true);
        canMove = true;
    }

    protected override void OnFrame()
    {
        if (!canMove) return;
        Vector3 p = PlayerController.Instance.GetPostion();
        Vector3 e = Transform.Position;
        if (MathF.Abs(p.X - e.X) + MathF.Abs(p.Y - e.Y) + MathF.Abs(p.Z - e.Z) < CloseRange)
        {
            if (!moveRestart)
            {
                vTime = 0f;
                startPos = e;
                moveRestart = true;
            }
            ApproachPlayer();
        }
        else WalkForward();
    }

    // ---- the walk: how far along it is and where the enemy looks (the legs' gait is the pose driver's) ----

    /// <summary>How slow the walk is: <see cref="vTime"/> grows by the fixed tick × <see cref="speed"/> / this every frame.</summary>
    private const float WalkSlowness = 45f;

    /// <summary>An enemy looks at a point this far above itself, so it leans into the walk.</summary>
    private const float LookHeight = 4f;

    /// <summary>Approaching, it looks at a point this far behind the player (towards the route's start).</summary>
    private const float ApproachLookBehind = 7f;

    private void ApproachPlayer()
    {
        Vector3 e = Transform.Position;
        Vector3 p = PlayerController.Instance.GetPostion();
        Transform.Position = startPos + (new Vector3(p.X, e.Y, p.Z) - startPos) * MathUtil.Clamp01(vTime);
        AdvanceWalk();
        Vector3 m = PlayerMovement.Instance.Transform.Position;
        Transform.LookAt(new Vector3(m.X, Transform.Position.Y + LookHeight, m.Z - ApproachLookBehind));
    }

    private void WalkForward()
    {
        Vector3 e = Transform.Position;
        Vector3 p = PlayerController.Instance.GetPostion();
        Transform.Position = startPos + (new Vector3(e.X, e.Y, p.Z) - startPos) * MathUtil.Clamp01(vTime);
        AdvanceWalk();
        Transform.LookAt(new Vector3(e.X, e.Y + LookHeight, p.Z));
    }

    private void AdvanceWalk() => vTime += Context.Clock.FixedDeltaTime * speed / WalkSlowness;

    /// <summary>A body part has burst: the part's segment goes, or the enemy dies.</summary>
    public void DestroyBodyPart(bodyParts bodyPart)
    {
        if (orvelCor != null) orvelCor.Stop();
        orvelCor = Timer.RunAfter(TurnDelay, _turnToPlayer ??= TurnToPlayer);
        switch (bodyPart)
        {
            case bodyParts.SagKol1: RightHandBottemDone(); break;
            case bodyParts.SagKol3: RightHandDone(); break;
            case bodyParts.SolKol1: LeftHandBottemDone(); break;
            case bodyParts.SolKol3: LeftHandDone(); break;
            case bodyParts.SagBacak1: RightLegBottemDone(); break;
            case bodyParts.SagBacak3: RightLegDone(); break;
            case bodyParts.SolBacak1: LeftLegBottemDone(); break;
            case bodyParts.SolBacak3: LeftLegDone(); break;
            case bodyParts.Body1:
            case bodyParts.Body3: UpperBodyDone(); break;
            case bodyParts.Head: HeadDone(); break;
        }
    }

    public void RightHandBottemDone()
    {
        Damaged();
        Hide(kollar[1]);
    }

    public void RightHandDone()
    {
        Hide(kollar[3]);
        Damaged();
        Hide(kollar[1]);
    }

    public void LeftHandBottemDone()
    {
        Damaged();
        Hide(kollar[0]);
    }

    public void LeftHandDone()
    {
        Hide(kollar[2]);
        Damaged();
        Hide(kollar[0]);
    }

    public void RightLegBottemDone()
    {
        if (!TakeLeg()) return;
        Hide(ayaklar[1]);
        Damaged();
    }

    public void RightLegDone()
    {
        if (!TakeLeg()) return;
        Hide(ayaklar[3]);
        Hide(ayaklar[1]);
        Damaged();
    }

    public void LeftLegBottemDone()
    {
        if (!TakeLeg()) return;
        Hide(ayaklar[0]);
        Damaged();
    }

    public void LeftLegDone()
    {
        if (!TakeLeg()) return;
        Damaged();
        Hide(ayaklar[2]);
        Hide(ayaklar[0]);
    }

    public void UpperBodyDone()
    {
        canMove = false;
        enemyAnimator.Enabled = false;
        skinMeshes.Material = bodyMaterials[2];
        Hide(headUpperBody[1]);
        KillBot();
    }

    public void HeadDone()
    {
        canMove = false;
        enemyAnimator.Enabled = false;
        Hide(headUpperBody[0]);
        skinMeshes.Material = bodyMaterials[2];
        KillBot();
    }

    /// <summary>A leg goes only while one is still standing; then one fewer stands.</summary>
    private bool TakeLeg()
    {
        int legs = enemyAnimator.GetInteger(LegNumber);
        if (legs < 1) return false;
        enemyAnimator.SetInteger(LegNumber, legs - 1);
        return true;
    }

    private void Damaged() => skinMeshes.Material = bodyMaterials[1];

    private static void Hide(SceneObject segment) => segment.Transform.LocalScale = Vector3.Zero;

    /// <summary>Dies once: grey, still, and one enemy fewer for its stage.</summary>
    public void KillBot()
    {
        if (isDead) return;
        isDead = true;
        canMove = false;
        bodyMesh.Material = grayScaleMaterial;
        Context.PlayEvents.Raise(new EnemyDown(this));
        PlayerMovement.Instance.KillStageEnemies(myStageNumber);
    }

    /// <summary>The enemy has reached the player: punch.</summary>
    public void Fail()
    {
        enemyAnimator.SetTrigger(Punching);
        Context.PlayEvents.Raise(new EnemyReachedPlayer(this));
        EndGameManager.Instance.Fail();
    }

    /// <summary>A part has started to burst: damaged skin, and the enemy walks from now on.</summary>
    public void ChangeBodyImage()
    {
        skinMeshes.Material = bodyMaterials[1];
        canMove = true;
        enemyAnimator.SetBool(Walk, true);
    }

    /// <summary>The enemy's stage is cleared: its fallen body stops moving a little later.</summary>
    public void MkKinematic() => StartRoutine(FreezeBodies());

    private FreezeSteps FreezeBodies() =>
        _freeze.Idle(this, static owner => new FreezeSteps(owner));

    private readonly RoutineStepsSet<FreezeSteps> _freeze = new();

    private sealed class FreezeSteps(EnemyController enemy) : DelayedStep
    {
        protected override float Delay => FreezeDelay;

        protected override void Act()
        {
            List<Rigidbody> bodies = enemy._bodies;
            bodies.Clear();
            enemy.SceneObject.GetComponentsInChildren(bodies);
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].Velocity = Vector3.Zero;
                bodies[i].AngularVelocity = Vector3.Zero;
                bodies[i].IsKinematic = true;
            }
        }
    }
}
