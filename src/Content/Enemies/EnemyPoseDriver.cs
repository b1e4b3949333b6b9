using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// The enemy's animation, posed from the animator's parameters every frame while the animator is on:
/// standing and breathing, walking ("Walk"), limping on one leg or crawling on the arms as
/// "LegNumber" falls, and a double punch ("Punching"). It places the hit zones under their parent and
/// holds their bodies to the pose (<see cref="Rigidbody.HoldPose"/>); with the animator off it does
/// nothing and the zones fall as a ragdoll held by their joints. It also gives the animator its starting values whenever the
/// enemy is shown again, as an animator controller would.
/// </summary>
public sealed class EnemyPoseDriver : Component, IPoseDriver
{
    /// <summary>Legs standing when an enemy is shown.</summary>
    public const int StartLegs = 2;

    private const float PunchLength = 0.6f;
    private static readonly int WalkId = Animator.StringToHash(EnemyController.Walk);
    private static readonly int LegNumberId = Animator.StringToHash(EnemyController.LegNumber);
    private static readonly int PunchingId = Animator.StringToHash(EnemyController.Punching);

    /// <summary>The hit zones' parent; kept upright about the vertical axis whatever the enemy's pitch.</summary>
    public Transform rig = null!;
    /// <summary>The zones indexed by <see cref="bodyParts"/> value (the head is placed by <see cref="HeadFollow"/>).</summary>
    public Transform[] zones = Array.Empty<Transform>();
    /// <summary>Bodies of the posed zones, stilled after each pose.</summary>
    public Rigidbody[] bodies = Array.Empty<Rigidbody>();
    public Animator animator = null!;

    private float _phase;
    private float _punch;
    private readonly float[] _flickAmplitude = new float[(int)bodyParts.Head + 1];
    private Renderer?[]? _renderers;
    private readonly float[] _flickAge = new float[(int)bodyParts.Head + 1];

    /// <summary>A band landed on <paramref name="part"/>: it swings by <paramref name="degrees"/> and springs back.</summary>
    public void Flick(bodyParts part, float degrees)
    {
        int i = (int)part;
        if ((uint)i >= (uint)_flickAmplitude.Length) return;
        _flickAmplitude[i] = degrees;
        _flickAge[i] = 0f;
    }

    /// <summary>The flick of <paramref name="part"/> now, degrees: a damped swing.</summary>
    public float FlickAngle(bodyParts part)
    {
        int i = (int)part;
        float a = _flickAmplitude[i];
        if (a == 0f) return 0f;
        float t = _flickAge[i];
        return a * MathF.Exp(-FeelTuning.FlickDecay * t) * MathF.Cos(FeelTuning.FlickFrequency * t);
    }

    protected override void OnEnabled() => animator.SetInteger(LegNumberId, StartLegs);

    public void Pose(Animator source, float deltaTime)
    {
        bool walking = source.GetBool(WalkId);
        int legs = source.GetInteger(LegNumberId);
        if (source.ConsumeTrigger(PunchingId)) _punch = PunchLength;
        _punch = MathF.Max(0f, _punch - deltaTime);

        for (int i = 0; i < _flickAge.Length; i++)
        {
            if (_flickAmplitude[i] == 0f) continue;
            _flickAge[i] += deltaTime;
            if (_flickAge[i] > 0.6f) _flickAmplitude[i] = 0f;
        }

        float rate = !walking ? 1.6f : legs >= 2 ? 7f : legs == 1 ? 5f : 3.5f;
        _phase = (_phase + deltaTime * rate) % (MathF.Tau * 64f);
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);

        Vector3 forward = Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        rig.Rotation = MathUtil.Euler(0f, yaw, 0f);

        // Angles in degrees: positive pitch tilts a hanging segment backwards, negative forwards.
        float hipHeight = EnemyGeometry.HipHeight, lean = 0f, roll = 0f;
        float rightLeg, leftLeg, rightKnee, leftKnee, rightArm, leftArm, rightElbow, leftElbow, armSpread = 8f;
        if (!walking)
        {
            hipHeight += 0.01f * s;
            rightLeg = leftLeg = 0f;
            rightKnee = leftKnee = 2f;
            rightArm = leftArm = 3f * s;
            rightElbow = leftElbow = -10f;
        }
        else if (legs >= 2)
        {
            hipHeight += 0.035f * MathF.Abs(c) - 0.02f;
            lean = 6f;
            rightLeg = -28f * s;
            leftLeg = 28f * s;
            rightKnee = 35f * MathF.Max(0f, s);
            leftKnee = 35f * MathF.Max(0f, -s);
            rightArm = 22f * s;
            leftArm = -22f * s;
            rightElbow = leftElbow = -25f;
        }
        else if (legs == 1)
        {
            // Hops on the leg that is left, leaning and flailing.
            hipHeight += 0.09f * MathF.Max(0f, s) - 0.04f;
            lean = 12f;
            roll = 9f * c;
            rightLeg = -10f * s;
            leftLeg = 10f * s;
            rightKnee = leftKnee = 15f + 15f * MathF.Max(0f, -s);
            rightArm = -50f + 30f * s;
            leftArm = -50f - 30f * s;
            rightElbow = leftElbow = -20f;
            armSpread = 30f;
        }
        else
        {
            // Crawls: body low and pitched forwards, pulling itself on the arms, the legs dragging behind.
            hipHeight = 0.42f + 0.03f * s;
            lean = 72f;
            roll = 5f * s;
            rightLeg = leftLeg = 6f;
            rightKnee = leftKnee = 8f;
            rightArm = -70f - 35f * s;
            leftArm = -70f + 35f * s;
            rightElbow = -30f - 20f * MathF.Max(0f, s);
            leftElbow = -30f - 20f * MathF.Max(0f, -s);
            armSpread = 14f;
        }
        if (_punch > 0f)
        {
            float k = MathF.Sin(_punch / PunchLength * MathF.PI);
            bool right = _punch > PunchLength * 0.5f;
            rightArm = right ? -95f * k : rightArm;
            leftArm = right ? leftArm : -95f * k;
            if (right) rightElbow = -10f * (1f - k);
            else leftElbow = -10f * (1f - k);
        }

        Quaternion torso = MathUtil.Euler(lean, 0f, roll);
        var hips = new Vector3(0f, hipHeight, 0f);
        Place(bodyParts.Body1, hips, torso);
        Vector3 chestBase = hips + Vector3.Transform(new Vector3(0f, EnemyGeometry.BellyHeight, 0f), torso);
        Place(bodyParts.Body3, chestBase, torso);

        float shoulderUp = EnemyGeometry.ChestHeight - EnemyGeometry.ShoulderDrop;
        Limb(bodyParts.SagKol3, bodyParts.SagKol1, chestBase + Vector3.Transform(new Vector3(EnemyGeometry.ShoulderX, shoulderUp, 0f), torso),
            torso * MathUtil.Euler(rightArm, 0f, armSpread), rightElbow, EnemyGeometry.UpperArmLength);
        Limb(bodyParts.SolKol3, bodyParts.SolKol1, chestBase + Vector3.Transform(new Vector3(-EnemyGeometry.ShoulderX, shoulderUp, 0f), torso),
            torso * MathUtil.Euler(leftArm, 0f, -armSpread), leftElbow, EnemyGeometry.UpperArmLength);
        Limb(bodyParts.SagBacak3, bodyParts.SagBacak1, hips + Vector3.Transform(new Vector3(EnemyGeometry.HipX, 0f, 0f), torso),
            torso * MathUtil.Euler(rightLeg, 0f, 0f), rightKnee, EnemyGeometry.UpperLegLength);
        Limb(bodyParts.SolBacak3, bodyParts.SolBacak1, hips + Vector3.Transform(new Vector3(-EnemyGeometry.HipX, 0f, 0f), torso),
            torso * MathUtil.Euler(leftLeg, 0f, 0f), leftKnee, EnemyGeometry.UpperLegLength);

        // The pose is the truth while the animator runs: the physics moves these bodies as kinematic
        // ones until the pose stops coming (the animator switched off), when they fall as a ragdoll.
        for (int i = 0; i < bodies.Length; i++)
        {
            if (bodies[i].IsKinematic) continue;
            bodies[i].HoldPose();
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].AngularVelocity = Vector3.Zero;
        }
    }

    private void Limb(bodyParts upper, bodyParts lower, Vector3 joint, Quaternion upperRotation, float bend, float upperLength)
    {
        Place(upper, joint, upperRotation);
        Quaternion lowerRotation = upperRotation * MathUtil.Euler(bend, 0f, 0f);
        Place(lower, joint + Vector3.Transform(new Vector3(0f, -upperLength, 0f), upperRotation), lowerRotation);
        // The flick of a struck segment is drawn only: the colliders stay where the pose put them, so
        // the swing cannot turn the next bands of a volley aside. A struck upper segment swings the
        // lower one with it, about the upper joint.
        Matrix4x4 upperSwing = Swing(upper);
        Matrix4x4 lowerSwing = Swing(lower) * upperSwing;
        SetDrawOffset(upper, upperSwing);
        SetDrawOffset(lower, lowerSwing);
    }

    /// <summary>The flick of <paramref name="part"/> now, as a world-space rotation about its joint.</summary>
    private Matrix4x4 Swing(bodyParts part)
    {
        float angle = FlickAngle(part);
        if (angle == 0f) return Matrix4x4.Identity;
        Transform t = zones[(int)part];
        Vector3 pivot = t.Position;
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromAxisAngle(t.Right, angle * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(pivot);
    }

    private void SetDrawOffset(bodyParts part, Matrix4x4 offset)
    {
        _renderers ??= FindRenderers();
        if (_renderers[(int)part] is { } r) r.DrawOffset = offset;
    }

    private Renderer?[] FindRenderers()
    {
        var found = new Renderer?[zones.Length];
        for (int i = 0; i < zones.Length; i++) found[i] = zones[i].SceneObject.GetComponent<SkinnedMeshRenderer>();
        return found;
    }

    private void Place(bodyParts part, Vector3 localPosition, Quaternion localRotation)
    {
        Transform t = zones[(int)part];
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
    }
}
