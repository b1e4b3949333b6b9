using System.Text.Json;
using Snapfruit.Desktop.Cli;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The host's own settings, <c>host.json</c> in the data folder (kept apart from the game's preferences
/// store): the last window size, used when <c>--size</c> is not given, and whether the window was
/// fullscreen (the size is then the window's size before it went fullscreen, to go back to).
/// </summary>
public static class HostSettingsFile
{
    public const string FileName = "host.json";

    /// <summary>The most bytes <c>host.json</c> may have; it holds a few numbers.</summary>
    public const int MaxFileBytes = 64 << 10;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The remembered window size; null when there is none or the file cannot be used (logged).</summary>
    public static WindowSize? LoadWindowSize(string dataDirectory, Log log)
    {
        string path = PathIn(dataDirectory);
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return null;
        try
        {
            if (read.Status == FileReadStatus.Refused) throw new IOException(read.Problem);
            using JsonDocument doc = JsonDocument.Parse(read.Utf8);
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && TryGetInt(root, "windowWidth", out int width)
                && TryGetInt(root, "windowHeight", out int height)
                && WindowSize.IsValid(width, height))
                return new WindowSize(width, height);
            log.Warning($"{path}: no usable window size; using the default");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The parser's message quotes the file's bytes: say where instead.
            string why = e is JsonException j ? $"not valid JSON at line {(j.LineNumber ?? 0) + 1}" : e.Message;
            log.Warning($"{path} could not be read ({why}); using the default window size");
        }
        return null;
    }

    /// <summary>
    /// Whether the window was fullscreen when the game last closed; false when the file says nothing
    /// usable about it (a file that cannot be read at all was already reported by <see cref="LoadWindowSize"/>).
    /// </summary>
    public static bool LoadFullscreen(string dataDirectory)
    {
        FileRead read = DataFiles.Read(PathIn(dataDirectory), MaxFileBytes);
        if (read.Status != FileReadStatus.Read) return false;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(read.Utf8);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(FullscreenField, out JsonElement e)
                && e.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }

    public const string FullscreenField = "fullscreen";

    private static bool TryGetInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>Writes the window size and the fullscreen choice (through a temporary file, so a crash never leaves half a file).</summary>
    public static void SaveWindowSize(string dataDirectory, WindowSize size, Log log, bool fullscreen = false)
    {
        string path = PathIn(dataDirectory);
        try
        {
            DataFiles.Replace(path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                json.WriteStartObject();
                json.WriteNumber("windowWidth", size.Width);
                json.WriteNumber("windowHeight", size.Height);
                json.WriteBoolean(FullscreenField, fullscreen);
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be written: {e.Message}");
        }
    }
}
