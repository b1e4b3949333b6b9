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
/// beside the store, syncs it to disk and renames it over the old file, so a crash leaves either the
/// old or the new file, never a torn one. A file that cannot be read is moved aside as
/// <c>prefs.json.corrupt-&lt;UTC time&gt;</c> with one log line, and the store starts empty.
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

    /// <summary>Writes the entries to the file when anything changed since the last flush.</summary>
    public void Flush()
    {
        if (FilePath == null || !_dirty) return;
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string tmp = FilePath + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                Write(writer);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        _dirty = false;
        FlushCount++;
    }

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
        if (!File.Exists(path)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var parsed = Parse(bytes);
            foreach (var (k, e) in parsed) _entries[k] = e;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
            string note;
            try { File.Move(path, aside); note = $"moved to {aside}"; }
            catch (IOException io) { note = $"could not be moved aside ({io.Message})"; }
            _log?.Warning($"preferences file {path} could not be read ({e.Message}); {note}; starting from defaults");
            _entries.Clear();
        }
    }

    private static List<(string, Entry)> Parse(byte[] bytes)
    {
        var result = new List<(string, Entry)>();
        using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{p.Name}' is not an object");
            using var members = v.EnumerateObject();
            if (!members.MoveNext()) throw new FormatException($"entry '{p.Name}' holds no value");
            JsonProperty only = members.Current;
            if (members.MoveNext()) throw new FormatException($"entry '{p.Name}' holds more than one value");
            Entry e = only.Name switch
            {
                "int" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetInt32(out int i) => new Entry(i),
                "float" => new Entry(ReadFloat(p.Name, only.Value)),
                "string" when only.Value.ValueKind == JsonValueKind.String => new Entry(only.Value.GetString()!),
                _ => throw new FormatException($"entry '{p.Name}' has an unknown or mistyped value '{only.Name}'"),
            };
            result.Add((p.Name, e));
        }
        return result;
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
            return float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        throw new FormatException($"entry '{key}' holds a float out of range or of the wrong type");
    }
}
