using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Snapfruit.Engine;

/// <summary>
/// The persistent preferences store: int, float and string entries under string keys, kept in memory
/// and written to one JSON file by <see cref="Flush"/>.
///
/// File format: one object whose members are the keys; each value is an object with exactly one of
/// <c>{"int": n}</c>, <c>{"float": x}</c> or <c>{"string": "..."}</c>. A flush writes a temporary file
/// beside the store (created fresh, never through a link), syncs it to disk and renames it over the
/// old file, so a crash leaves either the old or the new file, never a torn one.
///
/// Reading keeps what can be kept. An entry that does not read (a mistyped value) is dropped and the
/// rest are kept; the whole file is first copied to <c>prefs.json.corrupt-&lt;UTC time&gt;</c>, with one
/// log line. A file that is not a regular file, is larger than <see cref="MaxFileBytes"/> or holds no
/// readable entry at all is moved aside under that name, and the store starts empty. A UTF-8 byte
/// order mark is skipped. An entry nested deeper than <see cref="MaxEntryDepth"/> is dropped alone.
///
/// A file that is there but cannot be opened or read (owned by another user after a run with sudo,
/// an I/O error) is not a broken one: it is left exactly where and as it is, the run says so in one
/// line and plays from defaults without saving (<see cref="Unreadable"/>), so the progress in it is
/// never overwritten.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; Int = i; Float = 0; Text = null; }
        public Entry(float f) { Kind = Kind.Float; Int = 0; Float = f; Text = null; }
        public Entry(string s) { Kind = Kind.String; Int = 0; Float = 0; Text = s; }
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;
    private bool _failing;

    /// <summary>A store kept in memory only (tools and tests); <see cref="Flush"/> writes nothing.</summary>
    public PreferencesStore() { }

    /// <summary>A store backed by <paramref name="path"/>; reads it now when it exists.</summary>
    public PreferencesStore(string path, Log? log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The backing file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Times the store has been written to its file in this run.</summary>
    public int FlushCount { get; private set; }

    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key) { if (_entries.Remove(key)) _dirty = true; }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        _dirty = true;
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = e;
        _dirty = true;
    }

    /// <summary>
    /// Writes the entries to the file when anything changed since the last flush. Never throws for the
    /// disk: a write that fails (no space, no permission, something in the way) leaves the last good
    /// file as it was and the entries waiting for the next flush; the first failure of a run of them is
    /// logged in one line. False when the entries could not be written.
    /// </summary>
    public bool Flush()
    {
        if (FilePath == null || !_dirty) return true;
        if (Unreadable != null)
        {
            LastFlushError = $"this run does not write over {FileName}, which was there but {Unreadable.Replace("it cannot", "could not", StringComparison.Ordinal)}";
            return false;
        }
        try
        {
            DataFiles.CreateFolder(Path.GetDirectoryName(FilePath)!);
            DataFiles.Replace(FilePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                Write(writer);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFlushError = e.Message;
            if (!_failing) _log?.Warning($"progress could not be saved to {FilePath} ({e.Message}); the last saved file is kept and later saves try again");
            _failing = true;
            return false;
        }
        if (_failing) _log?.Info($"progress saved to {FilePath} again");
        _failing = false;
        LastFlushError = null;
        _dirty = false;
        FlushCount++;
        return true;
    }

    /// <summary>Every entry as the file holds them (UTF-8 JSON), whether flushed or not: what a run starts from.</summary>
    public byte[] Snapshot()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Replaces every entry with those of a <see cref="Snapshot"/> (to be flushed like any change);
    /// false, with nothing changed, when it does not read whole.
    /// </summary>
    public bool Restore(ReadOnlySpan<byte> snapshot)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (Parse(snapshot, entries, out string? broken).Count > 0 || broken != null) return false;
        _entries.Clear();
        foreach (var (key, e) in entries) _entries[key] = e;
        _dirty = true;
        return true;
    }

    /// <summary>
    /// Why the backing file, which is there, could not be read at the start; null when it could (or
    /// was missing). While set, the store never writes the file.
    /// </summary>
    public string? Unreadable { get; private set; }

    /// <summary>Why the last flush failed; null when it did not.</summary>
    public string? LastFlushError { get; private set; }

    /// <summary>Whether entries changed since the last successful flush.</summary>
    public bool HasUnsavedChanges => _dirty;

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, e) in _entries)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.Int); break;
                case Kind.Float:
                    if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                    else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("string", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        string path = FilePath!;
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return;
        if (read.Unreadable)
        {
            Unreadable = read.Problem!;
            _log?.Warning($"preferences file {path}: {read.Problem}; it is left as it is, and this run plays from defaults and saves no progress (give the file back to this user to keep playing from it)");
            return;
        }
        if (read.Status == FileReadStatus.Refused)
        {
            SetAside(path, read.Problem!);
            return;
        }
        List<string> dropped = Parse(read.Utf8.Span, _entries, out string? broken);
        if ((broken != null || dropped.Count > 0) && _entries.Count == 0)
        {
            broken ??= dropped.Count == 1 ? $"entry {dropped[0]}" : $"no entry reads: {string.Join("; ", dropped.Take(3))}{(dropped.Count > 3 ? "; ..." : "")}";
            _entries.Clear();
            SetAside(path, broken);
            return;
        }
        if (broken == null && dropped.Count == 0) return;

        // Some entries read and some do not: keep the ones that do, rewrite the file without the others
        // and keep a copy of the whole file as it was, so nothing is lost.
        var why = new StringBuilder();
        if (dropped.Count > 0)
            why.Append(dropped.Count == 1 ? "entry " : $"{dropped.Count} entries ").Append(string.Join("; ", dropped.Take(3)))
               .Append(dropped.Count > 3 ? "; ..." : "");
        if (broken != null) why.Append(why.Length > 0 ? "; " : "").Append(broken).Append(", and what follows");
        string aside = AsideName(path);
        string copied;
        try
        {
            DataFiles.CreateNew(aside, read.Bytes!);
            copied = $"the whole file was copied to {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copied = $"the file could not be copied aside ({e.Message})"; }
        _log?.Warning($"preferences file {path}: what could not be read was set aside ({why}); {copied}; the other {_entries.Count} {(_entries.Count == 1 ? "entry is" : "entries are")} kept");
        _dirty = true;
        Flush();
    }

    /// <summary>How many objects and lists may nest in the file, the file's own object counting as the first: an entry that nests deeper is dropped alone.</summary>
    public const int MaxEntryDepth = 8;

    /// <summary>The most bytes a preferences file may have: the game's own entries take a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static string AsideName(string path) => $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";

    private void SetAside(string path, string why)
    {
        string aside = AsideName(path);
        string note = DataFiles.MoveAside(path, aside, out string? problem) ? $"moved to {aside}" : $"could not be moved aside ({problem})";
        _log?.Warning($"preferences file {path} could not be read ({why}); {note}; starting from defaults");
    }

    /// <summary>
    /// Reads every entry that reads into <paramref name="into"/>; returns what was wrong with each one
    /// that does not. <paramref name="broken"/> says where the text stops being JSON, when it does:
    /// the entries before that point are kept.
    /// </summary>
    private static List<string> Parse(ReadOnlySpan<byte> utf8, Dictionary<string, Entry> into, out string? broken)
    {
        var dropped = new List<string>();
        broken = null;
        // The reader itself may go as deep as the file does (it keeps one bit a level, no recursion), so
        // one over-deep entry is found and skipped alone rather than ending the read of the file.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxFileBytes });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                broken = "the file is not a JSON object";
                return dropped;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = TryGetString(ref reader);
                reader.Read();
                if (DeeperThan(reader, MaxEntryDepth))
                {
                    reader.Skip();
                    dropped.Add(key == null ? "(a name that is not UTF-8 text)" : $"'{Shorten(key)}' nests deeper than {MaxEntryDepth} levels");
                    continue;
                }
                using JsonDocument value = JsonDocument.ParseValue(ref reader);
                string? problem;
                Entry e = default;
                if (key == null) problem = "(a name that is not UTF-8 text)";
                else
                {
                    try { problem = ReadEntry(key, value.RootElement, out e); }
                    catch (InvalidOperationException) { problem = "holds text that is not UTF-8"; }
                }
                if (problem == null) into[key!] = e;
                else
                {
                    dropped.Add(key == null ? problem : $"'{Shorten(key)}' {problem}");
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) broken = "the file is not a JSON object";
            else if (reader.Read()) broken = "the file goes on after its object";
        }
        catch (JsonException e)
        {
            broken = $"the text stops being JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
        }
        return dropped;
    }

    /// <summary>Whether the value the reader stands on nests past <paramref name="depth"/> (looked at on a copy of the reader).</summary>
    private static bool DeeperThan(Utf8JsonReader probe, int depth)
    {
        if (probe.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) return false;
        int start = probe.CurrentDepth;
        // A list or object opened at reader depth d is the file's (d+1)-th level of nesting.
        while (probe.Read() && probe.CurrentDepth > start)
            if (probe.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && probe.CurrentDepth + 1 > depth) return true;
        return false;
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string? ReadEntry(string key, JsonElement v, out Entry e)
    {
        e = default;
        if (v.ValueKind != JsonValueKind.Object) return "is not an object";
        using var members = v.EnumerateObject();
        if (!members.MoveNext()) return "holds no value";
        JsonProperty only = members.Current;
        if (members.MoveNext()) return "holds more than one value";
        switch (only.Name)
        {
            case "int" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetInt32(out int i):
                e = new Entry(i);
                return null;
            case "float" when TryReadFloat(only.Value, out float f):
                e = new Entry(f);
                return null;
            case "string" when only.Value.ValueKind == JsonValueKind.String:
                e = new Entry(only.Value.GetString()!);
                return null;
            case "int" or "float" or "string":
                return $"holds {Describe(only.Value)} as {(only.Name == "int" ? "an" : "a")} {only.Name}";
            default:
                return $"has the unknown kind '{Shorten(only.Name)}'";
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number out of range",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
        {
            f = (float)d;
            return true;
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            f = float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }
}
