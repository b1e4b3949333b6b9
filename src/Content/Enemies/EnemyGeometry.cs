using System.Numerics;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Proportions of the enemy rig, in the space of the hit zones' parent (feet at height 0, facing +Z,
/// the enemy's right on +X). Each limb zone has its origin at its upper joint and hangs down −Y; the
/// torso zones have theirs at their lower end; the head's is its centre. The ring and effect layouts
/// of the pools are worked out from the same numbers.
/// </summary>
public static class EnemyGeometry
{
    public const float HipHeight = 1.0f;
    public const float BellyHeight = 0.36f;
    public const float ChestHeight = 0.42f;
    public const float ShoulderX = 0.4f;
    public const float ShoulderDrop = 0.08f;
    public const float HipX = 0.15f;

    public const float UpperArmLength = 0.4f;
    public const float LowerArmLength = 0.38f;
    public const float UpperArmRadius = 0.1f;
    public const float LowerArmRadius = 0.085f;
    public const float UpperLegLength = 0.5f;
    public const float LowerLegLength = 0.5f;
    public const float UpperLegRadius = 0.125f;
    public const float LowerLegRadius = 0.105f;

    public static float ChestBase => HipHeight + BellyHeight;
    public static float ChestTop => ChestBase + ChestHeight;
    public static float ShoulderHeight => ChestTop - ShoulderDrop;

    /// <summary>Horizontal radius of head kind 0 pumpkin, 1 melon, 2 tomato.</summary>
    public static float HeadRadius(int headType) => headType switch { 0 => 0.44f, 1 => 0.38f, _ => 0.38f };

    /// <summary>Half the height of a head kind.</summary>
    public static float HeadHalfHeight(int headType) => headType switch { 0 => 0.34f, 1 => 0.48f, _ => 0.32f };

    /// <summary>Centre of a head above the chest's top.</summary>
    public static float HeadCenterAboveNeck(int headType) => HeadHalfHeight(headType) - 0.05f;

    /// <summary>The rest-pose origin of a zone (its joint, or the head's centre).</summary>
    public static Vector3 Pivot(bodyParts part, int headType = 0) => part switch
    {
        bodyParts.Head => new Vector3(0f, ChestTop + HeadCenterAboveNeck(headType), 0f),
        bodyParts.Body3 => new Vector3(0f, ChestBase, 0f),
        bodyParts.Body1 => new Vector3(0f, HipHeight, 0f),
        bodyParts.SagKol3 => new Vector3(ShoulderX, ShoulderHeight, 0f),
        bodyParts.SolKol3 => new Vector3(-ShoulderX, ShoulderHeight, 0f),
        bodyParts.SagKol1 => new Vector3(ShoulderX, ShoulderHeight - UpperArmLength, 0f),
        bodyParts.SolKol1 => new Vector3(-ShoulderX, ShoulderHeight - UpperArmLength, 0f),
        bodyParts.SagBacak3 => new Vector3(HipX, HipHeight, 0f),
        bodyParts.SolBacak3 => new Vector3(-HipX, HipHeight, 0f),
        bodyParts.SagBacak1 => new Vector3(HipX, HipHeight - UpperLegLength, 0f),
        bodyParts.SolBacak1 => new Vector3(-HipX, HipHeight - UpperLegLength, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Length of a zone along its local Y axis (the head: its full height).</summary>
    public static float Length(bodyParts part, int headType = 0) => part switch
    {
        bodyParts.Head => HeadHalfHeight(headType) * 2f,
        bodyParts.Body3 => ChestHeight,
        bodyParts.Body1 => BellyHeight,
        bodyParts.SagKol3 or bodyParts.SolKol3 => UpperArmLength,
        bodyParts.SagKol1 or bodyParts.SolKol1 => LowerArmLength,
        bodyParts.SagBacak3 or bodyParts.SolBacak3 => UpperLegLength,
        _ => LowerLegLength,
    };

    /// <summary>Radius of a zone around its local Y axis.</summary>
    public static float Radius(bodyParts part, int headType = 0) => part switch
    {
        bodyParts.Head => HeadRadius(headType),
        bodyParts.Body3 => 0.3f,
        bodyParts.Body1 => 0.26f,
        bodyParts.SagKol3 or bodyParts.SolKol3 => UpperArmRadius,
        bodyParts.SagKol1 or bodyParts.SolKol1 => LowerArmRadius,
        bodyParts.SagBacak3 or bodyParts.SolBacak3 => UpperLegRadius,
        _ => LowerLegRadius,
    };

    /// <summary>Middle of a zone in its own space: where rings are wound.</summary>
    public static Vector3 LocalMiddle(bodyParts part, int headType = 0) => part switch
    {
        bodyParts.Head => Vector3.Zero,
        bodyParts.Body3 or bodyParts.Body1 => new Vector3(0f, Length(part) * 0.5f, 0f),
        _ => new Vector3(0f, -Length(part) * 0.5f, 0f),
    };

    /// <summary>Middle of a zone in the rest pose, in the space of the zones' parent.</summary>
    public static Vector3 RestMiddle(bodyParts part, int headType = 0) => Pivot(part, headType) + LocalMiddle(part, headType);

    public static bool IsLimb(bodyParts part) => part < bodyParts.Body1;
}
