using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Every tuning value of the authored level scene in one place: pool sizes, block sizes, the stage
/// trigger, the start view and the colours. Level files are authored against these sizes.
/// </summary>
public static class SceneTuning
{
    // ---- pools -------------------------------------------------------------------------------------

    /// <summary>Stage points of the route container (a route uses points 0..k).</summary>
    public const int StagePoints = 8;
    /// <summary>Enemy slots each stage point may call on; stage point i owns enemy slots i*4 .. i*4+3.</summary>
    public const int EnemiesPerStage = 4;
    public const int EnemySlots = StagePoints * EnemiesPerStage;

    /// <summary>Floor tiles come in palettes of this many tiles (one palette a level keeps floors one colour).</summary>
    public const int FloorTilesPerPalette = 16;
    public const int FloorPalettes = 4;
    public const int FloorTiles = FloorTilesPerPalette * FloorPalettes;

    /// <summary>Side pieces come in kinds of this many: long walls, pillars, boulders.</summary>
    public const int SidePiecesPerKind = 8;
    public const int SideKinds = 3;
    public const int SidePieces = SidePiecesPerKind * SideKinds;

    public const int RampsPerPalette = 6;
    public const int RampPalettes = 2;
    public const int Ramps = RampsPerPalette * RampPalettes;

    public const int GapPiecesPerKind = 6;
    public const int GapKinds = 2;
    public const int GapPieces = GapPiecesPerKind * GapKinds;

    // ---- sizes (world units; every block's origin is given with it) ----------------------------------

    /// <summary>Where the player stands at the start of every level (the player movement puts it there).</summary>
    public static readonly Vector3 PlayerStart = Snapfruit.Game.PlayerMovement.StartPosition;

    /// <summary>The player's solid: a capsule around its centre, which stands <see cref="StandHeight"/> above the floor.</summary>
    public const float PlayerRadius = 0.5f;
    public const float PlayerHeight = 2.5f;
    /// <summary>The follow camera sits behind and above the player, where the start view puts it.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 3.28f, -3.75f);
    /// <summary>
    /// What the camera looks at at a level's start and while the player travels: a point ahead of the
    /// player on the start view's line of sight (pitch atan(5/11) = 24.444 degrees from the follow
    /// camera's place: 3.28 down over 7.216 ahead), so the follow camera takes over the start view
    /// without turning.
    /// </summary>
    public static readonly Vector3 PlayerLookAhead = new(0f, 0f, FollowOffset.Y * 11f / 5f + FollowOffset.Z);
    public const float FollowPositionDamping = 0.35f;
    public const float FollowRotationDamping = 0.45f;

    /// <summary>Player's standing height above a floor: a stage point stands this far above its floor.</summary>
    public const float StandHeight = 1.25f;

    /// <summary>Trigger box of a stage point, centred on it; small so that the player stops close to the point.</summary>
    public static readonly Vector3 StageTriggerSize = new(1.2f, 1.6f, 1.2f);
    public const float StageMarkerRadius = 0.9f;
    public const float StageMarkerHeight = 0.12f;

    /// <summary>Floor tile, origin at the centre of its top face; length along its forward (Z) axis.</summary>
    public static readonly Vector3 FloorTileSize = new(6f, 3f, 10f);

    /// <summary>Start pad and finish pads, origin at the centre of the top face.</summary>
    public static readonly Vector3 PadSize = new(8f, 3f, 8f);
    public const float FinishArchHeight = 6.4f;
    public const float FinishArchPost = 0.5f;

    /// <summary>Long wall, pillar and boulder; origin at the centre of the bottom face.</summary>
    public static readonly Vector3 WallSize = new(0.8f, 2.5f, 10f);
    public static readonly Vector3 PillarSize = new(1.5f, 7f, 1.5f);
    public static readonly Vector3 BoulderSize = new(2.4f, 2.4f, 2.4f);

    /// <summary>Ramp: footprint centred on the origin, top rising from the origin's height at -Z to +Rise at +Z.</summary>
    public static readonly Vector3 RampSize = new(6f, 3f, 12f);
    /// <summary>Depth of the solid under the ramp's low end.</summary>
    public const float RampBase = 3f;

    /// <summary>Water or lava sheet in a gap, origin at the centre of its top face; levels put it this far below the lower floor.</summary>
    public const float GapSheetDepth = 2.6f;
    public static readonly Vector3 GapSheetSize = new(14f, 0.3f, 10f);

    /// <summary>Head kinds of the enemy slots, in turn: pumpkin, melon, tomato.</summary>
    public const int EnemyHeadKinds = 3;

    // ---- where the level containers wait while hidden -------------------------------------------------

    /// <summary>Children of a container are built here, stacked along X, before any level places them.</summary>
    public static readonly Vector3 StorePosition = new(0f, -40f, 0f);

    // ---- camera, light, celebration -------------------------------------------------------------------

    /// <summary>The start view over the start pad (the camera reset puts the camera there at every level).</summary>
    public static readonly Vector3 StartViewOffset = new(0f, 4.53f, -3.75f);
    public static readonly Vector3 StartViewEuler = new(24.444f, 0f, 0f);
    public const float CameraFieldOfView = 60f;
    public static readonly Vector3 LightEuler = new(52f, -35f, 0f);
    public const float LightIntensity = 1.05f;

    /// <summary>Confetti bursts played on a win, placed in front of the camera so that they are always in view.</summary>
    public static readonly ImmutableArray<Vector3> CelebrationOffsets = [new(-2.2f, -0.6f, 6f), new(2.2f, -0.6f, 6f), new(0f, 0.4f, 7f)];
    public static readonly ImmutableArray<Color> ConfettiColors = [new(255, 92, 120), new(255, 214, 72), new(96, 206, 220), new(150, 230, 120), new(196, 128, 232), new(255, 160, 60)];
    public const int ConfettiBurst = 45;

    // ---- colours ------------------------------------------------------------------------------------

    public static readonly Color Sky = new(152, 211, 245);
    public static readonly Color LightColor = new(255, 248, 235);
    public static readonly Color Ambient = new(96, 104, 124);

    /// <summary>One colour per floor palette: meadow, sand, snow, clay.</summary>
    public static readonly ImmutableArray<Color> FloorColors = [new(124, 196, 96), new(236, 208, 142), new(226, 238, 247), new(208, 124, 88)];
    public static readonly Color FloorSideShade = new(200, 200, 200);

    public static readonly Color WallColor = new(164, 152, 206);
    public static readonly Color PillarColor = new(246, 206, 96);
    public static readonly Color PillarCapColor = new(250, 244, 226);
    public static readonly Color BoulderColor = new(142, 146, 158);

    /// <summary>One colour per ramp palette: timber, slate blue.</summary>
    public static readonly ImmutableArray<Color> RampColors = [new(246, 176, 84), new(118, 168, 222)];

    public static readonly Color WaterColor = new(72, 152, 232);
    public static readonly Color LavaColor = new(252, 112, 44);

    public static readonly Color StartPadColor = new(96, 206, 220);
    public static readonly Color StartLineColor = new(255, 255, 255);
    public static readonly Color FinishPadColor = new(255, 214, 72);
    public static readonly Color FinishArchColor = new(232, 72, 96);
    public static readonly Color FlagsPadColor = new(196, 128, 232);
    public static readonly Color FlagColor = new(255, 90, 120);
    public static readonly Color PoleColor = new(250, 250, 250);

    public static readonly Color StageMarkerColor = new(255, 255, 255);
}
