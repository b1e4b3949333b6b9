using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// The layers of the pose that are drawn only (<see cref="Renderer.DrawOffset"/>): the colliders stay
/// where the gait put them, so nothing here can change what a band hits or when the player is reached.
/// Over the gait: a struck limb's flick; the reach, when this enemy reaches the player (the
/// <see cref="EnemyReachedPlayer"/> play event), an arm thrown up with the fist shaking over the head
/// until the level is rebuilt; and while the level waits for its first click, a slow sway of the whole
/// figure about its feet (<see cref="TitleIdle"/>), out of step with the others.
/// </summary>
public sealed partial class EnemyPoseDriver : IListener<EnemyReachedPlayer>
{
    /// <summary>How long the arm takes to go up, and the fist's shake once it is there.</summary>
    public const float ReachRaiseTime = 0.12f;
    private const float ReachShakeDegrees = 9f, ReachShakePace = 21f;

    /// <summary>The raised arm: the upper arm up and forwards over the head, the forearm bent up from it.</summary>
    private const float ReachUpperPitch = -172f, ReachElbow = -20f, ReachSpread = 22f;

    /// <summary>The title's sway: degrees side to side and forwards, and how long one sway takes.</summary>
    public const float IdleRollDegrees = 2.4f, IdlePitchDegrees = 1.2f, IdleSwaySeconds = 3.4f;

    private float _reach = -1f;
    private bool _reachRight;
    private float _idleTime;
    private TitleIdle? _title;
    /// <summary>Renderers of the figure that are not a zone's own (the eyes on the head).</summary>
    private Renderer[] _attached = [];

    /// <summary>True from the moment this enemy reaches the player until it is shown again.</summary>
    public bool IsReaching => _reach >= 0f;

    /// <summary>Listens for this enemy's reach and takes the figure's renderers, once, while the scene is built.</summary>
    public void Attach(EngineContext context)
    {
        context.PlayEvents.Listen<EnemyReachedPlayer>(this);
        _renderers ??= FindRenderers();
        var attached = new List<Renderer>();
        foreach (Renderer r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (Array.IndexOf(_renderers, r) < 0) attached.Add(r);
        _attached = attached.ToArray();
        _title = TitleIdle.Of(context);
    }

    void IListener<EnemyReachedPlayer>.Handle(in EnemyReachedPlayer e)
    {
        if (!ReferenceEquals(e.Enemy.SceneObject, SceneObject) || _reach >= 0f) return;
        _reach = 0f;
        // The arm that is still there; the right one when both are.
        _reachRight = zones[(int)bodyParts.SagKol3].SceneObject.ActiveSelf || !zones[(int)bodyParts.SolKol3].SceneObject.ActiveSelf;
    }

    private void ResetDrawnLayers()
    {
        _reach = -1f;
        _idleTime = Transform.GetSiblingIndex() * 0.37f * IdleSwaySeconds;
    }

    /// <summary>Every zone's drawn offset for this frame: its flick, the reach on the raised arm, and the title's sway over all.</summary>
    private void DrawLayers(in BodyPose pose, float deltaTime)
    {
        _renderers ??= FindRenderers();
        Matrix4x4 sway = IdleSway(deltaTime);
        if (_reach >= 0f) _reach += deltaTime;
        bodyParts reachUpper = _reachRight ? bodyParts.SagKol3 : bodyParts.SolKol3;
        bodyParts reachLower = _reachRight ? bodyParts.SagKol1 : bodyParts.SolKol1;
        Matrix4x4 reachUpperOffset = Matrix4x4.Identity, reachLowerOffset = Matrix4x4.Identity;
        if (_reach >= 0f) Reach(pose, out reachUpperOffset, out reachLowerOffset);

        for (int i = 0; i < _renderers.Length; i++)
        {
            var part = (bodyParts)i;
            Matrix4x4 offset;
            if (_reach >= 0f && part == reachUpper) offset = reachUpperOffset;
            else if (_reach >= 0f && part == reachLower) offset = reachLowerOffset;
            else offset = FlickOffset(part);
            if (_renderers[i] is { } r) r.DrawOffset = offset * sway;
        }
        for (int i = 0; i < _attached.Length; i++) _attached[i].DrawOffset = sway;
    }

    /// <summary>A struck segment's swing about its joint; a struck upper arm or leg swings the lower one with it.</summary>
    private Matrix4x4 FlickOffset(bodyParts part) => part switch
    {
        bodyParts.SagKol1 => Swing(part) * Swing(bodyParts.SagKol3),
        bodyParts.SolKol1 => Swing(part) * Swing(bodyParts.SolKol3),
        bodyParts.SagBacak1 => Swing(part) * Swing(bodyParts.SagBacak3),
        bodyParts.SolBacak1 => Swing(part) * Swing(bodyParts.SolBacak3),
        bodyParts.SagKol3 or bodyParts.SolKol3 or bodyParts.SagBacak3 or bodyParts.SolBacak3 => Swing(part),
        _ => Matrix4x4.Identity,
    };

    /// <summary>
    /// The raised arm as offsets from where the gait put it: the arm's placement if the pose had thrown it
    /// up (shaking once it is there), against its placement now.
    /// </summary>
    private void Reach(in BodyPose pose, out Matrix4x4 upperOffset, out Matrix4x4 lowerOffset)
    {
        float k = EaseOut(_reach / ReachRaiseTime);
        float shake = _reach > ReachRaiseTime ? ReachShakeDegrees * MathF.Sin((_reach - ReachRaiseTime) * ReachShakePace) : 0f;
        float side = _reachRight ? 1f : -1f;
        float gaitArm = _reachRight ? pose.RightArm : pose.LeftArm;
        float gaitElbow = _reachRight ? pose.RightElbow : pose.LeftElbow;
        float pitch = gaitArm + (ReachUpperPitch - gaitArm) * k + shake;
        float spread = pose.ArmSpread + (ReachSpread - pose.ArmSpread) * k;
        float elbow = gaitElbow + (ReachElbow - gaitElbow) * k;

        Quaternion torso = MathUtil.Euler(pose.Lean, 0f, pose.Roll);
        Vector3 chestBase = new Vector3(0f, pose.HipHeight, 0f) + Vector3.Transform(new Vector3(0f, EnemyGeometry.BellyHeight, 0f), torso);
        Vector3 joint = chestBase + Vector3.Transform(new Vector3(side * EnemyGeometry.ShoulderX, EnemyGeometry.ChestHeight - EnemyGeometry.ShoulderDrop, 0f), torso);
        Quaternion upper = torso * MathUtil.Euler(pitch, 0f, side * spread);
        Quaternion lower = upper * MathUtil.Euler(elbow, 0f, 0f);
        Vector3 elbowAt = joint + Vector3.Transform(new Vector3(0f, -EnemyGeometry.UpperArmLength, 0f), upper);

        bodyParts upperPart = _reachRight ? bodyParts.SagKol3 : bodyParts.SolKol3;
        bodyParts lowerPart = _reachRight ? bodyParts.SagKol1 : bodyParts.SolKol1;
        upperOffset = OffsetTo(zones[(int)upperPart], joint, upper);
        lowerOffset = OffsetTo(zones[(int)lowerPart], elbowAt, lower);
    }

    /// <summary>The drawn offset that shows <paramref name="zone"/> at a placement under the rig instead of its own.</summary>
    private Matrix4x4 OffsetTo(Transform zone, Vector3 localPosition, Quaternion localRotation)
    {
        Matrix4x4 wanted = Matrix4x4.CreateScale(zone.LocalScale) * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition) * rig.LocalToWorld;
        return Matrix4x4.Invert(zone.LocalToWorld, out Matrix4x4 inverse) ? inverse * wanted : Matrix4x4.Identity;
    }

    /// <summary>The title's sway of the whole figure about its feet, as strong as the title's idling is now.</summary>
    private Matrix4x4 IdleSway(float deltaTime)
    {
        float amount = _title?.Amount ?? 0f;
        if (amount <= 0f) return Matrix4x4.Identity;
        _idleTime = (_idleTime + deltaTime) % (IdleSwaySeconds * 64f);
        float a = _idleTime / IdleSwaySeconds * MathF.Tau;
        float roll = amount * IdleRollDegrees * MathF.Sin(a), pitch = amount * IdlePitchDegrees * MathF.Sin(2f * a + 0.8f);
        Vector3 feet = Transform.Position;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Transform.Forward, roll * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Transform.Right, pitch * MathUtil.Deg2Rad);
        return Matrix4x4.CreateTranslation(-feet) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(feet);
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
