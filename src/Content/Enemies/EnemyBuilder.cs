/*
 * Assembles an enemy as a tree of scene objects and hands back its EnemyController with the
 * references filled in. Build makes the zones in ZoneOrder, which fixes their child positions, but
 * stores their objects, transforms, renderers and bodies in arrays indexed by the enum value, and
 * the later steps look them up that way. The order of the steps matters: the bodies must exist
 * before Tie joins them, the controller before the detectors that point to it, and the detectors
 * before the glows. MeshOf, AddCollider, AddEyes and MakeStump supply the parts, with sizes and
 * positions taken from EnemyGeometry so that joints, colliders and cuts meet.
 */
using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Content.Models;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Builds one enemy: a fruit-headed figure of eleven hit zones on one rig.
///
/// Object layout (child indices):
///   enemy root  EnemyController, Animator (posed by EnemyPoseDriver), EnemyPoseDriver
///     0 "LookPoint"   where the camera looks when it turns to this enemy
///     1 "Body"        tag "Enemy", layer "Enemy": trigger capsule the player touches
///     2 "BodyParts"   the hit zones' parent (the effects of bursts attach here), layer "Enemy":
///         0 "Head", 1 "Body3", 2 "Body1", 3 "SagKol3", 4 "SagKol1", 5 "SolKol3", 6 "SolKol1",
///         7 "SagBacak3", 8 "SagBacak1", 9 "SolBacak3", 10 "SolBacak1"
/// Every zone is on layer "BodyParts" with a rigid body, a collider, a BodyPartDetector and a skinned
/// mesh whose blend shape squeezes it; limb and torso zones are tied by ball joints into a ragdoll.
/// The chest's mesh is the enemy's body mesh: its shape n holds the squeeze of body part n, which the
/// other zones show through SqueezeMirror. The head's mesh shows the damage states.
/// </summary>
public static class EnemyBuilder
{
    /// <summary>
    /// These three numbers hold because Build creates LookPoint, Body and BodyParts in this order
    /// as the root's first children. A child created before or between them would shift the
    /// numbers.
    /// </summary>
    public const int LookPointChild = 0;
    public const int BodyChild = 1;
    public const int BodyPartsChild = 2;

    /// <summary>Order of the zones under "BodyParts"; the head must come first.</summary>
    public static readonly ImmutableArray<bodyParts> ZoneOrder =
    [
        bodyParts.Head, bodyParts.Body3, bodyParts.Body1,
        bodyParts.SagKol3, bodyParts.SagKol1, bodyParts.SolKol3, bodyParts.SolKol1,
        bodyParts.SagBacak3, bodyParts.SagBacak1, bodyParts.SolBacak3, bodyParts.SolBacak1,
    ];

    /// <param name="headType">0 pumpkin, 1 melon, 2 tomato.</param>
    public static EnemyController Build(EngineContext context, Transform parent, int headType, string name = "Enemy")
    {
        // The cast to uint turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison refuses both ends of the range. It runs before anything is created, so a
        // refused call leaves no half-built enemy in the scene.
        if ((uint)headType >= EnemyModels.HeadKinds) throw new ArgumentOutOfRangeException(nameof(headType), "head kind must be 0, 1 or 2");
        EnemyModels models = EnemyModels.Of(context);
        EnemyPalette palette = EnemyPalette.Of(context);
        Scene scene = context.Scene;

        SceneObject root = scene.CreateObject(name, parent);
        root.Layer = Layers.Enemy;

        SceneObject look = scene.CreateObject("LookPoint", root.Transform);
        look.Transform.LocalPosition = new Vector3(0f, EnemyGeometry.ChestTop, 0f);

        SceneObject body = scene.CreateObject("Body", root.Transform);
        body.Tag = "Enemy";
        body.Layer = Layers.Enemy;
        CapsuleCollider trigger = body.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.45f;
        // ChestTop is 1.0 + 0.36 + 0.42 = 1.78, so the centre lies at 0.89, midway between the
        // feet and the top of the chest.
        trigger.Height = EnemyGeometry.ChestTop;
        trigger.Center = new Vector3(0f, EnemyGeometry.ChestTop * 0.5f, 0f);

        SceneObject rig = scene.CreateObject("BodyParts", root.Transform);
        rig.Layer = Layers.Enemy;

        // Slot i belongs to the zone whose enum value is i, not to the i-th entry of ZoneOrder.
        // This needs the eleven values to be 0 to 10 without a gap.
        var zones = new SceneObject[ZoneOrder.Length];
        var zoneTransforms = new Transform[ZoneOrder.Length];
        var renderers = new SkinnedMeshRenderer[ZoneOrder.Length];
        var rigidbodies = new Rigidbody[ZoneOrder.Length];
        foreach (bodyParts part in ZoneOrder)
        {
            SceneObject zone = scene.CreateObject(part.ToString(), rig.Transform);
            zone.Layer = Layers.BodyParts;
            // The head kind moves the head alone: a pumpkin's centre is at 1.78 + 0.34 - 0.05 =
            // 2.07, a melon's at 2.21.
            zone.Transform.LocalPosition = EnemyGeometry.Pivot(part, headType);
            SkinnedMeshRenderer renderer = zone.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = MeshOf(models, part, headType);
            renderer.Material = part == bodyParts.Head ? palette.HeadIntact : palette.Body;
            Rigidbody rb = zone.AddComponent<Rigidbody>();
            rb.Mass = part switch { bodyParts.Head => 3f, bodyParts.Body1 or bodyParts.Body3 => 4f, _ => 1f };
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.8f;
            AddCollider(zone, part, headType);
            int i = (int)part;
            zones[i] = zone;
            zoneTransforms[i] = zone.Transform;
            renderers[i] = renderer;
            rigidbodies[i] = rb;
        }

        Transform chest = zoneTransforms[(int)bodyParts.Body3];
        SkinnedMeshRenderer bodyMesh = renderers[(int)bodyParts.Body3];
        SkinnedMeshRenderer skinMeshes = renderers[(int)bodyParts.Head];

        // Ragdoll: the belly is the root of the joint tree; the head rides the chest (its body is kinematic).
        Tie(zones[(int)bodyParts.Body3], rigidbodies[(int)bodyParts.Body1], 35f, 15f);
        // Nine ties join ten zones: belly to chest to upper and lower arms, and belly to upper and
        // lower legs. Each pair of sides shares its limits, so a changed limit belongs on both
        // lines. The shoulders swing widest, 100 against 70 at the hips.
        Tie(zones[(int)bodyParts.SagKol3], rigidbodies[(int)bodyParts.Body3], 100f, 30f);
        Tie(zones[(int)bodyParts.SolKol3], rigidbodies[(int)bodyParts.Body3], 100f, 30f);
        Tie(zones[(int)bodyParts.SagKol1], rigidbodies[(int)bodyParts.SagKol3], 80f, 10f);
        Tie(zones[(int)bodyParts.SolKol1], rigidbodies[(int)bodyParts.SolKol3], 80f, 10f);
        Tie(zones[(int)bodyParts.SagBacak3], rigidbodies[(int)bodyParts.Body1], 70f, 15f);
        Tie(zones[(int)bodyParts.SolBacak3], rigidbodies[(int)bodyParts.Body1], 70f, 15f);
        Tie(zones[(int)bodyParts.SagBacak1], rigidbodies[(int)bodyParts.SagBacak3], 80f, 10f);
        Tie(zones[(int)bodyParts.SolBacak1], rigidbodies[(int)bodyParts.SolBacak3], 80f, 10f);

        HeadFollow follow = zones[(int)bodyParts.Head].AddComponent<HeadFollow>();
        follow.chest = chest;
        // This is the rest distance from the chest's origin to the head's pivot: for a pumpkin
        // 0.42 + 0.29 = 0.71, and 1.36 + 0.71 gives the 2.07 of Pivot. The two must agree, or the
        // head's followed place differs from where it was built.
        follow.offset = new Vector3(0f, EnemyGeometry.ChestHeight + EnemyGeometry.HeadCenterAboveNeck(headType), 0f);
        AddEyes(scene, zones[(int)bodyParts.Head].Transform, headType, models, palette);

        for (int i = 0; i < ZoneOrder.Length; i++)
        {
            var part = (bodyParts)i;
            // The head squeezes on its own mesh and the chest's mesh is itself the source, so
            // neither needs a mirror. For the other nine, i is at once the array slot, the enum
            // value and the shape's number on the chest's mesh.
            if (part is bodyParts.Head or bodyParts.Body3) continue;
            SqueezeMirror mirror = zones[i].AddComponent<SqueezeMirror>();
            mirror.source = bodyMesh;
            mirror.sourceShape = i;
            mirror.target = renderers[i];
        }

        Animator animator = root.AddComponent<Animator>();
        EnemyPoseDriver driver = root.AddComponent<EnemyPoseDriver>();
        driver.rig = rig.Transform;
        driver.zones = zoneTransforms;
        driver.animator = animator;
        var posed = new List<Rigidbody>();
        // The head's body is left out because HeadFollow, not the pose driver, places it;
        // driver.zones still includes the head's transform.
        for (int i = 0; i < rigidbodies.Length; i++) if (i != (int)bodyParts.Head) posed.Add(rigidbodies[i]);
        driver.bodies = posed.ToArray();
        animator.Driver = driver;
        animator.SetBool(EnemyController.Walk, false);
        animator.SetInteger(EnemyController.LegNumber, EnemyPoseDriver.StartLegs);
        // Called after rig, zones, animator and bodies are set, so that they are there if it reads
        // them.
        driver.Attach(context);

        EnemyController enemy = root.AddComponent<EnemyController>();
        enemy.enemyAnimator = animator;
        // Despite its plural name this is one renderer, the head's; the head's damage materials go
        // into bodyMaterials below.
        enemy.skinMeshes = skinMeshes;
        enemy.bodyMesh = bodyMesh;
        enemy.bodyMaterials = palette.HeadStates;
        enemy.grayScaleMaterial = palette.Grey;
        enemy.defaultMaterial = palette.Body;
        enemy.headUpperBody = new[] { zones[(int)bodyParts.Head], zones[(int)bodyParts.Body3] };
        // Lower zones come first, then upper ones, and in each pair the one on -X precedes the one
        // on +X. The arms below keep the same order, so an index means the same side and level in
        // both arrays.
        enemy.ayaklar = new[] { zones[(int)bodyParts.SolBacak1], zones[(int)bodyParts.SagBacak1], zones[(int)bodyParts.SolBacak3], zones[(int)bodyParts.SagBacak3] };
        enemy.kollar = new[] { zones[(int)bodyParts.SolKol1], zones[(int)bodyParts.SagKol1], zones[(int)bodyParts.SolKol3], zones[(int)bodyParts.SagKol3] };
        enemy.head = rigidbodies[(int)bodyParts.Head];
        // No joint holds the head, so as a dynamic body it would be moved by physics as well as by
        // HeadFollow.
        enemy.head.IsKinematic = true;

        var detectors = new BodyPartDetector[ZoneOrder.Length];
        for (int i = 0; i < ZoneOrder.Length; i++)
        {
            var part = (bodyParts)i;
            BodyPartDetector detector = zones[i].AddComponent<BodyPartDetector>();
            detector.myBodyPart = part;
            detector.enemyController = enemy;
            detector.headType = part == bodyParts.Head ? headType : 0;
            // The head's squeeze plays on its own mesh, so it takes the detector's constant
            // instead of its zone number. Every other zone drives shape i of the chest's mesh,
            // from which the mirrors read.
            if (part == bodyParts.Head)
            {
                detector.skinMeshRenderer = skinMeshes;
                detector.skinNumber = BodyPartDetector.FirstShapeAlias;
            }
            else
            {
                detector.skinMeshRenderer = bodyMesh;
                detector.skinNumber = i;
            }
            detector.bone = MakeStump(scene, part, zones, models, palette);
            detectors[i] = detector;
            HitReaction hit = zones[i].AddComponent<HitReaction>();
            hit.detector = detector;
            hit.pose = part == bodyParts.Head ? null : driver;
        }
        enemy.bodyPartDetectors = detectors;
        HitFlash.Attach(root, renderers);
        // The shape given must be the one that the zone's squeeze drives, since the glow reads its
        // weight each late frame: shape 0 on the head's mesh, the chest's own number on the body
        // mesh. Both glows need the finished detectors, because a squeeze event is matched by its
        // detector.
        SqueezeGlow.Attach(context, detectors[(int)bodyParts.Head], skinMeshes, 0);
        SqueezeGlow.Attach(context, detectors[(int)bodyParts.Body3], bodyMesh, (int)bodyParts.Body3);
        // GetChild needs the position in ZoneOrder, here 2, and not the enum value used for the
        // arrays.
        BlobShadow.Attach(scene, root, FeelTuning.EnemyShadowRadius, rig.Transform.GetChild(ZoneOrder.IndexOf(bodyParts.Body1)));
        FeelEffects.Of(context);
        return enemy;
    }

    /// <summary>
    /// Both sides share one mesh per limb section. Heads is indexed without a check here, relying
    /// on the one at the top of Build.
    /// </summary>
    private static Mesh MeshOf(EnemyModels models, bodyParts part, int headType) => part switch
    {
        bodyParts.Head => models.Heads[headType],
        bodyParts.Body3 => models.Chest,
        bodyParts.Body1 => models.Belly,
        bodyParts.SagKol3 or bodyParts.SolKol3 => models.UpperArm,
        bodyParts.SagKol1 or bodyParts.SolKol1 => models.LowerArm,
        bodyParts.SagBacak3 or bodyParts.SolBacak3 => models.UpperLeg,
        _ => models.LowerLeg,
    };

    private static void AddCollider(SceneObject zone, bodyParts part, int headType)
    {
        if (part == bodyParts.Head)
        {
            SphereCollider sphere = zone.AddComponent<SphereCollider>();
            // The larger of the two half-sizes counts, so a tall melon gets 0.48 * 0.95 = 0.456
            // and a wide pumpkin 0.44 * 0.95 = 0.418.
            sphere.Radius = MathF.Max(EnemyGeometry.HeadRadius(headType), EnemyGeometry.HeadHalfHeight(headType)) * 0.95f;
            return;
        }
        CapsuleCollider capsule = zone.AddComponent<CapsuleCollider>();
        float length = EnemyGeometry.Length(part);
        // Limbs a little wider than they look, so that a fast band is not missed between two physics
        // steps; the torso a little narrower (it is flattened front to back), so that a band aimed at an
        // arm is not taken by the body beside it.
        capsule.Radius = EnemyGeometry.IsLimb(part) ? EnemyGeometry.Radius(part) + 0.04f : EnemyGeometry.Radius(part) * 0.8f;
        capsule.Height = length;
        // A zone's origin is at its joint, not its middle, so the capsule is shifted: an upper
        // arm's by -0.2 along Y, the chest's by +0.21.
        capsule.Center = EnemyGeometry.LocalMiddle(part);
    }

    private static void Tie(SceneObject child, Rigidbody parentBody, float swing, float twist)
    {
        BallJoint joint = child.AddComponent<BallJoint>();
        joint.ConnectedBody = parentBody;
        // A zero anchor puts the joint at the child's own origin, which is its upper end for a
        // limb and its lower end for the chest. A zone whose origin moves takes its joint along.
        joint.Anchor = Vector3.Zero;
        joint.Axis = Vector3.UnitY;
        joint.SwingLimit = swing;
        joint.TwistLimit = twist;
    }

    private static void AddEyes(Scene scene, Transform head, int headType, EnemyModels models, EnemyPalette palette)
    {
        float r = EnemyGeometry.HeadRadius(headType);
        for (int side = -1; side <= 1; side += 2)
        {
            SceneObject eye = scene.CreateObject(side < 0 ? "EyeLeft" : "EyeRight", head);
            // The factors scale with the head's radius and put each eye about 0.98 of it from the
            // centre, towards +Z, where the enemy faces. For a pumpkin that is x ±0.158, y 0.053,
            // z 0.396.
            eye.Transform.LocalPosition = new Vector3(side * r * 0.36f, r * 0.12f, r * 0.9f);
            MeshRenderer renderer = eye.AddComponent<MeshRenderer>();
            renderer.Mesh = models.Eye;
            renderer.Material = palette.Eye;
        }
    }

    /// <summary>The cut shown where a zone burst, on the zone it hung from; none for the torso zones.</summary>
    private static SceneObject? MakeStump(Scene scene, bodyParts part, SceneObject[] zones, EnemyModels models, EnemyPalette palette)
    {
        (bodyParts holder, Vector3 position, Vector3 euler) = part switch
        {
            bodyParts.Head => (bodyParts.Body3, new Vector3(0f, EnemyGeometry.ChestHeight, 0f), new Vector3(180f, 0f, 0f)),
            bodyParts.SagKol3 => (bodyParts.Body3, new Vector3(EnemyGeometry.ShoulderX, EnemyGeometry.ChestHeight - EnemyGeometry.ShoulderDrop, 0f), new Vector3(0f, 0f, 90f)),
            bodyParts.SolKol3 => (bodyParts.Body3, new Vector3(-EnemyGeometry.ShoulderX, EnemyGeometry.ChestHeight - EnemyGeometry.ShoulderDrop, 0f), new Vector3(0f, 0f, -90f)),
            bodyParts.SagKol1 => (bodyParts.SagKol3, new Vector3(0f, -EnemyGeometry.UpperArmLength, 0f), Vector3.Zero),
            bodyParts.SolKol1 => (bodyParts.SolKol3, new Vector3(0f, -EnemyGeometry.UpperArmLength, 0f), Vector3.Zero),
            bodyParts.SagBacak3 => (bodyParts.Body1, new Vector3(EnemyGeometry.HipX, 0f, 0f), Vector3.Zero),
            bodyParts.SolBacak3 => (bodyParts.Body1, new Vector3(-EnemyGeometry.HipX, 0f, 0f), Vector3.Zero),
            bodyParts.SagBacak1 => (bodyParts.SagBacak3, new Vector3(0f, -EnemyGeometry.UpperLegLength, 0f), Vector3.Zero),
            bodyParts.SolBacak1 => (bodyParts.SolBacak3, new Vector3(0f, -EnemyGeometry.UpperLegLength, 0f), Vector3.Zero),
            _ => (bodyParts.Body1, Vector3.Zero, Vector3.Zero),
        };
        // The torso zones reach the switch's last arm only to give the tuple a value; they leave
        // here before it is used.
        if (part is bodyParts.Body1 or bodyParts.Body3) return null;
        SceneObject stump = scene.CreateObject(part + " stump", zones[(int)holder].Transform);
        // The position is in the holder's space and matches the burst zone's pivot: an upper arm's
        // cut is 0.34 above the chest's origin, and 1.36 + 0.34 = 1.70 is the shoulder height.
        // Being a child of the holder, the cut moves with it and not with the zone that burst.
        stump.Transform.LocalPosition = position;
        stump.Transform.LocalEulerAngles = euler;
        MeshRenderer renderer = stump.AddComponent<MeshRenderer>();
        renderer.Mesh = models.Stump;
        renderer.Material = palette.Stump;
        stump.SetActive(false);
        return stump;
    }
}
