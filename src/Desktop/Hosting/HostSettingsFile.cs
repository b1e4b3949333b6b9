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

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The remembered window size; null when there is none or the file cannot be used (logged).</summary>
    public static WindowSize? LoadWindowSize(string dataDirectory, Log log)
    {
        string path = PathIn(dataDirectory);
        if (!File.Exists(path)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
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
            log.Warning($"{path} could not be read ({e.Message}); using the default window size");
        }
        return null;
    }

    /// <summary>
    /// Whether the window was fullscreen when the game last closed; false when the file says nothing
    /// usable about it (a file that cannot be read at all was already reported by <see cref="LoadWindowSize"/>).
    /// </summary>
    public static bool LoadFullscreen(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        if (!File.Exists(path)) return false;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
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
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("windowWidth", size.Width);
                json.WriteNumber("windowHeight", size.Height);
                json.WriteBoolean(FullscreenField, fullscreen);
                json.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be written: {e.Message}");
        }
    }
}
