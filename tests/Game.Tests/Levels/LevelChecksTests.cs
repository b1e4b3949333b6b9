/*
 * Tests the rules in LevelChecks that judge a level already in memory, including those that need
 * the size of each piece. Clean builds a level with no problems, one named change is applied to
 * it, and the checks must then report exactly one problem or none. Paired cases on either side of
 * a limit, such as a crate 2.5 m and 3.5 m past the floor, pin down where a warning starts. A
 * change is known by its text, which must be the same in the table and in the switch.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>The shared level checks on a small level made to be clean, with one thing changed a case.</summary>
public sealed class LevelChecksTests
{
    // 4 enemy slots, 3 stage points (point 0 holds slots 0 and 1, point 1 slots 2 and 3).
    private static readonly LevelSceneShape Shape = new(
        new Dictionary<ContainerType, int>
        {
            [ContainerType.Enemies] = 4, [ContainerType.Points] = 3, [ContainerType.Env_StartEnd] = 2,
            [ContainerType.Env_Cubes_1] = 5, [ContainerType.Env_Cubes_2] = 4, [ContainerType.Env_Cubes_3] = 2,
            [ContainerType.Env_Cubes_4] = 2,
        },
        new[] { new[] { 0, 1 }, new[] { 2, 3 }, Array.Empty<int>() });

    /// <summary>A floor tile is 4 m square with its top face at its origin; everything else is a half-metre box on its origin.</summary>
    private static Bounds? Extent(ContainerType type, int child) => type == ContainerType.Env_Cubes_1
        ? new Bounds(new Vector3(-2, -1, -2), new Vector3(2, 0, 2))
        : new Bounds(new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0.5f, 0.25f));

    /// <summary>
    /// Stage points start with an empty enemy list and other kinds with none, so Clean has to fill
    /// in the lists itself.
    /// </summary>
    private static SingleItem Item(ContainerType type, int child, float x, float y, float z) =>
        new() { name = type.ToString(), itemType = type, childIndex = child, position = new Vector3(x, y, z), stage_IntList = type == ContainerType.Points ? [] : null };

    /// <summary>Three floor tiles from z -2 to 10; stage 0 with enemy slot 0, the end at stage 1 with slots 2 and 3.</summary>
    private static SingleLevel Clean()
    {
        var level = new SingleLevel { levelName = "checks" };
        // Tile origins lie at z 0, 4 and 8, and each tile reaches 2 m both ways, which gives one
        // floor from -2 to 10.
        for (int i = 0; i < 3; i++) level.items.Add(Item(ContainerType.Env_Cubes_1, i, 0, 0, 4 * i));
        level.items.Add(Item(ContainerType.Enemies, 0, 1, 0, 1));
        level.items.Add(Item(ContainerType.Enemies, 2, 1, 0, 6));
        // Refers to the item added last, so this line must directly follow its Add.
        level.items[^1].enemyStageCounter = 1;
        level.items.Add(Item(ContainerType.Enemies, 3, -1, 0, 6));
        level.items[^1].enemyStageCounter = 1;
        SingleItem p0 = Item(ContainerType.Points, 0, 0, SceneTuning.StandHeight, 2);
        // Position 0 in the list of point 0, which is enemy slot 0; slot 1 stays unplaced for a
        // case to use.
        p0.stage_IntList = [0];
        SingleItem p1 = Item(ContainerType.Points, 1, 0, SceneTuning.StandHeight, 8);
        (p1.stage_IntList, p1.stage_IsEnd) = ([0, 1], true);
        level.items.Add(p0);
        level.items.Add(p1);
        return level;
    }

    /// <summary>
    /// Distances to a crate are measured from the floor's edge to the crate's origin: 10 + 3.5 =
    /// 13.5 ahead and -2 - 3.5 = -5.5 behind. Floor tiles fill heights -1 to 0 and an enemy box is
    /// 0.5 m tall. At -1.1 its top is at -0.6, still inside the tile, while at -2 its top is at
    /// -1.5, clear below it, and nothing is said.
    /// </summary>
    public static TheoryData<string, CheckSeverity?, string> Changes() => new()
    {
        // the change, what the checks say of it (null: nothing), words of the message
        { "an enemy placed in no stage's list", CheckSeverity.Warn, "enemy slot 1 is in no stage's list" },
        { "an enemy of stage -1", CheckSeverity.Refuse, "stage -1 is not on the route" },
        { "a crate 3.5 m ahead of the last floor", CheckSeverity.Warn, "beyond the level's bounds" },
        { "a crate 2.5 m ahead of the last floor", null, "" },
        { "a crate 3.5 m behind the first floor", CheckSeverity.Warn, "beyond the level's bounds" },
        { "an enemy sunk 0.2 m into a floor", null, "" },
        { "an enemy sunk 0.5 m into a floor", CheckSeverity.Warn, "under the floor" },
        { "an enemy 0.1 m below a floor's bottom", CheckSeverity.Warn, "under the floor" },
        { "an enemy 2 m below a floor", null, "" },
        { "two floor tiles on one spot", CheckSeverity.Warn, "stand on one spot" },
        { "a crate on a floor tile's origin", null, "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_checks_say_what_a_change_makes_of_a_clean_level(string change, CheckSeverity? severity, string words)
    {
        SingleLevel level = Clean();
        // Checked before the change, so that any problem found later is due to the change alone.
        Assert.Empty(LevelChecks.All(level, Shape, Extent));
        // Single makes the case fail at once if the slot is missing or placed twice.
        SingleItem Enemy(int slot) => level.items.Single(i => i.itemType == ContainerType.Enemies && i.childIndex == slot);
        switch (change)
        {
            // Slot 1 belongs to point 0, whose list holds only position 0, so no stage brings this
            // enemy in.
            case "an enemy placed in no stage's list": level.items.Add(Item(ContainerType.Enemies, 1, -1, 0, 1)); break;
            case "an enemy of stage -1": Enemy(0).enemyStageCounter = -1; break;
            case "a crate 3.5 m ahead of the last floor": level.items.Add(Item(ContainerType.Env_Cubes_2, 0, 0, 0, 13.5f)); break;
            case "a crate 2.5 m ahead of the last floor": level.items.Add(Item(ContainerType.Env_Cubes_2, 0, 0, 0, 12.5f)); break;
            case "a crate 3.5 m behind the first floor": level.items.Add(Item(ContainerType.Env_Cubes_2, 0, 0, 0, -5.5f)); break;
            case "an enemy sunk 0.2 m into a floor": Enemy(0).position.Y = -0.2f; break;
            case "an enemy sunk 0.5 m into a floor": Enemy(0).position.Y = -0.5f; break;
            case "an enemy 0.1 m below a floor's bottom": Enemy(0).position.Y = -1.1f; break;
            case "an enemy 2 m below a floor": Enemy(0).position.Y = -2f; break;
            // Child 3 is still free, so the closeness to the tile at z 8, 0.1 m away, is the only
            // fault.
            case "two floor tiles on one spot": level.items.Add(Item(ContainerType.Env_Cubes_1, 3, 0.1f, 0, 8)); break;
            // Shares its origin with the second tile but is of another container type, which must
            // not count as a double.
            case "a crate on a floor tile's origin": level.items.Add(Item(ContainerType.Env_Cubes_2, 0, 0, 0, 4)); break;
            // A table row without a matching case fails here instead of testing an unchanged
            // level.
            default: throw new ArgumentException(change);
        }

        List<LevelProblem> problems = LevelChecks.All(level, Shape, Extent);

        if (severity == null)
        {
            Assert.Empty(problems);
            return;
        }
        LevelProblem problem = Assert.Single(problems);
        Assert.Equal(severity, problem.Severity);
        Assert.Contains(words, problem.Message);
        // FirstRefusal gets no extents, yet must find the same problem when it is a refusal, and
        // must not return it when it is only a warning.
        Assert.Equal(severity == CheckSeverity.Refuse, LevelChecks.FirstRefusal(level, Shape) == problem);
    }
}
