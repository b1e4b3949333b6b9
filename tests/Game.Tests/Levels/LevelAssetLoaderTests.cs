/*
 * Tests the reading of level files, from one JSON text up to a whole directory. A valid two-stage
 * level is built in code, turned into JSON and changed in one place, and LevelAssetLoader.Parse
 * must then return either the level or one message naming the fault. Unknown item kinds and stage
 * points after the end are read and left for LevelChecks to warn about. The directory tests write
 * files to a temporary folder and check the order of levels, the reported errors and the exception
 * raised when nothing can be loaded.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Levels;

public sealed class LevelAssetLoaderTests
{
    // A small scene: 4 enemy slots, 3 stage points (point 0 holds slots 0 and 1, point 1 slots 2 and 3).
    private static readonly LevelSceneShape Shape = new(
        new Dictionary<ContainerType, int>
        {
            [ContainerType.Enemies] = 4, [ContainerType.Points] = 3, [ContainerType.Env_StartEnd] = 2,
            [ContainerType.Env_Cubes_1] = 5, [ContainerType.Env_Cubes_2] = 2, [ContainerType.Env_Cubes_3] = 2,
            [ContainerType.Env_Cubes_4] = 2,
        },
        new[] { new[] { 0, 1 }, new[] { 2, 3 }, Array.Empty<int>() });

    /// <summary>
    /// The position follows from the child index, so child 4 stands at (4, 0, 8). The optional
    /// action runs last and can override any value set here.
    /// </summary>
    private static SingleItem Item(ContainerType type, int child, Action<SingleItem>? set = null)
    {
        var item = new SingleItem { name = type.ToString(), childIndex = child, itemType = type, position = new Vector3(child, 0, 2 * child) };
        set?.Invoke(item);
        return item;
    }

    /// <summary>A two-stage level: stage 0 with enemy slot 0, the end stage with slots 2 and 3.</summary>
    private static SingleLevel GoodLevel() => new()
    {
        levelName = "fixture",
        items =
        {
            Item(ContainerType.Enemies, 0),                                     // item 0
            Item(ContainerType.Enemies, 2, i => i.enemyStageCounter = 1),       // item 1
            Item(ContainerType.Enemies, 3, i => i.enemyStageCounter = 1),       // item 2
            Item(ContainerType.Points, 0, i => { i.arriveType = Stage.ArriveType.Linear; i.stage_IntList = new[] { 0 }; }), // item 3
            Item(ContainerType.Points, 1, i => { i.stage_IsEnd = true; i.stage_IntList = new[] { 0, 1 }; }),                // item 4
            Item(ContainerType.Env_StartEnd, 0),                                // item 5
            Item(ContainerType.Env_Cubes_1, 4),                                 // item 6
        },
    };

    /// <summary>
    /// Serialized anew on each call, so a change made for one case cannot leak into another.
    /// </summary>
    private static string GoodJson() => JsonFields.ToJson(GoodLevel(), pretty: true);

    /// <summary>
    /// Edits the JSON tree rather than a SingleLevel, since a missing key or a text in place of a
    /// number cannot be expressed in the typed object.
    /// </summary>
    private static string Mutate(Action<JsonNode> change)
    {
        JsonNode root = JsonNode.Parse(GoodJson())!;
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the live node of the tree, so removing or setting a key on it changes the text that
    /// Mutate writes out. The index is the item number used in the messages.
    /// </summary>
    private static JsonObject ItemNode(JsonNode root, int i) => root["items"]![i]!.AsObject();

    [Fact]
    public void A_good_file_reads_back_every_field()
    {
        SingleLevel? level = LevelAssetLoader.Parse("good.json", GoodJson(), Shape, out string? error);

        Assert.Null(error);
        Assert.NotNull(level);
        // Both levels are compared as JSON text, which covers the serialized fields without
        // listing them and shows the first difference as text.
        Assert.Equal(JsonFields.ToJson(GoodLevel()), JsonFields.ToJson(level));
    }

    /// <summary>
    /// A null item means the fault belongs to the file as a whole, and a null field means no field
    /// can be blamed. The rows go from missing or wrongly typed values, through indexes and routes
    /// that do not fit Shape, to text that is no level at all.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BrokenFiles()
    {
        // Entries of stage_IntList are positions in the point's own slot list, not slot numbers.
        // Item 4 is point 1 with slots 2 and 3, so [0, 2] fails because only positions 0 and 1
        // exist. Item 3 is point 0, where [1] means slot 1, which no item places. Env_Cubes_1 has
        // 5 children, so index 5 is outside 0..4. Turning item 3 into point 2 leaves the route
        // without point 0, and stage 2 is off a route that ends at stage 1.
        var d = new TheoryData<string, string?, string?, string>
        {
            // text, item named in the message, field named in the message, a word of the reason
            { Mutate(r => ItemNode(r, 6).Remove("position")), "item 6", "field 'position'", "missing" },
            { Mutate(r => ItemNode(r, 1).Remove("enemyStageCounter")), "item 1", "field 'enemyStageCounter'", "missing" },
            { Mutate(r => ItemNode(r, 3)["childIndex"] = "zero"), "item 3", "field 'childIndex'", "whole number" },
            { Mutate(r => ItemNode(r, 6)["childIndex"] = 1.5), "item 6", "field 'childIndex'", "whole number" },
            { Mutate(r => ItemNode(r, 4)["stage_IsEnd"] = 1), "item 4", "field 'stage_IsEnd'", "true or false" },
            { Mutate(r => ItemNode(r, 5)["position"]!["y"] = "up"), "item 5", "field 'position'", "'y'" },
            { Mutate(r => ItemNode(r, 5)["rotation"]!.AsObject().Remove("z")), "item 5", "field 'rotation'", "missing z" },
            { Mutate(r => ItemNode(r, 0)["name"] = 7), "item 0", "field 'name'", "string" },
            { Mutate(r => ItemNode(r, 3)["stage_IntList"] = "0"), "item 3", "field 'stage_IntList'", "list" },
            { Mutate(r => ItemNode(r, 4)["arriveType"] = 2), "item 4", "field 'arriveType'", "ArriveType" },
            { Mutate(r => ItemNode(r, 1)["enemyType"] = 3), "item 1", "field 'enemyType'", "EnemyType" },
            { Mutate(r => ItemNode(r, 6)["childIndex"] = 5), "item 6", "field 'childIndex'", "0..4" },
            { Mutate(r => ItemNode(r, 0)["childIndex"] = -1), "item 0", "field 'childIndex'", "does not exist" },
            { Mutate(r => ItemNode(r, 4)["stage_IntList"] = new JsonArray(0, 2)), "item 4", "field 'stage_IntList'", "only 2" },
            { Mutate(r => ItemNode(r, 3)["stage_IntList"] = new JsonArray(1)), "item 3", "field 'stage_IntList'", "does not place" },
            { Mutate(r => ItemNode(r, 2)["enemyStageCounter"] = 2), "item 2", "field 'enemyStageCounter'", "not on the route" },
            { Mutate(r => ItemNode(r, 4)["stage_IsEnd"] = false), "item 4", "field 'stage_IsEnd'", "no stage" },
            { Mutate(r => ItemNode(r, 3)["childIndex"] = 2), "item 3", "field 'childIndex'", "point 0" },
            { Mutate(r => r["items"]!.AsArray().Insert(0, 12)), "item 0", null, "item object" },
            { Mutate(r => r.AsObject().Remove("levelName")), null, "field 'levelName'", "missing" },
            { Mutate(r => r["items"] = new JsonObject()), null, "field 'items'", "list" },
            { Mutate(r => r["items"] = new JsonArray()), null, "field 'items'", "no stage point" },
            { "{ \"levelName\": \"x\", \"items\": [ ", null, null, "not JSON" },
            { "levelName = x", null, null, "not JSON" },
            { "", null, null, "empty" },
            { "  \n ", null, null, "empty" },
            { "[1, 2]", null, null, "not a level" },
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_one_message_naming_file_item_and_field(string text, string? item, string? field, string reason)
    {
        // The name is only used for the message here, as the text is passed in directly.
        SingleLevel? level = LevelAssetLoader.Parse("broken07.json", text, Shape, out string? error);

        Assert.Null(level);
        Assert.NotNull(error);
        Assert.Contains("'broken07.json'", error);
        // Item and field are matched as one joined piece, such as "item 6, field 'position'", so
        // naming the right field beside the wrong item does not pass.
        if (item != null) Assert.Contains(item + (field != null ? ", " + field : ""), error);
        else if (field != null) Assert.Contains(field, error);
        Assert.Contains(reason, error);
        // One line per refused file keeps each log entry whole.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The added stage point gets number 7 because it follows items 0 to 6, while the unknown kind
    /// replaces that of item 6 and leaves the count alone.
    /// </summary>
    public static TheoryData<string, string, int, string, string> PlayedWithAWarning() => new()
    {
        // what the file has, its text, the item warned about, its field, words of the warning
        { "an item of a kind this game has no pieces of", Mutate(r => ItemNode(r, 6)["itemType"] = 9), 6, "itemType", "no pieces of kind 9" },
        { "a stage point after the end", Mutate(r => r["items"]!.AsArray().Add(JsonNode.Parse(JsonFields.ToJson(Item(ContainerType.Points, 2, i => i.position = new Vector3(9, 0, 9)))))),
          7, "childIndex", "stage point 2 comes after the end stage (point 1)" },
    };

    [Theory]
    [MemberData(nameof(PlayedWithAWarning))]
    public void A_file_with_what_the_game_leaves_out_is_read_whole_and_the_checks_warn_of_it(string what, string text, int item, string field, string words)
    {
        SingleLevel? level = LevelAssetLoader.Parse("newer.json", text, Shape, out string? error);

        Assert.True(level != null, $"{what}: {error}");
        // Seven items for the unknown kind and eight with the extra stage point: the loader drops
        // neither of them.
        Assert.Equal(GoodLevel().items.Count + (what.StartsWith("a stage point") ? 1 : 0), level.items.Count);
        // Problems the good level has by itself are subtracted, so the single one left comes from
        // the change. No extents are given, so the checks work without piece sizes.
        LevelProblem warning = Assert.Single(LevelChecks.All(level, Shape, null).Except(LevelChecks.All(GoodLevel(), Shape, null)));
        Assert.Equal((CheckSeverity.Warn, item, field), (warning.Severity, warning.Item, warning.Field));
        Assert.Contains(words, warning.Message);
    }

    [Fact]
    public void A_null_enemy_list_is_accepted_as_no_enemies()
    {
        // The key stays in the file with a JSON null, which is a different case from removing it.
        // The list must come back as null and not as an empty array.
        string text = Mutate(r => ItemNode(r, 3)["stage_IntList"] = null);

        SingleLevel? level = LevelAssetLoader.Parse("nulls.json", text, Shape, out string? error);

        Assert.Null(error);
        Assert.Null(level!.items[3].stage_IntList);
    }

    [Fact]
    public void A_directory_loads_the_good_files_in_file_name_order_and_reports_each_broken_one()
    {
        using var dir = new TempFolder();
        // Written before level01, so the expected order can't come from the order of writing. The
        // replaced level name shows which content belongs to which file.
        dir.Write("level02.json", GoodJson().Replace("fixture", "second"));
        dir.Write("level01.json", GoodJson().Replace("fixture", "first"));
        // Valid JSON with an index far outside 0..4, while level10 is not JSON at all; both kinds
        // of failure must be reported without stopping the load.
        dir.Write("level03.json", Mutate(r => ItemNode(r, 6)["childIndex"] = 40));
        dir.Write("level10.json", "not json");
        dir.Write("notes.txt", "ignored: not a level file");
        var log = new Log { Console = null };
        // Capture has to begin before the load, since the last assertion compares the logged
        // errors with the returned ones.
        log.StartCapture();

        // Does not throw despite two broken files, because at least one level could be read.
        LevelLoadResult result = LevelAssetLoader.LoadRequired(dir.Path, Shape, log);

        Assert.Equal(new[] { "level01.json", "level02.json" }, result.Levels.Select(l => l.FileName));
        Assert.Equal(new[] { "first", "second" }, result.Levels.Select(l => l.Level.levelName));
        Assert.Equal(2, result.Errors.Count);
        Assert.Contains("'level03.json'", result.Errors[0]);
        Assert.Contains("'level10.json'", result.Errors[1]);
        // Each error is logged with the same text and in the same order as in the result, and
        // notes.txt adds none.
        Assert.Equal(result.Errors, log.Captured.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Theory]
    [InlineData("empty directory")]
    [InlineData("only broken files")]
    [InlineData("no directory")]
    public void Without_any_loadable_level_the_game_cannot_start(string situation)
    {
        using var dir = new TempFolder();
        string path = dir.Path;
        // The two files fail in different ways: one is an object without the needed fields, the
        // other is empty.
        if (situation == "only broken files") { dir.Write("a.json", "{}"); dir.Write("b.json", ""); }
        // A path inside the temporary folder that is not created, so it is sure to be absent.
        if (situation == "no directory") path = System.IO.Path.Combine(dir.Path, "missing");

        var e = Assert.Throws<NoLevelsException>(() => LevelAssetLoader.LoadRequired(path, Shape));

        Assert.StartsWith("no levels", e.Message);
        // The path in the message tells the reader which directory was searched, also when it does
        // not exist.
        Assert.Contains(path, e.Message);
    }
}
