using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// The enemy's animation, posed from the animator's parameters every frame while the animator is on:
/// standing and breathing, walking ("Walk"), limping on one leg or crawling on the arms as
/// "LegNumber" falls, and a double punch ("Punching"). It places the hit zones under their parent and
/// holds their bodies to the pose (<see cref="Rigidbody.HoldPose"/>); with the animator off it does
/// nothing and the zones fall as a ragdoll held by their joints. Over that pose come the layers that are
/// drawn only (the flicks, the reach, the title's sway: EnemyPoseDriver.Drawn.cs). It also gives the
/// animator its starting values whenever the enemy is shown again, as an animator controller would.
/// </summary>
public sealed partial class EnemyPoseDriver : Component, IPoseDriver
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

    protected override void OnEnabled()
    {
        animator.SetInteger(LegNumberId, StartLegs);
        ResetDrawnLayers();
    }

    /// <summary>
    /// Poses the enemy for this frame, layer by layer: the animator's parameters, the flicks' ageing, the
    /// gait (standing, walking, limping or crawling) with the punch over its arms, the zones placed from
    /// that pose, the hold of their bodies, and the drawn layers over them.
    /// </summary>
    public void Pose(Animator source, float deltaTime)
    {
        bool walking = source.GetBool(WalkId);
        int legs = source.GetInteger(LegNumberId);
        if (source.ConsumeTrigger(PunchingId)) _punch = PunchLength;
        _punch = MathF.Max(0f, _punch - deltaTime);

        AgeFlicks(deltaTime);

        float rate = !walking ? 1.6f : legs >= 2 ? 7f : legs == 1 ? 5f : 3.5f;
        _phase = (_phase + deltaTime * rate) % (MathF.Tau * 64f);
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);

        KeepRigUpright();

        BodyPose pose = !walking ? Standing(s) : legs >= 2 ? Walking(s, c) : legs == 1 ? Limping(s, c) : Crawling(s);
        if (_punch > 0f) Punch(ref pose, _punch);

        PlaceZones(pose);
        HoldBodies();
        DrawLayers(pose, deltaTime);
    }

    /// <summary>
    /// One frame's pose: the hips' height, the torso's lean and roll, and each limb's swing and bend.
    /// Angles in degrees: positive pitch tilts a hanging segment backwards, negative forwards.
    /// </summary>
    private struct BodyPose
    {
        public float HipHeight, Lean, Roll, ArmSpread;
        public float RightLeg, LeftLeg, RightKnee, LeftKnee;
        public float RightArm, LeftArm, RightElbow, LeftElbow;
    }

    /// <summary>A flick springs back for 0.6 s, then is over.</summary>
    private void AgeFlicks(float deltaTime)
    {
        for (int i = 0; i < _flickAge.Length; i++)
        {
            if (_flickAmplitude[i] == 0f) continue;
            _flickAge[i] += deltaTime;
            if (_flickAge[i] > 0.6f) _flickAmplitude[i] = 0f;
        }
    }

    /// <summary>The zones' parent turns with the enemy about the vertical axis only.</summary>
    private void KeepRigUpright()
    {
        Vector3 forward = Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        rig.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    /// <summary>Standing still and breathing.</summary>
    private static BodyPose Standing(float s) => new()
    {
        HipHeight = EnemyGeometry.HipHeight + 0.01f * s,
        ArmSpread = 8f,
        RightLeg = 0f, LeftLeg = 0f,
        RightKnee = 2f, LeftKnee = 2f,
        RightArm = 3f * s, LeftArm = 3f * s,
        RightElbow = -10f, LeftElbow = -10f,
    };

    /// <summary>Walking on both legs, the arms swinging against them.</summary>
    private static BodyPose Walking(float s, float c) => new()
    {
        HipHeight = EnemyGeometry.HipHeight + (0.035f * MathF.Abs(c) - 0.02f),
        Lean = 6f,
        ArmSpread = 8f,
        RightLeg = -28f * s, LeftLeg = 28f * s,
        RightKnee = 35f * MathF.Max(0f, s), LeftKnee = 35f * MathF.Max(0f, -s),
        RightArm = 22f * s, LeftArm = -22f * s,
        RightElbow = -25f, LeftElbow = -25f,
    };

    /// <summary>Hops on the leg that is left, leaning and flailing.</summary>
    private static BodyPose Limping(float s, float c) => new()
    {
        HipHeight = EnemyGeometry.HipHeight + (0.09f * MathF.Max(0f, s) - 0.04f),
        Lean = 12f,
        Roll = 9f * c,
        ArmSpread = 30f,
        RightLeg = -10f * s, LeftLeg = 10f * s,
        RightKnee = 15f + 15f * MathF.Max(0f, -s), LeftKnee = 15f + 15f * MathF.Max(0f, -s),
        RightArm = -50f + 30f * s, LeftArm = -50f - 30f * s,
        RightElbow = -20f, LeftElbow = -20f,
    };

    /// <summary>Crawls: body low and pitched forwards, pulling itself on the arms, the legs dragging behind.</summary>
    private static BodyPose Crawling(float s) => new()
    {
        HipHeight = 0.42f + 0.03f * s,
        Lean = 72f,
        Roll = 5f * s,
        ArmSpread = 14f,
        RightLeg = 6f, LeftLeg = 6f,
        RightKnee = 8f, LeftKnee = 8f,
        RightArm = -70f - 35f * s, LeftArm = -70f + 35f * s,
        RightElbow = -30f - 20f * MathF.Max(0f, s), LeftElbow = -30f - 20f * MathF.Max(0f, -s),
    };

    /// <summary>The double punch over the gait's arms: the right arm in the first half of <see cref="PunchLength"/>, the left in the second.</summary>
    private static void Punch(ref BodyPose pose, float left)
    {
        float k = MathF.Sin(left / PunchLength * MathF.PI);
        bool right = left > PunchLength * 0.5f;
        if (right)
        {
            pose.RightArm = -95f * k;
            pose.RightElbow = -10f * (1f - k);
        }
        else
        {
            pose.LeftArm = -95f * k;
            pose.LeftElbow = -10f * (1f - k);
        }
    }

    /// <summary>The hit zones under the rig, from the hips up the torso and out along each limb.</summary>
    private void PlaceZones(in BodyPose pose)
    {
        Quaternion torso = MathUtil.Euler(pose.Lean, 0f, pose.Roll);
        var hips = new Vector3(0f, pose.HipHeight, 0f);
        Place(bodyParts.Body1, hips, torso);
        Vector3 chestBase = hips + Vector3.Transform(new Vector3(0f, EnemyGeometry.BellyHeight, 0f), torso);
        Place(bodyParts.Body3, chestBase, torso);

        float shoulderUp = EnemyGeometry.ChestHeight - EnemyGeometry.ShoulderDrop;
        Limb(bodyParts.SagKol3, bodyParts.SagKol1, chestBase + Vector3.Transform(new Vector3(EnemyGeometry.ShoulderX, shoulderUp, 0f), torso),
            torso * MathUtil.Euler(pose.RightArm, 0f, pose.ArmSpread), pose.RightElbow, EnemyGeometry.UpperArmLength);
        Limb(bodyParts.SolKol3, bodyParts.SolKol1, chestBase + Vector3.Transform(new Vector3(-EnemyGeometry.ShoulderX, shoulderUp, 0f), torso),
            torso * MathUtil.Euler(pose.LeftArm, 0f, -pose.ArmSpread), pose.LeftElbow, EnemyGeometry.UpperArmLength);
        Limb(bodyParts.SagBacak3, bodyParts.SagBacak1, hips + Vector3.Transform(new Vector3(EnemyGeometry.HipX, 0f, 0f), torso),
            torso * MathUtil.Euler(pose.RightLeg, 0f, 0f), pose.RightKnee, EnemyGeometry.UpperLegLength);
        Limb(bodyParts.SolBacak3, bodyParts.SolBacak1, hips + Vector3.Transform(new Vector3(-EnemyGeometry.HipX, 0f, 0f), torso),
            torso * MathUtil.Euler(pose.LeftLeg, 0f, 0f), pose.LeftKnee, EnemyGeometry.UpperLegLength);
    }

    /// <summary>
    /// The pose is the truth while the animator runs: the physics moves these bodies as kinematic ones
    /// until the pose stops coming (the animator switched off), when they fall as a ragdoll.
    /// </summary>
    private void HoldBodies()
    {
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
    }

    /// <summary>
    /// The flick of <paramref name="part"/> now, as a world-space rotation about its joint. Drawn only: the
    /// colliders stay where the pose put them, so the swing cannot turn the next bands of a volley aside.
    /// </summary>
    private Matrix4x4 Swing(bodyParts part)
    {
        float angle = FlickAngle(part);
        if (angle == 0f) return Matrix4x4.Identity;
        Transform t = zones[(int)part];
        Vector3 pivot = t.Position;
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromAxisAngle(t.Right, angle * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(pivot);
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
