/*
 * Runs the host's --check command inside the test process and compares its output lines and exit
 * code. Each fixture takes the first shipped level as JSON, makes one change that breaks a rule,
 * saves the result in a temporary folder and checks that file. Item builds pieces to add and
 * Position reaches pieces already there. A further test passes the shipped levels themselves,
 * which must print nothing, and then a path with no file behind it.
 */
using System.Text.Json.Nodes;
using Snapfruit.Desktop.Hosting;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Desktop.Tests;

/// <summary><c>--check FILE...</c>: the checks panel's lines for level files, from the command line, with no window.</summary>
[Collection(Support.InProcessWindowCollection.Name)] // makes an engine context
public sealed class LevelCheckCommandTests
{
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    private static string ShippedLevels => Path.Combine(Root(), "assets", "levels");

    /// <summary>
    /// Findings belong on the standard output, so the error output must stay empty even when the
    /// exit code is 1. Empty entries are dropped from the split, which makes a silent run an empty
    /// array.
    /// </summary>
    private static (int Code, string[] Lines) Check(params string[] files)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HostProgram.Run(["--check", .. files], output, error);
        Assert.Equal("", error.ToString());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The piece is identified by itemType together with childIndex; the fields after the rotation
    /// are filled with fixed values so that the item has the same shape whatever its type.
    /// </summary>
    private static JsonObject Item(ContainerType type, int child, float x, float y, float z) => new()
    {
        ["name"] = type.ToString(), ["childIndex"] = child, ["itemType"] = (int)type,
        ["position"] = new JsonObject { ["x"] = x, ["y"] = y, ["z"] = z },
        ["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
        ["enemyType"] = 0, ["enemyStageCounter"] = 0, ["stage_IsEnd"] = false, ["arriveType"] = 1, ["stage_IntList"] = null,
    };

    /// <summary>
    /// Returns the object inside the parsed tree, not a copy, so assigning to its x, y or z changes
    /// the level that is saved. Single throws unless exactly one item matches, which exposes a
    /// shipped level that no longer fits these fixtures.
    /// </summary>
    private static JsonObject Position(JsonArray items, ContainerType type, int child) =>
        items.Single(i => (int)i!["itemType"]! == (int)type && (int)i["childIndex"]! == child)!["position"]!.AsObject();

    // The first shipped level: stages 0 and 1 at z 6.8, the end (stage 2) at z 26.8 on the finish pad; melon enemy 4
    // of stage 1 at (-1.3, 0, 25.8), tomato enemy 8 of stage 2 at (1.7, 0, 19.8), floors 0-3 from z 1.8 to 17.8.
    public static TheoryData<string, int, string> Fixtures() => new()
    {
        // the change, the exit code, the line printed
        { "enemy floating", 1, "error: melon enemy 4: melon enemy 4 stands on nothing: it falls as the level starts, out of the level" },
        { "enemy hanging", 0, "warning: tomato enemy 8: tomato enemy 8 hangs 3 m in the air: it falls as the level starts" },
        { "stop over water", 1, "error: stage 1: stage 1 stands in water 0" },
        { "lava over the start pad", 1, "error: lava 0: lava 0 covers the start pad" },
        { "enemy out of range", 1, "error: tomato enemy 8: tomato enemy 8 is 193 m from stage 1, where the player shoots it; bands reach 100 m" },
        { "enemy behind a pillar", 1, "error: tomato enemy 8: tomato enemy 8 cannot be hit from stage 1, where the player shoots it: pillar 0 hides it all the way" },
        { "crate inside a wall", 0, "warning: crate 0: crate 0 is inside wall 0" },
        { "coordinate past the limit", 1, "error: level: item 0, field 'position': 'x' must lie within -100000 and 100000, found the number 200000" },
    };

    /// <summary>
    /// The expected line only has to be among those printed, since one change may set off other
    /// checks too. The exit code is 1 for the fixtures that expect an error and 0 for those that
    /// expect only a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Each_check_prints_its_line_and_the_exit_code_says_whether_any_is_an_error(string fixture, int exitCode, string line)
    {
        using var folder = new TempFolder();
        JsonNode level = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedLevels, "level01.json")))!;
        JsonArray items = level["items"]!.AsArray();
        switch (fixture)
        {
            case "enemy floating": Position(items, ContainerType.Enemies, 4)["x"] = 30f; break;
            case "enemy hanging": Position(items, ContainerType.Enemies, 8)["y"] = 3f; break;
            case "stop over water":
                // Stages 0 and 1 share a spot over the floor; the water is at the stop's feet.
                items.Add(Item(ContainerType.Env_Cubes_4, 0, 0.5f, 0.05f, 6.8f));
                break;
            // Water and lava share one item type and are told apart by index: child 0 is reported
            // as water 0, and child GapPiecesPerKind as lava 0.
            case "lava over the start pad": items.Add(Item(ContainerType.Env_Cubes_4, SceneTuningGapPiecesPerKind, 0f, 0.1f, -7.2f)); break;
            // The stop is at z 6.8, so an enemy at z 200 is about 193 m away, beyond the 100 m
            // reach. Floor 4 is added beneath it because the level's own floors end far short of
            // there, and the enemy would otherwise stand on nothing.
            case "enemy out of range": Position(items, ContainerType.Enemies, 8)["z"] = 200f; items.Add(Item(ContainerType.Env_Cubes_1, 4, 1.7f, 0f, 200f)); break;
            case "enemy behind a pillar":
                // Stage 2's tomato is shot from stage 1 (z 6.8): a pillar 3 m ahead, on the line to it, hides its whole walk.
                items.Add(Item(ContainerType.Env_Cubes_2, SceneTuningSidePiecesPerKind, 0.6f, 0f, 9.8f));
                break;
            case "crate inside a wall":
                // The crate and the wall get the same position. Both are Env_Cubes_2: index 0 is
                // wall 0, SidePiecesPerKind starts the pillars and SidePieces starts the crates.
                items.Add(Item(ContainerType.Env_Cubes_2, 0, 2.5f, 0f, 12f));
                items.Add(Item(ContainerType.Env_Cubes_2, SceneTuningSidePieces, 2.5f, 0f, 12f));
                break;
            // Twice the allowed 100000. The message names the level and the item's field, not the
            // enemy.
            case "coordinate past the limit": Position(items, ContainerType.Enemies, 4)["x"] = 200000f; break;
        }
        string file = folder.File("fixture.json");
        File.WriteAllText(file, level.ToJsonString());

        (int code, string[] lines) = Check(file);

        Assert.Contains($"{file}: {line}", lines);
        Assert.Equal(exitCode, code);
    }

    private const int SceneTuningGapPiecesPerKind = Content.SceneTuning.GapPiecesPerKind;
    private const int SceneTuningSidePiecesPerKind = Content.SceneTuning.SidePiecesPerKind;
    private const int SceneTuningSidePieces = Content.SceneTuning.SidePieces;

    [Fact]
    public void The_shipped_levels_pass_in_silence_and_an_unreadable_file_is_an_error_among_them()
    {
        string[] shipped = Directory.GetFiles(ShippedLevels, "*.json").Order(StringComparer.Ordinal).ToArray();
        (int code, string[] lines) = Check(shipped);
        Assert.Empty(lines);
        Assert.Equal(0, code);

        using var folder = new TempFolder();
        string missing = folder.File("missing.json");
        (code, lines) = Check([shipped[0], missing]);
        Assert.Equal(1, code);
        // The good file beside the missing one adds no line, and one failing file is enough to
        // make the whole command exit with 1.
        Assert.StartsWith($"{missing}: error: level: ", Assert.Single(lines));
    }
}
