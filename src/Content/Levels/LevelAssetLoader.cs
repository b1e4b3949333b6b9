using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>A level asset read from a file.</summary>
/// <param name="Sha256">The SHA-256 of the file's bytes as they were read, in lower-case hex (a replay names the levels it was played over by it); empty for a level given as text.</param>
public sealed record LevelFile(string FileName, SingleLevel Level, string Sha256 = "");

/// <summary>The level assets of a directory that were accepted, in play order, and one message per refused file.</summary>
public sealed class LevelLoadResult
{
    public List<LevelFile> Levels { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>The par of each level by file name, from the folder's <see cref="ParTable"/> (empty without one).</summary>
    public Dictionary<string, LevelPar> Pars { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>No level asset could be loaded; the game cannot run. The host ends with exit code 1.</summary>
public sealed class NoLevelsException : Exception
{
    public NoLevelsException(string message) : base(message) { }
}

/// <summary>
/// Reads level assets (one JSON file a level, play order = file-name order) and checks each against
/// the scene's containers before the game may use it. A broken file is refused with one message naming
/// the file, the item and the field; the other files still load.
/// </summary>
public static class LevelAssetLoader
{
    public const string FilePattern = "*.json";

    /// <summary>The most bytes a level file may have (<see cref="LevelLimits.MaxFileBytes"/>).</summary>
    public const int MaxFileBytes = LevelLimits.MaxFileBytes;

    /// <summary>The most items a level file may list (<see cref="LevelLimits.MaxItems"/>).</summary>
    public const int MaxItems = LevelLimits.MaxItems;

    private static readonly FieldInfo[] s_itemFields = typeof(SingleItem)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>Loads every level file of <paramref name="directory"/>; refusals are also written to <paramref name="log"/>.</summary>
    public static LevelLoadResult LoadDirectory(string directory, LevelSceneShape shape, Log? log = null)
    {
        var result = new LevelLoadResult();
        if (!DataFiles.IsFolderOrLinkToFolder(directory))
        {
            result.Errors.Add($"level directory '{Printable.Escape(directory)}' does not exist");
            log?.Error(result.Errors[^1]);
            return result;
        }
        string[] files;
        try { files = DataFiles.ListFiles(directory, FilePattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Errors.Add($"level directory '{Printable.Escape(directory)}' cannot be read ({e.Message})");
            log?.Error(result.Errors[^1]);
            return result;
        }
        result.Pars = ParTable.Load(directory, log);
        foreach (string path in files)
        {
            if (Path.GetFileName(path) == ParTable.FileName) continue; // the pars of the levels, no level
            string fileName = Printable.Escape(Path.GetFileName(path));
            string? text = ReadLevelText(path, fileName, out string? unreadable, out _, out string sha256);
            if (text == null)
            {
                Refuse(result, log, unreadable!);
                continue;
            }
            Add(result, log, fileName, text, shape, sha256);
        }
        return result;
    }

    /// <summary>
    /// Loads levels given as the text of level files (named for the messages), in the order given,
    /// with every check a file on disk gets; fails as <see cref="LoadRequired(string, LevelSceneShape, Log?)"/>
    /// does when none loads. A run that plays a level it holds (the editor's bot check) needs no file.
    /// </summary>
    public static LevelLoadResult LoadRequired(IEnumerable<(string FileName, string Text)> files, LevelSceneShape shape, Log? log = null)
    {
        var result = new LevelLoadResult();
        foreach ((string name, string text) in files)
        {
            string fileName = Printable.Escape(name);
            if (CheckText(text, fileName) is string refusal) Refuse(result, log, refusal);
            else Add(result, log, fileName, text, shape);
        }
        if (result.Levels.Count == 0)
            throw new NoLevelsException($"no levels to play: {(result.Errors.Count == 0 ? "no level was given" : result.Errors[0])}");
        return result;
    }

    private static void Add(LevelLoadResult result, Log? log, string fileName, string text, LevelSceneShape shape, string sha256 = "")
    {
        SingleLevel? level = Parse(fileName, text, shape, out string? error);
        if (level != null) result.Levels.Add(new LevelFile(fileName, level, sha256));
        else Refuse(result, log, error!);
    }

    /// <summary>
    /// Loads the directory and fails when nothing could be loaded: the game has no level to play.
    /// </summary>
    public static LevelLoadResult LoadRequired(string directory, LevelSceneShape shape, Log? log = null)
    {
        LevelLoadResult result = LoadDirectory(directory, shape, log);
        if (result.Levels.Count == 0)
        {
            string shown = Printable.Escape(directory);
            string why = result.Errors.Count == 0 ? $"no level files (*.json) in '{shown}'" : $"none of the level files in '{shown}' could be loaded";
            throw new NoLevelsException($"no levels to play: {why}");
        }
        return result;
    }

    /// <summary>
    /// A level file's text, read only from a regular file within <see cref="MaxFileBytes"/> and listing
    /// at most <see cref="MaxItems"/> items (a byte order mark picks the encoding, as editors write
    /// them); null with the refusal when it is not such a file.
    /// </summary>
    private static string? ReadLevelText(string path, string fileName, out string? refusal) =>
        ReadLevelText(path, fileName, out refusal, out _, out _);

    /// <summary>
    /// Reads one level file as the loader reads those of its folder (a regular file, never waited on,
    /// within <see cref="MaxFileBytes"/> and <see cref="MaxItems"/>), for the level editor; null with
    /// the one-line refusal when it is not such a file, or with <paramref name="missing"/> set when
    /// nothing is there (a new level).
    /// </summary>
    public static string? ReadFile(string path, out string? refusal, out bool missing) =>
        ReadLevelText(path, Printable.Escape(Path.GetFileName(path)), out refusal, out missing, out _);

    private static string? ReadLevelText(string path, string fileName, out string? refusal, out bool missing, out string sha256)
    {
        refusal = null;
        sha256 = "";
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        missing = read.Status == FileReadStatus.Missing;
        if (read.Status != FileReadStatus.Read)
        {
            refusal = $"level file '{fileName}' refused: {read.Problem ?? "it is gone"}";
            return null;
        }
        sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(read.Bytes!));
        string text = DataFiles.DecodeText(read.Bytes!);
        refusal = CheckText(text, fileName);
        return refusal == null ? text : null;
    }

    /// <summary>The limits a level's text must keep before it is parsed; null when it keeps them.</summary>
    private static string? CheckText(string text, string fileName)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
            return $"level file '{fileName}' refused: it is larger than the {DataFiles.SizeText(MaxFileBytes)} such a file may have";
        if (CountItemsOver(text, MaxItems) is int seen)
            return $"level file '{fileName}' refused: field 'items': {LevelLimits.CheckItemCount(seen)}";
        return null;
    }

    /// <summary>The number of entries of the top-level <c>items</c> list once it passes the limit; null while it does not (or the text is no JSON, which the parse reports).</summary>
    private static int? CountItemsOver(string text, int limit)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            bool inItems = false;
            int count = 0;
            while (reader.Read())
            {
                if (!inItems)
                {
                    if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("items"u8))
                    {
                        reader.Read();
                        if (reader.TokenType != JsonTokenType.StartArray) return null;
                        inItems = true;
                    }
                    continue;
                }
                if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == 1) return null;
                if (reader.CurrentDepth == 2 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray) && ++count > limit)
                    return count;
            }
        }
        catch (JsonException) { }
        return null;
    }

    private static void Refuse(LevelLoadResult result, Log? log, string message)
    {
        result.Errors.Add(message);
        log?.Error(message);
    }

    /// <summary>
    /// Reads one level file's text; null with <paramref name="error"/> set when it is refused. Without
    /// <paramref name="routeChecks"/> only the file's structure and its children are checked (the level
    /// editor opens a file whose route is broken, to mend it, and lists the route's faults itself).
    /// </summary>
    public static SingleLevel? Parse(string fileName, string text, LevelSceneShape shape, out string? error, bool routeChecks = true)
    {
        string prefix = $"level file '{fileName}' refused: ";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = prefix + "the file is empty";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            error = prefix + $"not JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})";
            return null;
        }
        using (doc)
        {
            string? problem = Check(doc.RootElement, shape, routeChecks, out SingleLevel? level);
            error = problem == null ? null : prefix + problem;
            return problem == null ? level : null;
        }
    }

    // ---- structure ------------------------------------------------------------------------------

    private static string? Check(JsonElement root, LevelSceneShape shape, bool routeChecks, out SingleLevel? level)
    {
        level = null;
        if (root.ValueKind != JsonValueKind.Object) return $"the file holds {Describe(root)}, not a level object";
        if (!root.TryGetProperty("levelName", out JsonElement name)) return "field 'levelName': missing";
        if (name.ValueKind != JsonValueKind.String) return $"field 'levelName': expected a string, found {Describe(name)}";
        if (!root.TryGetProperty("items", out JsonElement items)) return "field 'items': missing";
        if (items.ValueKind != JsonValueKind.Array) return $"field 'items': expected a list of items, found {Describe(items)}";

        var result = new SingleLevel { levelName = name.GetString()!, items = new List<SingleItem>(items.GetArrayLength()) };
        int index = 0;
        foreach (JsonElement element in items.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object) return $"item {index}: expected an item object, found {Describe(element)}";
            var item = new SingleItem();
            foreach (FieldInfo field in s_itemFields)
            {
                if (!element.TryGetProperty(field.Name, out JsonElement value)) return $"item {index}, field '{field.Name}': missing";
                string? bad = ReadField(field, value, item);
                if (bad != null) return $"item {index}, field '{field.Name}': {bad}";
            }
            string? misplaced = CheckPlace(item, shape, out string placeField);
            if (misplaced != null) return $"item {index}, field '{placeField}': {misplaced}";
            result.items.Add(item);
            index++;
        }
        // The route and stage checks are shared with the level editor's checks panel.
        if (routeChecks && LevelChecks.FirstRefusal(result, shape) is LevelProblem refused) return refused.ToString();
        level = result;
        return null;
    }

    private static string? ReadField(FieldInfo field, JsonElement value, SingleItem item)
    {
        Type t = field.FieldType;
        if (t == typeof(string))
        {
            if (value.ValueKind != JsonValueKind.String) return $"expected a string, found {Describe(value)}";
            field.SetValue(item, value.GetString());
        }
        else if (t == typeof(int))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v)) return $"expected a whole number, found {Describe(value)}";
            field.SetValue(item, v);
        }
        else if (t == typeof(bool))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"expected true or false, found {Describe(value)}";
            field.SetValue(item, value.GetBoolean());
        }
        else if (t.IsEnum)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v)) return $"expected a number of {t.Name}, found {Describe(value)}";
            object member = Enum.ToObject(t, v);
            // A kind this game does not know (a newer game's) is read as it stands: the layout skips it.
            if (t != typeof(ContainerType) && !Enum.IsDefined(t, member)) return $"{v} is not one of {t.Name} ({string.Join(", ", Enum.GetValues(t).Cast<object>().Select(o => $"{Convert.ToInt32(o, CultureInfo.InvariantCulture)} {o}"))})";
            field.SetValue(item, member);
        }
        else if (t == typeof(Vector3))
        {
            string? bad = ReadVector(value, out Vector3 v);
            if (bad != null) return bad;
            field.SetValue(item, v);
        }
        else if (t == typeof(int[]))
        {
            if (value.ValueKind == JsonValueKind.Null) { field.SetValue(item, null); return null; }
            if (value.ValueKind != JsonValueKind.Array) return $"expected a list of whole numbers or null, found {Describe(value)}";
            var list = new int[value.GetArrayLength()];
            int i = 0;
            foreach (JsonElement e in value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out list[i])) return $"entry {i}: expected a whole number, found {Describe(e)}";
                i++;
            }
            field.SetValue(item, list);
        }
        else
        {
            throw new InvalidOperationException($"level items cannot hold a {t.Name} field ({field.Name})");
        }
        return null;
    }

    private static string? ReadVector(JsonElement value, out Vector3 v)
    {
        v = default;
        if (value.ValueKind != JsonValueKind.Object) return $"expected a vector {{x, y, z}}, found {Describe(value)}";
        int seen = 0;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            int bit = p.Name switch { "x" => 1, "y" => 2, "z" => 4, _ => 0 };
            if (bit == 0) return $"a vector has only x, y and z, found '{p.Name}'";
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float f))
                return $"'{p.Name}' must be a finite number, found {Describe(p.Value)}";
            if (LevelLimits.CheckCoordinate(p.Name, f, Describe(p.Value)) is string bad) return bad;
            if (bit == 1) v.X = f; else if (bit == 2) v.Y = f; else v.Z = f;
            seen |= bit;
        }
        if (seen != 7) return $"a vector needs x, y and z, missing {string.Concat((seen & 1) == 0 ? "x" : "", (seen & 2) == 0 ? "y" : "", (seen & 4) == 0 ? "z" : "")}";
        return null;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";

    // ---- against the scene ------------------------------------------------------------------------

    /// <summary>
    /// The item's child must exist in its container; otherwise names the field and says why. An item of
    /// a kind the scene has no container for names nothing, and the layout skips it.
    /// </summary>
    private static string? CheckPlace(SingleItem item, LevelSceneShape shape, out string field)
    {
        int count = shape.ChildCount(item.itemType);
        field = nameof(SingleItem.childIndex);
        if (count < 0) return null;
        if ((uint)item.childIndex >= (uint)count)
            return $"child {item.childIndex} does not exist in the {item.itemType} container (children 0..{count - 1})";
        return null;
    }
}
