using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Timer = OrvelSDK.Timer;

namespace Snapfruit.Game;

/// <summary>
/// A pooled rubber band. A straight launch puts it at its start point and moves it on every physics
/// tick in a straight line at <see cref="moveSpeed"/>, physics forces kept off it; touching anything
/// drops it out of straight flight to fall under gravity. Three seconds after a launch it goes back to
/// rest (hidden at its start point). A body part that counts the band marks it <see cref="isHitted"/>.
/// </summary>
public sealed class RubberBullets : Component
{
    public const string Tag = "Bullet";

    /// <summary>Seconds from a launch to the return to rest.</summary>
    public const float RestDelay = 3f;

    private const float Deg2Rad = 0.017453292f;
    private static readonly Vector3 LaunchEuler = new(0f, 0f, -75f);

    /// <summary>Launch elevation of the ballistic launch, degrees.</summary>
    public float initialAngle;
    public Rigidbody? rigid;
    /// <summary>The pending return to rest.</summary>
    public OrvelCoroutine? orvelCor;
    /// <summary>Its world position is the band's start point.</summary>
    public SceneObject generationPos = null!;
    /// <summary>A body part has counted this band since its last launch.</summary>
    public bool isHitted;
    public float moveSpeed = 50f;
    /// <summary>The band is in straight flight.</summary>
    public bool canMove;
    /// <summary>Unit direction of straight flight.</summary>
    public Vector3 target;

    private Action? _backToRest;

    protected override void OnStart()
    {
        List<Material> materials = MaterialPool.Instance.materials;
        int pick = Context.Random.Next(0, materials.Count);
        GetComponent<MeshRenderer>()!.Material = materials[pick];
    }

    protected override void OnPhysicsTick()
    {
        if (canMove) Transform.Position += target * (moveSpeed * Context.Clock.FixedDeltaTime);
    }

    /// <summary>Straight launch from the start point towards <paramref name="targetVec"/>.</summary>
    public void ShootRubber(Vector3 targetVec)
    {
        rigid = GetComponent<Rigidbody>()!;
        rigid.IsKinematic = true;
        rigid.UseGravity = false;
        rigid.Constraints = RigidbodyConstraints.FreezeAll;
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        Transform.Position = generationPos.Transform.Position;
        orvelCor?.Stop();
        isHitted = false;
        Transform.LocalEulerAngles = LaunchEuler;
        rigid.IsKinematic = false;
        target = MathUtil.SafeNormalize(targetVec - Transform.Position);
        canMove = true;
    }

    /// <summary>Ballistic launch towards <paramref name="Target"/> at <paramref name="Angle"/> degrees of elevation.</summary>
    public void ShootRubber(Vector3 Target, float Angle)
    {
        initialAngle = Angle;
        rigid = GetComponent<Rigidbody>()!;
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;

        Transform.Position = generationPos.Transform.Position;
        orvelCor?.Stop();
        Transform.LocalEulerAngles = LaunchEuler;
        rigid.IsKinematic = false;

        float gravity = Context.Physics.Gravity.Length();
        Vector3 p = Transform.Position;
        float distance = Vector3.Distance(new Vector3(Target.X, 0f, Target.Z), new Vector3(p.X, 0f, p.Z));
        if (distance == 0f) distance = 15f;
        float angle = initialAngle * Deg2Rad;

        float speed = MathF.Sqrt(0.5f * gravity * distance * distance / MathF.Abs(distance * MathF.Tan(angle) + p.Y - Target.Y)) / MathF.Cos(angle);
        float vy = speed * MathF.Sin(angle);
        float vz = speed * MathF.Cos(angle);
        if (float.IsNaN(vz))
        {
            vy = 0f;
            vz = 60f;
        }

        float turn = UnsignedAngle(Vector3.UnitZ, new Vector3(Target.X - p.X, 0f, Target.Z - p.Z));
        Vector3 velocity = Vector3.Transform(new Vector3(0f, vy, vz), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Deg2Rad));
        if (Target.X < generationPos.Transform.Position.X) velocity.X = -velocity.X;

        rigid.AddForce(velocity * rigid.Mass, ForceMode.Impulse);
    }

    protected override void OnCollisionContact(Collision collision)
    {
        canMove = false;
        if (rigid == null) return; // never launched
        rigid.UseGravity = true;
        rigid.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>Schedules the return to rest <see cref="RestDelay"/> seconds from now.</summary>
    public void DeActiveRubber()
    {
        _backToRest ??= BackToRest;
        orvelCor = Timer.RunAfter(RestDelay, _backToRest);
    }

    /// <summary>Back to rest now, the pending return dropped: a band of the last level lands on nothing in the next.</summary>
    public void Rest()
    {
        orvelCor?.Stop();
        orvelCor = null;
        BackToRest();
    }

    private void BackToRest()
    {
        Rigidbody body = rigid ?? GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
        Transform.Position = generationPos.Transform.Position;
        Transform.LocalEulerAngles = Vector3.Zero;
        canMove = false;
    }

    /// <summary>Angle in degrees between two vectors, 0 to 180; 0 when either is zero.</summary>
    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
