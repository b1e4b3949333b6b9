using System.Numerics;
using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Turns the player's touch into shots: a press casts a ray from the main camera through the touched
/// point, the gun turns towards what it hits and a volley of twelve bands leaves for that point, one
/// band per step, from the band pool. No new shot is taken while a volley runs. Also tells the enemies
/// where the player is.
/// </summary>
public sealed class PlayerController : Singleton<PlayerController>
{
    /// <summary>Bands in one volley.</summary>
    public const int BandsPerVolley = 12;

    /// <summary>Wait after each band of a volley (a timed wait, so one frame in practice).</summary>
    public const float WaitBetweenBands = 0.005f;

    /// <summary>Wait after the last band before shooting is allowed again.</summary>
    public const float CoolDown = 0.75f;

    /// <summary>How far along the ray a shot that hits nothing is aimed.</summary>
    public const float MissDistance = 20f;

    public bool isClicked;
    /// <summary>The gun model, turned towards the aimed point.</summary>
    public SceneObject Gun = null!;
    /// <summary>The aiming ray's length unless a scene sets another.</summary>
    public const float DefaultRange = 100f;
    /// <summary>Longest aiming ray, world units.</summary>
    public float range = DefaultRange;
    /// <summary>The gun's animation, played at every shot.</summary>
    public LegacyAnimation rollingAnimation = null!;
    public bool canShoot;
    /// <summary>The band pool; each carries <see cref="RubberBullets"/>.</summary>
    public SceneObject[] rubbers = Array.Empty<SceneObject>();
    /// <summary>Running index into <see cref="rubbers"/>, used modulo the pool size.</summary>
    public int rubberCount;
    public int layer_mask;
    /// <summary>The volley under way, if any.</summary>
    public Routine? myCor;

    /// <summary>
    /// Prepares aiming for a level: the volley under way stops, every band of the pool is put back at
    /// rest, and shooting stays locked until the player's first tap.
    /// </summary>
    public void Init()
    {
        layer_mask = Layers.GetMask("Enemy", "Default", "BodyParts");
        if (myCor != null) StopRoutine(myCor);
        for (int i = 0; i < rubbers.Length; i++) rubbers[i].GetComponent<RubberBullets>()?.Rest();
        canShoot = false;
        Gun.Transform.EulerAngles = new Vector3(6f, 0f, 0f);
    }

    /// <summary>A volley is under way or cooling down: a press now fires nothing.</summary>
    public bool Reloading => myCor is { IsFinished: false };

    protected override void OnFrame()
    {
        Input input = Context.Input;
        if (input.GetPointerDown() && !canShoot && Reloading) Context.PlayEvents.Raise(new DryFire(input.PointerPosition));
        if (input.GetPointerDown() && !isClicked && canShoot)
        {
            Shoot();
            canShoot = false;
            isClicked = true;
        }
        if (input.GetPointer() && isClicked && canShoot)
        {
            canShoot = false;
            Shoot();
            return;
        }
        if (input.GetPointerUp()) isClicked = false;
    }

    public void SetCanShoot(bool current) => canShoot = current;

    /// <summary>World position of the player (this component's scene object).</summary>
    public Vector3 GetPostion() => Transform.Position;

    private void Shoot()
    {
        rollingAnimation.Play();
        Ray ray = Camera.Main!.ScreenPointToRay(Context.Input.PointerPosition);
        if (Context.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, range, layer_mask))
        {
            Gun.Transform.LookAt(hit.Point);
            if (myCor != null) StopRoutine(myCor);
            myCor = StartRoutine(ShootingRubber(hit.Point));
            rubberCount++;
            Context.PlayEvents.Raise(new VolleyFired(hit.Point, BandsPerVolley));
        }
        else
        {
            rubbers[rubberCount % rubbers.Length].SetActive(true);
            if (myCor != null) StopRoutine(myCor);
            Vector3 aimed = ray.GetPoint(MissDistance);
            myCor = StartRoutine(ShootingRubber(aimed));
            Context.PlayEvents.Raise(new VolleyFired(aimed, BandsPerVolley));
        }
        if (rubberCount > rubbers.Length - 1) rubberCount = 0;
    }

    /// <summary>The volley: twelve bands towards <paramref name="hitPoint"/>, then the cool-down.</summary>
    public IEnumerator<Wait> ShootingRubber(Vector3 hitPoint)
    {
        // One volley object, fired again and again (a new one only should a volley be asked for while one flies).
        Volley volley = _volley.Idle(this, static owner => new Volley(owner));
        volley.hitPoint = hitPoint;
        return volley;
    }

    private readonly RoutineStepsSet<Volley> _volley = new();

    private sealed class Volley(PlayerController owner) : RoutineSteps
    {
        public Vector3 hitPoint;
        private int _fired;
        private bool _cooled;

        protected override void Begin()
        {
            _fired = 0;
            _cooled = false;
        }

        protected override bool Advance(out Wait wait)
        {
            if (_fired < BandsPerVolley)
            {
                SceneObject band = owner.rubbers[owner.rubberCount % owner.rubbers.Length];
                band.SetActive(true);
                RubberBullets bullet = band.GetComponent<RubberBullets>()!;
                bullet.ShootRubber(hitPoint);
                bullet.DeActiveRubber();
                owner.Context.PlayEvents.Raise(new BandLaunched(_fired, hitPoint));
                owner.rubberCount++;
                _fired++;
                wait = Wait.ForSeconds(WaitBetweenBands);
                return true;
            }
            if (!_cooled)
            {
                _cooled = true;
                wait = Wait.ForSeconds(CoolDown);
                return true;
            }
            owner.canShoot = true;
            owner.isClicked = false;
            owner.Context.PlayEvents.Raise(default(GunReady));
            wait = default;
            return false;
        }
    }
}
