using System.Globalization;
using System.Text;
using System.Text.Json;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// The par of each level, beside the level files as <see cref="FileName"/>: what the autoplay bot took to
/// win it (volleys, game seconds), written by the level-authoring tool's <c>par</c> command. A level the
/// table does not list has no par; a table that does not read is one log line and no pars.
/// </summary>
public static class ParTable
{
    /// <summary>The table's file in a levels folder; the loader does not take it for a level.</summary>
    public const string FileName = "par.json";

    /// <summary>The most bytes the table may have (thirty levels take under 2 KiB).</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The pars of the levels of <paramref name="directory"/>, by level file name; empty when it has no table.</summary>
    public static Dictionary<string, LevelPar> Load(string directory, Log? log = null)
    {
        var pars = new Dictionary<string, LevelPar>(StringComparer.Ordinal);
        string path = Path.Combine(directory, FileName);
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return pars;
        if (read.Status != FileReadStatus.Read)
        {
            log?.Warning($"par table '{FileName}' ignored: {read.Problem ?? "it is gone"}");
            return pars;
        }
        if (!Parse(read.Utf8.Span, pars, out string? error))
        {
            pars.Clear();
            log?.Warning($"par table '{FileName}' ignored: {error}");
        }
        return pars;
    }

    /// <summary>Reads a table's text into <paramref name="pars"/>; false with the reason when it is not one.</summary>
    public static bool Parse(ReadOnlySpan<byte> utf8, Dictionary<string, LevelPar> pars, out string? error)
    {
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out JsonElement levels) || levels.ValueKind != JsonValueKind.Object)
            {
                error = "field 'levels': missing or not an object";
                return false;
            }
            foreach (JsonProperty level in levels.EnumerateObject())
            {
                JsonElement e = level.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("volleys", out JsonElement v) || !v.TryGetInt32(out int volleys) || volleys < 0
                    || !e.TryGetProperty("seconds", out JsonElement s) || !s.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0)
                {
                    error = $"level '{Printable.Escape(level.Name)}': needs 'volleys' (a whole number, 0 or more) and 'seconds' (0 or more)";
                    return false;
                }
                pars[level.Name] = new LevelPar(volleys, seconds);
            }
            return true;
        }
        catch (JsonException e)
        {
            error = $"not JSON ({e.Message})";
            return false;
        }
    }

    /// <summary>The table's text for <paramref name="pars"/>, in file-name order.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, LevelPar>> pars)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"about\": \"the autoplay bot's volleys and game seconds to win each level, made by tools/LevelAuthoring (par)\",\n  \"levels\": {");
        bool first = true;
        foreach (KeyValuePair<string, LevelPar> p in pars.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"    {JsonSerializer.Serialize(p.Key)}: {{ \"volleys\": {p.Value.Volleys}, \"seconds\": {p.Value.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} }}");
        }
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }
}
