using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>Builds one enemy of the enemy container (at slot <paramref name="slot"/>) under <paramref name="container"/> and returns its root.</summary>
public delegate SceneObject EnemyFactory(EngineContext context, Transform container, int slot);

/// <summary>
/// The level containers under the route object (the <c>levels</c> object of the stage manager), in
/// child order: 0 stage points, 1 enemies, 2 start and finish pieces, 3 floors, 4 walls and other
/// side pieces, 5 ramps, 6 gap sheets.
/// </summary>
public sealed class LevelContainers
{
    public const int PointsChild = 0;
    public const int EnemiesChild = 1;
    public const int StartEndChild = 2;
    public const int FloorsChild = 3;
    public const int WallsChild = 4;
    public const int RampsChild = 5;
    public const int GapsChild = 6;

    /// <summary>Child indices of the start/end container.</summary>
    public const int StartPiece = 0, FinishArch = 1, FinishFlags = 2;

    public required SceneObject Root { get; init; }
    public required Transform Points { get; init; }
    public required Transform Enemies { get; init; }
    public required Transform StartEnd { get; init; }
    public required Transform Floors { get; init; }
    public required Transform Walls { get; init; }
    public required Transform Ramps { get; init; }
    public required Transform Gaps { get; init; }
    public required Stage[] Stages { get; init; }

    /// <summary>The containers as the level applier sees them, one per container type.</summary>
    public LevelProcesser.Container[] ForProcesser() => new[]
    {
        Entry("Enemies", ContainerType.Enemies, Enemies),
        Entry("Points", ContainerType.Points, Points),
        Entry("Start and finish", ContainerType.Env_StartEnd, StartEnd),
        Entry("Floors", ContainerType.Env_Cubes_1, Floors),
        Entry("Walls, pillars, boulders", ContainerType.Env_Cubes_2, Walls),
        Entry("Ramps", ContainerType.Env_Cubes_3, Ramps),
        Entry("Gaps", ContainerType.Env_Cubes_4, Gaps),
    };

    private static LevelProcesser.Container Entry(string name, ContainerType type, Transform t) =>
        new() { name = name, itemType = type, transform = t };
}
