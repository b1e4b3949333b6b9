using System.Numerics;

namespace Snapfruit.Engine;

public enum FollowOffsetSpace
{
    /// <summary>The offset turns with the follow target (an offset of (0, 2, −5) stays behind and above it).</summary>
    Target,

    /// <summary>The offset is a fixed world displacement from the follow target.</summary>
    World,
}

/// <summary>
/// A camera rig that drives the main camera (<see cref="RenderWorld.MainCamera"/>) at the end of the
/// late phase, after everything else has moved. Of the active, enabled virtual cameras the one with
/// the highest <see cref="Priority"/> is live (on a tie, the one switched on last).
///
/// Each frame the live one moves the main camera from where it is towards its wanted pose: position
/// <see cref="Follow"/> + <see cref="FollowOffset"/> (its own position without a follow target),
/// rotation looking at <see cref="LookAt"/> from the new position (its own rotation without a look-at
/// target). Damping is exponential, so the result does not depend on the frame rate: after
/// <see cref="PositionDamping"/> seconds 99 % of a still gap is closed; 0 jumps at once. Because the
/// camera moves from wherever it is, switching between virtual cameras blends smoothly, and when none
/// is live the main camera stays where it was left.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>ln 100: the damping time closes 99 % of a gap.</summary>
    private const float DampingRate = 4.6051702f;

    private static long s_enableCounter;
    private long _enabledStamp;
    private bool _snap;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 2f, -5f);
    public FollowOffsetSpace OffsetSpace { get; set; } = FollowOffsetSpace.Target;

    /// <summary>Seconds to close 99 % of the gap to the wanted position; 0: no smoothing.</summary>
    public float PositionDamping { get; set; } = 0.5f;

    /// <summary>Seconds to close 99 % of the gap to the wanted rotation; 0: no smoothing.</summary>
    public float RotationDamping { get; set; } = 0.5f;

    public int Priority { get; set; } = 10;

    /// <summary>Whether this one drove the main camera in the last frame.</summary>
    public bool IsLive { get; private set; }

    /// <summary>The position the main camera is heading for.</summary>
    public Vector3 WantedPosition
    {
        get
        {
            Transform? f = Follow;
            if (f == null) return Transform.Position;
            return f.Position + (OffsetSpace == FollowOffsetSpace.Target ? Vector3.Transform(FollowOffset, f.Rotation) : FollowOffset);
        }
    }

    /// <summary>The next time this one drives the camera, it jumps to the wanted pose without damping.</summary>
    public void SnapToTarget() => _snap = true;

    /// <summary>Fraction of a gap closed in <paramref name="deltaTime"/> with a damping of <paramref name="damping"/> seconds.</summary>
    public static float DampFraction(float damping, float deltaTime)
    {
        if (damping <= 0f) return 1f;
        if (deltaTime <= 0f) return 0f;
        return 1f - MathF.Exp(-DampingRate * deltaTime / damping);
    }

    private void Drive(Camera camera, float deltaTime)
    {
        Transform ct = camera.Transform;
        bool snap = _snap;
        _snap = false;
        Vector3 position = Vector3.Lerp(ct.Position, WantedPosition, snap ? 1f : DampFraction(PositionDamping, deltaTime));
        Quaternion wanted = Transform.Rotation;
        if (LookAt != null)
        {
            Vector3 look = LookAt.Position - position;
            wanted = look.LengthSquared() > 1e-10f ? MathUtil.LookRotation(look, Vector3.UnitY) : ct.Rotation;
        }
        Quaternion rotation = Quaternion.Slerp(ct.Rotation, wanted, snap ? 1f : DampFraction(RotationDamping, deltaTime));
        ct.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
    }

    protected internal override void OnCreate() => Rig.Join(this);

    protected internal override void OnEnabled() => _enabledStamp = Interlocked.Increment(ref s_enableCounter);

    protected internal override void OnDisabled() => IsLive = false;

    protected internal override void OnDestroyed() => Rig.Leave(this);

    private LateSystem<VirtualCamera> Rig => Context.FollowCameras;

    internal static readonly Action<LateSystem<VirtualCamera>> RunAll = DriveMain;

    private static void DriveMain(LateSystem<VirtualCamera> rigs)
    {
        VirtualCamera? live = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            VirtualCamera? v = rigs[i];
            if (v == null) continue;
            v.IsLive = false;
            if (!v.IsActiveAndEnabled) continue;
            if (live == null || v.Priority > live.Priority || (v.Priority == live.Priority && v._enabledStamp > live._enabledStamp)) live = v;
        }
        if (live == null) return;
        Camera? main = rigs.Context.Render.MainCamera;
        if (main == null) return;
        live.IsLive = true;
        try { live.Drive(main, rigs.Context.Clock.DeltaTime); }
        catch (Exception e) { rigs.Context.Log.Exception(e, $"follow camera {live}"); }
    }
}
