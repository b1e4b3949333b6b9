using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// A hit zone of an enemy. It counts the bands that strike it and shows three rings per band from a
/// ring set it borrows on the first band. The fifth band makes the part burst: it squeezes for about a
/// second, an effect plays, the enemy loses the part and the ring set goes back. The first band also
/// opens a one-second window; if the part has not started to burst when it closes, rings and count are
/// cleared.
/// </summary>
public sealed class BodyPartDetector : Component
{
    public const int RingsPerBand = 3;
    public const int BandsToBurst = 5;
    public const float HitWindow = 1f;

    /// <summary>Seconds of game time a part squeezes before it bursts.</summary>
    public const float SqueezeTime = 1f;

    /// <summary>The <see cref="skinNumber"/> that addresses blend shape 0.</summary>
    public const int FirstShapeAlias = 16;

    /// <summary>The mesh this part squeezes.</summary>
    public SkinnedMeshRenderer skinMeshRenderer = null!;
    /// <summary>An extra effect of this part, played at the burst.</summary>
    public ParticleSystem? myParticle;
    /// <summary>Blend-shape index of the squeeze; 16 addresses blend shape 0.</summary>
    public int skinNumber;
    public EnemyController enemyController = null!;
    /// <summary>Hidden while the part is whole, shown at the burst.</summary>
    public SceneObject? bone;
    /// <summary>Bands counted.</summary>
    public int rubberCount;
    /// <summary>The burst has been decided.</summary>
    public bool exploded;
    /// <summary>The burst routine has begun.</summary>
    public bool explodeStarted;
    /// <summary>Head kind: 0 for every non-head part and the pumpkin head, 1 or 2 for the other heads.</summary>
    public int headType;
    /// <summary>The ring set on loan.</summary>
    public RubberController? rubber_;
    /// <summary>The burst routine.</summary>
    public Routine? myCor;
    /// <summary>The hit window.</summary>
    public Routine? myCor2;
    public bodyParts myBodyPart;

    /// <summary>Blend-shape index of the squeeze on <see cref="skinMeshRenderer"/>.</summary>
    public int SqueezeShape => skinNumber == FirstShapeAlias ? 0 : skinNumber;

    // A part is first hit in the middle of play: what a hit needs is made with the part, the routine
    // objects and room for the borrowed ring set among its children.
    protected override void OnCreate()
    {
        _hitWindow.Reserve(this, NewHitWindow, this);
        _burst.Reserve(this, NewBurst, this);
        Transform.ReserveChildren(Transform.ChildCount + 1);
    }

    /// <summary>Makes the part whole again, when the level is laid out.</summary>
    public void Init()
    {
        explodeStarted = false;
        bone?.SetActive(false);
        if (myCor != null)
        {
            StopRoutine(myCor);
            myCor = null;
        }
        if (myCor2 != null)
        {
            StopRoutine(myCor2);
            myCor2 = null;
        }
        exploded = false;
        GetComponent<Collider>()!.Enabled = true;
        rubber_ = null;
        rubberCount = 0;
    }

    protected override void OnCollisionContact(Collision collision)
    {
        SceneObject other = collision.Collider.SceneObject;
        if (!other.CompareTag(RubberBullets.Tag)) return;
        RubberBullets? band = other.GetComponent<RubberBullets>();
        if (band == null || band.isHitted) return;
        band.isHitted = true;
        rubber_ ??= RubberPollManager.Instance.GetRubber(SceneObject, (int)myBodyPart);
        other.SetActive(false);
        HitFunction();
        for (int i = 0; i < RingsPerBand; i++) rubber_.ShowRubber();
        Vector3 point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Context.PlayEvents.Raise(new BandLanded(this, rubberCount, point));
    }

    /// <summary>The head kind of this part's enemy, read from the head zone (the first of the enemy's zones).</summary>
    public int HeadKind
    {
        get
        {
            Transform? zones = Transform.Parent;
            BodyPartDetector? head = zones is { ChildCount: > 0 } ? zones.GetChild(0).SceneObject.GetComponent<BodyPartDetector>() : null;
            return head?.headType ?? headType;
        }
    }

    /// <summary>The middle of the part in the world: the head's centre, a limb's or the body's capsule middle.</summary>
    public Vector3 Centre =>
        myBodyPart != bodyParts.Head && GetComponent<CapsuleCollider>() is { } capsule ? capsule.WorldCenter : Transform.Position;

    /// <summary>Counts a band; opens the hit window on the first and starts the burst on the fifth.</summary>
    public void HitFunction()
    {
        rubberCount++;
        myCor2 ??= StartRoutine(BulletTimer());
        if (myCor == null && rubberCount >= BandsToBurst)
        {
            myCor = StartRoutine(ExplodeAnimation());
            exploded = true;
        }
    }

    /// <summary>The hit window: unless the part is bursting by then, clear rings and count after a second.</summary>
    public IEnumerator<Wait> BulletTimer() => _hitWindow.Idle(this, NewHitWindow);

    /// <summary>The squeeze and the burst.</summary>
    public IEnumerator<Wait> ExplodeAnimation() => _burst.Idle(this, NewBurst);

    // A part is hit and bursts again in every level: its two routines are objects run again, not new ones.
    private readonly RoutineStepsSet<HitWindowSteps> _hitWindow = new();
    private readonly RoutineStepsSet<BurstSteps> _burst = new();
    private static readonly Func<BodyPartDetector, HitWindowSteps> NewHitWindow = static owner => new HitWindowSteps(owner);
    private static readonly Func<BodyPartDetector, BurstSteps> NewBurst = static owner => new BurstSteps(owner);

    private sealed class HitWindowSteps(BodyPartDetector part) : DelayedStep
    {
        protected override float Delay => HitWindow;

        protected override void Act()
        {
            if (part.exploded) return;
            if (part.rubber_ != null) RubberPollManager.Instance.ResetRubber(part.rubber_);
            part.skinMeshRenderer.SetBlendShapeWeight(part.SqueezeShape, 0f);
            part.rubberCount = 0;
            part.rubber_ = null;
        }
    }

    private sealed class BurstSteps(BodyPartDetector part) : RoutineSteps
    {
        private const int Starting = 0, Squeezing = 1, Done = 2;
        private int _state;
        private float _t;

        protected override void Begin() => _state = Starting;

        protected override bool Advance(out Wait wait)
        {
            wait = default;
            if (_state == Starting)
            {
                if (part.explodeStarted)
                {
                    _state = Done;
                    wait = Wait.NextFrame;
                    return true;
                }
                part.exploded = true;
                part.explodeStarted = true;
                if (part.myCor2 != null) part.StopRoutine(part.myCor2);
                _t = 0f;
                part.enemyController.ChangeBodyImage();
                part.Context.PlayEvents.Raise(new PartSqueezed(part));
                _state = Squeezing;
            }
            if (_state == Squeezing)
            {
                if (_t < SqueezeTime)
                {
                    float w = 100f * _t / SqueezeTime;
                    _t += part.Context.Clock.DeltaTime;
                    part.skinMeshRenderer.SetBlendShapeWeight(part.SqueezeShape, w);
                    wait = Wait.ForSeconds(0.01f);
                    return true;
                }
                _state = Done;
                part.bone?.SetActive(true);
                EffectPoolManager.Instance.PlayEffect(part.Transform.Parent!.SceneObject, part.myBodyPart);
                part.Context.PlayEvents.Raise(new PartBurst(part.enemyController, part, part.myBodyPart, part.HeadKind, part.Centre));
                part.myParticle?.Play();
                part.enemyController.DestroyBodyPart(part.myBodyPart);
                part.GetComponent<Collider>()!.Enabled = false;
                if (part.rubber_ != null) RubberPollManager.Instance.ResetRubber(part.rubber_);
            }
            return false;
        }
    }
}
