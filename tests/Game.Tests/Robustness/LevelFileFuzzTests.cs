/*
 * Damages copies of the shipped level files in memory and checks how the level loader and the real
 * scene take them. Mutations is the source of the damage: it lazily yields files of each kind in
 * turn, driven by a seeded Random, so a run can be repeated. The large test passes each one
 * through Try, which parses it, shows it if it loaded, and returns a fault text or null. One scene
 * serves that whole loop, so each level is shown over what the previous ones left. The other tests
 * pin the limits of a place or angle, and load a folder that mixes good and damaged files.
 */
using System.Text;
using System.Text.Json.Nodes;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Snapfruit.Game.Tests.Robustness;

/// <summary>
/// Feeds thousands of damaged level files, made from the shipped ones, to the level loader against the
/// real scene: each one loads and can be shown, or is refused with one message that names the file
/// (and the item and field, where the damage is to one field of one item). Nothing throws.
/// </summary>
[Collection("engine")]
public sealed class LevelFileFuzzTests
{
    /// <summary>
    /// Only a label handed to the parser along with the text; no file of this name is read.
    /// </summary>
    private const string FileName = "fuzz.json";
    /// <summary>
    /// Must match the loader's own wording to the letter, since messages are compared with it
    /// ordinally.
    /// </summary>
    private const string Refused = $"level file '{FileName}' refused: ";

    /// <summary>
    /// PickField draws from these for any item, whatever its type, so the tests rely on the loader
    /// demanding all ten fields of every item.
    /// </summary>
    private static readonly string[] Fields =
        ["name", "childIndex", "itemType", "position", "rotation", "enemyType", "enemyStageCounter", "stage_IsEnd", "arriveType", "stage_IntList"];

    /// <summary>
    /// Spliced in as raw text, so they can break the syntax as well as a value. 2147483648 and
    /// -2147483649 lie one step outside the range of an int.
    /// </summary>
    private static readonly string[] Tokens =
        ["{", "}", "[", "]", "\"", ":", ",", "null", "true", "1e999", "-1e999", "2147483648", "-2147483649", "1.5", "NaN", "Infinity",
         "\"x\"", "{}", "[]", "\u0000", "\\u12", "\\", "//", "/*", "\uFEFF", "\u00e9", "99999999999999999999999999999"];

    /// <summary>One damaged file; <see cref="Item"/> and <see cref="Field"/> say where, when the damage is to one field of one item.</summary>
    private sealed record Mutation(string Kind, byte[] Bytes, int? Item = null, string? Field = null);

    private readonly ITestOutputHelper _output;

    public LevelFileFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Damaged_level_files_load_and_show_or_are_refused_with_one_message_naming_file_item_and_field()
    {
        using var t = new TestScene().Start();
        // The shape is taken from the scene's own LevelProcesser, so the loader judges each file
        // by the scene that will show it.
        LevelSceneShape shape = LevelSceneShape.From(t.Scene.LevelProcesser);
        string[] shipped = RepoPaths.ShippedLevelFiles().Select(f => File.ReadAllText(Path.Combine(RepoPaths.LevelsDirectory, f))).ToArray();
        var loaded = new Dictionary<string, int>();
        var refused = new Dictionary<string, int>();
        var faults = new List<string>();

        // The fixed seed gives the same files on each run, so a reported fault can be met again.
        // 4400 files over 11 kinds make 400 of each.
        foreach (Mutation m in Mutations(new Random(20261222), shipped, 4400))
        {
            string? fault = Try(t, shape, m, out bool wasLoaded);
            // A file counts as loaded once the parser accepts it, even if showing it then fails;
            // the fault records that separately.
            Dictionary<string, int> tally = wasLoaded ? loaded : refused;
            tally[m.Kind] = tally.GetValueOrDefault(m.Kind) + 1;
            // Ten faults are enough to report, but the loop runs on so that the tallies cover all
            // the files.
            if (fault != null && faults.Count < 10) faults.Add($"{m.Kind}: {fault} -- file starts {Excerpt(m.Bytes)}");
        }

        // Written before the assertions, so the tallies are there to read when one of them fails.
        foreach (string k in KindNames) _output.WriteLine($"{k}: {loaded.GetValueOrDefault(k)} loaded, {refused.GetValueOrDefault(k)} refused");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        // Every kind of damage is refused at least once; files with their items moved all load.
        Assert.All(KindNames.Where(k => k != "moved items"), k => Assert.True(refused.GetValueOrDefault(k) > 0, $"no '{k}' file was refused"));
        // 400 is 4400 / 11, so this number must change along with the file count or the list of
        // kinds.
        Assert.Equal((400, 0), (loaded.GetValueOrDefault("moved items"), refused.GetValueOrDefault("moved items")));
    }

    /// <summary>Null when the outcome is right; else what went wrong.</summary>
    private static string? Try(TestScene t, LevelSceneShape shape, Mutation m, out bool wasLoaded)
    {
        wasLoaded = false;
        // The reader turns invalid UTF-8 into replacement characters instead of throwing, and
        // follows a byte order mark if the damage made one. Whatever the bytes are, the parser
        // gets a string.
        string text = new StreamReader(new MemoryStream(m.Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        SingleLevel? level;
        string? error;
        try { level = LevelAssetLoader.Parse(FileName, text, shape, out error); }
        catch (Exception e) { return $"the loader threw {e.GetType().Name}: {e.Message}"; }

        if (level != null)
        {
            wasLoaded = true;
            if (error != null) return $"loaded, yet with the message \"{error}\"";
            // An item is set only where the damage must be refused, so loading such a file is a
            // fault. The other kinds leave it null and may go either way.
            if (m.Item != null) return $"loaded though item {m.Item}, field '{m.Field}' was damaged";
            // The log runs on through all the files of the test, so only a rise in the count
            // belongs to this level.
            int errorsBefore = t.Context.Log.ErrorCount;
            try
            {
                t.Scene.LevelProcesser.ShowLevel(level);
                // Running frames after the level is shown brings out errors that appear only once
                // the engine updates the new items.
                t.Frame();
                t.Frame();
            }
            catch (Exception e) { return $"showing the loaded level threw {e.GetType().Name}: {e.Message}"; }
            if (t.Context.Log.ErrorCount != errorsBefore)
                return $"showing the loaded level logged an error: {t.Context.Log.Captured.Last(l => l.Level == LogLevel.Error).Text}";
            return null;
        }

        if (error == null) return "refused without a message";
        if (!error.StartsWith(Refused, StringComparison.Ordinal)) return $"the message does not start by naming the file: \"{error}\"";
        if (error.Contains('\n') || error.Contains('\r')) return $"the message is more than one line: \"{error}\"";
        // A limit on length keeps a message from carrying much of the damaged text along. The
        // excerpt of 120 characters cannot overrun, as the message is longer than 320 here.
        if (error.Length > 320) return $"the message is {error.Length} characters long: \"{error[..120]}...\"";
        // Items are counted from zero, as in the JSON array.
        if (m.Item != null && !error.Contains($"item {m.Item}, field '{m.Field}'", StringComparison.Ordinal))
            return $"the message does not name item {m.Item}, field '{m.Field}': \"{error}\"";
        return null;
    }

    // Near the float range a place is still a finite number, but the physics cannot place a body there.
    [Theory]
    [InlineData("position", "x", "3.4e38", false)]
    [InlineData("position", "z", "-1e20", false)]
    [InlineData("rotation", "y", "3.4e38", false)]
    [InlineData("position", "y", "100000.5", false)]
    [InlineData("position", "x", "-100000", true)]
    [InlineData("rotation", "x", "99999", true)]
    public void A_place_or_angle_beyond_the_world_is_refused_and_one_at_its_edge_is_shown(string field, string axis, string value, bool loads)
    {
        using var t = new TestScene().Start();
        LevelSceneShape shape = LevelSceneShape.From(t.Scene.LevelProcesser);
        JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.LevelsDirectory, RepoPaths.ShippedLevelFiles()[4])))!;
        // Changes one axis of the fourth item and leaves the rest of the file as shipped, so a
        // refusal can come only from this value. The cases put the edge at 100000, itself allowed:
        // -100000 loads and 100000.5 does not.
        root["items"]![3]![field]![axis] = JsonNode.Parse(value);

        SingleLevel? level = LevelAssetLoader.Parse(FileName, root.ToJsonString(), shape, out string? error);

        if (loads)
        {
            Assert.Null(error);
            t.Scene.LevelProcesser.ShowLevel(level);
            // Half a second of play lets the physics work with the extreme place or angle before
            // the log is checked.
            t.Run(0.5);
            Assert.Equal(0, t.Context.Log.ErrorCount);
        }
        else
        {
            Assert.Null(level);
            // Unlike the check in Try, this one also expects the axis and the kind of limit in the
            // message.
            Assert.StartsWith(Refused + $"item 3, field '{field}': '{axis}' must lie within", error);
        }
    }

    /// <summary>
    /// Writes the shipped files and 300 damaged ones into one temporary folder, loads it in a
    /// single call, and compares the result with parsing each shipped file alone.
    /// </summary>
    [Fact]
    public void Damaged_files_beside_the_shipped_ones_leave_the_shipped_ones_loading()
    {
        using var t = new TestScene();
        LevelSceneShape shape = LevelSceneShape.From(t.Scene.LevelProcesser);
        string[] names = RepoPaths.ShippedLevelFiles();
        string[] shipped = names.Select(f => File.ReadAllText(Path.Combine(RepoPaths.LevelsDirectory, f))).ToArray();
        using var dir = new TempFolder();
        for (int i = 0; i < names.Length; i++) dir.Write(names[i], shipped[i]);
        var damaged = new List<string>();
        int n = 0;
        // The names stay unique through the running number: level01.json would give a name such as
        // level01-000.json, which sorts just before it because '-' comes before '.'.
        foreach (Mutation m in Mutations(new Random(7), shipped, 300))
        {
            // Named to sort among the good files, so a refusal cannot stop the ones after it.
            string name = $"{names[n % names.Length][..^5]}-{n:D3}.json";
            File.WriteAllBytes(Path.Combine(dir.Path, name), m.Bytes);
            damaged.Add(name);
            n++;
        }
        var log = new Log { Console = null };
        // Capture has to start before the load, as the logged errors are compared with the result
        // at the end.
        log.StartCapture();

        LevelLoadResult result = LevelAssetLoader.LoadDirectory(dir.Path, shape, log);

        var loadedNames = result.Levels.Select(l => l.FileName).ToHashSet();
        foreach (string name in names)
        {
            Assert.Contains(name, loadedNames);
            SingleLevel direct = LevelAssetLoader.Parse(name, shipped[Array.IndexOf(names, name)], shape, out _)!;
            // Levels are compared through their JSON text, which checks their content rather than
            // whether they are the same object.
            Assert.Equal(JsonFields.ToJson(direct), JsonFields.ToJson(result.Levels.Single(l => l.FileName == name).Level));
        }
        // Some damaged files still load, such as those with moved items, so the refused ones are
        // found by their absence. The ordinal sort matters: messages are matched to names by index
        // below, so the loader must report in this same order.
        List<string> refusedNames = damaged.Where(d => !loadedNames.Contains(d)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(refusedNames.Count, result.Errors.Count);
        for (int i = 0; i < refusedNames.Count; i++) Assert.StartsWith($"level file '{refusedNames[i]}' refused: ", result.Errors[i]);
        Assert.Equal(result.Errors, log.Captured.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    // ---- the damage ------------------------------------------------------------------------------

    private static readonly string[] KindNames =
        ["truncated", "flipped bytes", "spliced token", "wrong type", "huge number", "deep nesting", "random bytes", "missing field",
         "unknown container", "unknown child", "moved items"];

    /// <summary>
    /// All choices come from the one Random in sequence, so an added or removed draw changes every
    /// file after it. Each pass starts again from the shipped text, so damage never builds up.
    /// </summary>
    private static IEnumerable<Mutation> Mutations(Random r, string[] shipped, int count)
    {
        for (int i = 0; i < count; i++)
        {
            string source = shipped[r.Next(shipped.Length)];
            byte[] bytes = Encoding.UTF8.GetBytes(source);
            string kind = KindNames[i % KindNames.Length];
            switch (kind)
            {
                case "truncated":
                    // The length drawn is below the full one, so at least the last byte goes, and
                    // the result may be empty.
                    yield return new Mutation(kind, bytes[..r.Next(bytes.Length)]);
                    break;
                case "flipped bytes":
                {
                    byte[] b = (byte[])bytes.Clone();
                    // One to five bytes change. A byte may be drawn with its old value or land
                    // where it does no harm, so no outcome is demanded.
                    for (int k = r.Next(1, 6); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
                    yield return new Mutation(kind, b);
                    break;
                }
                case "spliced token":
                {
                    var s = new StringBuilder(source);
                    // The + 1 lets a token land at the very end too.
                    for (int k = r.Next(1, 4); k > 0; k--) s.Insert(r.Next(s.Length + 1), Tokens[r.Next(Tokens.Length)]);
                    yield return new Mutation(kind, Encoding.UTF8.GetBytes(s.ToString()));
                    break;
                }
                case "wrong type":
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    (int item, string field) = PickField(r, root);
                    root["items"]![item]![field] = WrongValue(r, field);
                    yield return new Mutation(kind, Bytes(root), item, field);
                    break;
                }
                case "huge number":
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    (int item, string field) = PickField(r, root);
                    JsonObject o = root["items"]![item]!.AsObject();
                    string[] huge = ["1e39", "-1e39", "3.4e38", "-3.4e38", "1e308", "2147483648", "-2147483649", "9223372036854775808", "1e-50", "123456789012",
                        "100000", "-100000", "100000.5", "65504", "16777217"];
                    // Parsing the literal keeps the number as spelled, even where it fits no C#
                    // integer, as 9223372036854775808 does not fit a long.
                    JsonNode value = JsonNode.Parse(huge[r.Next(huge.Length)])!;
                    // In a position or rotation one axis is replaced; any other field is replaced
                    // whole, so a name, for one, becomes a number.
                    if (o[field] is JsonObject vector) vector[new[] { "x", "y", "z" }[r.Next(3)]] = value;
                    else o[field] = value;
                    // Not every huge number is wrong: a float field may hold 3.4e38. Where it is taken it
                    // must still show; where it is refused the message must name the field.
                    yield return new Mutation(kind, Bytes(root));
                    break;
                }
                case "deep nesting":
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    int depth = r.Next(2, 4000);
                    string nested = new string('[', depth) + new string(']', depth);
                    // Written without spaces, which the search for "stage_IntList":null below
                    // depends on. The nesting is put in as text, so no deep node tree has to be
                    // built here.
                    string text = root.ToJsonString();
                    int at = text.IndexOf("\"items\"", StringComparison.Ordinal);
                    // Half the files get an unknown property before the items, the others a nested
                    // list in place of each null enemy list. A depth of 3 gives [[[]]].
                    text = r.Next(2) == 0
                        ? text.Insert(at, $"\"extra\": {nested}, ")
                        : text.Replace("\"stage_IntList\":null", $"\"stage_IntList\":{nested}");
                    yield return new Mutation(kind, Encoding.UTF8.GetBytes(text));
                    break;
                }
                case "random bytes":
                {
                    var b = new byte[r.Next(1, 2048)];
                    r.NextBytes(b);
                    yield return new Mutation(kind, b);
                    break;
                }
                case "missing field":
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    // One file in eight loses a field of the root instead, where there is no item
                    // for the message to name.
                    if (r.Next(8) == 0)
                    {
                        root.AsObject().Remove(r.Next(2) == 0 ? "levelName" : "items");
                        yield return new Mutation(kind, Bytes(root));
                    }
                    else
                    {
                        (int item, string field) = PickField(r, root);
                        root["items"]![item]!.AsObject().Remove(field);
                        yield return new Mutation(kind, Bytes(root), item, field);
                    }
                    break;
                }
                case "unknown container":
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    int item = r.Next(root["items"]!.AsArray().Count);
                    int[] types = [7, 8, 100, -1, int.MaxValue, int.MinValue];
                    root["items"]![item]!["itemType"] = types[r.Next(types.Length)];
                    // Skipped by the layout: the rest loads, unless the route needed the item.
                    yield return new Mutation(kind, Bytes(root));
                    break;
                }
                case "moved items":
                {
                    // Still a good file: items anywhere (on the player, far out, upside down), in another order.
                    JsonNode root = JsonNode.Parse(source)!;
                    JsonArray items = root["items"]!.AsArray();
                    for (int k = r.Next(1, 8); k > 0; k--)
                    {
                        JsonNode item = items[r.Next(items.Count)]!;
                        // The widest spread, 99,000, and the angles up to 720 stay inside the
                        // limit of 100000, because every one of these files must load.
                        float spread = new[] { 0f, 5f, 500f, 99_000f }[r.Next(4)];
                        item["position"] = r.Next(5) == 0
                            ? new JsonObject { ["x"] = 0, ["y"] = 1.25, ["z"] = -7.2 } // where the player stands
                            : Vector(r, spread);
                        item["rotation"] = Vector(r, 720f);
                    }
                    JsonNode?[] order = items.ToArray();
                    // A JsonNode can have only one parent, so the items are copied out and the
                    // array emptied before they are added again in their new order.
                    items.Clear();
                    r.Shuffle(order);
                    foreach (JsonNode? item in order) items.Add(item);
                    yield return new Mutation(kind, Bytes(root));
                    break;
                }
                // The last of the kinds has no label of its own, so a new entry in KindNames
                // without a case would end up here and be damaged as an unknown child.
                default: // unknown child
                {
                    JsonNode root = JsonNode.Parse(source)!;
                    int item = r.Next(root["items"]!.AsArray().Count);
                    int[] children = [-1, -1000, 500, 10000, int.MaxValue, int.MinValue];
                    root["items"]![item]!["childIndex"] = children[r.Next(children.Length)];
                    yield return new Mutation(kind, Bytes(root), item, "childIndex");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// NextSingle gives 0 up to but not including 1, so each axis falls from -spread up to spread:
    /// 0.25 with a spread of 500 gives -250. A spread of 0 puts the item at the origin.
    /// </summary>
    private static JsonObject Vector(Random r, float spread) => new()
    {
        ["x"] = (r.NextSingle() * 2 - 1) * spread,
        ["y"] = (r.NextSingle() * 2 - 1) * spread,
        ["z"] = (r.NextSingle() * 2 - 1) * spread,
    };

    private static (int Item, string Field) PickField(Random r, JsonNode root) =>
        (r.Next(root["items"]!.AsArray().Count), Fields[r.Next(Fields.Length)]);

    /// <summary>A value of another kind than the field takes (the enemy list may be null, so null is not wrong there).</summary>
    private static JsonNode? WrongValue(Random r, string field)
    {
        // Draws again until a value does not fit the field. This ends because each field has
        // candidates that do not fit: a name turns down only "text", an enemy list only null and
        // the array. A null result is written as a JSON null.
        JsonNode?[] any = [JsonValue.Create("text"), JsonValue.Create(2.5), JsonValue.Create(true), null, new JsonArray(1, 2), new JsonObject { ["a"] = 1 }];
        while (true)
        {
            JsonNode? v = any[r.Next(any.Length)];
            bool fits = field switch
            {
                "name" => v is JsonValue s && s.TryGetValue(out string? _),
                "stage_IsEnd" => v is JsonValue b && b.TryGetValue(out bool _),
                "position" or "rotation" => false, // none of them is an {x, y, z}
                "stage_IntList" => v == null || v is JsonArray, // a list of whole numbers or null
                _ => false, // whole numbers: 2.5 is not one either
            };
            if (!fits) return v?.DeepClone();
        }
    }

    private static byte[] Bytes(JsonNode root) => Encoding.UTF8.GetBytes(root.ToJsonString());

    /// <summary>
    /// Cuts by bytes, so a character split at the end shows as a replacement character. Line breaks
    /// become spaces to keep each fault on one line.
    /// </summary>
    private static string Excerpt(byte[] bytes)
    {
        string s = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 80)).ReplaceLineEndings(" ");
        return "\"" + s + (bytes.Length > 80 ? "...\"" : "\"");
    }
}
