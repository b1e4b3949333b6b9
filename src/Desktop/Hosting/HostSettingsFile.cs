using System.Text.Json;
using Snapfruit.Desktop.Cli;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The host's own settings, <c>host.json</c> in the data folder (kept apart from the game's preferences
/// store): the last window size, used when <c>--size</c> is not given, and whether the window was
/// fullscreen (the size is then the window's size before it went fullscreen, to go back to); and,
/// apart from them, the size of the level editor's window (<c>--edit</c>), which opens landscape.
/// </summary>
public static class HostSettingsFile
{
    public const string FileName = "host.json";

    /// <summary>The most bytes <c>host.json</c> may have; it holds a few numbers.</summary>
    public const int MaxFileBytes = 64 << 10;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    public const string EditorWidthField = "editorWindowWidth", EditorHeightField = "editorWindowHeight";

    /// <summary>The level editor's window when none is remembered: landscape, room for its panels and the scene.</summary>
    public static WindowSize EditorDefault => new(1280, 800);

    /// <summary>The remembered size of the level editor's window; null when there is none.</summary>
    public static WindowSize? LoadEditorWindowSize(string dataDirectory)
    {
        FileRead read = DataFiles.Read(PathIn(dataDirectory), MaxFileBytes);
        if (read.Status != FileReadStatus.Read) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(read.Utf8);
            JsonElement root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && TryGetInt(root, EditorWidthField, out int w) && TryGetInt(root, EditorHeightField, out int h) && WindowSize.IsValid(w, h)
                ? new WindowSize(w, h) : null;
        }
        catch (JsonException) { return null; }
    }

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

    /// <summary>
    /// Writes the window size and the fullscreen choice (through a temporary file, so a crash never leaves
    /// half a file); with <paramref name="editor"/>, the editor's window size instead, the game's kept as it was.
    /// </summary>
    public static void SaveWindowSize(string dataDirectory, WindowSize size, Log log, bool fullscreen = false, bool editor = false)
    {
        string path = PathIn(dataDirectory);
        WindowSize? game = editor ? LoadWindowSize(dataDirectory, new Log { Console = null }) : size;
        bool gameFullscreen = editor ? LoadFullscreen(dataDirectory) : fullscreen;
        WindowSize? editorSize = editor ? size : LoadEditorWindowSize(dataDirectory);
        try
        {
            DataFiles.Replace(path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                json.WriteStartObject();
                if (game is WindowSize g)
                {
                    json.WriteNumber("windowWidth", g.Width);
                    json.WriteNumber("windowHeight", g.Height);
                }
                json.WriteBoolean(FullscreenField, gameFullscreen);
                if (editorSize is WindowSize e)
                {
                    json.WriteNumber(EditorWidthField, e.Width);
                    json.WriteNumber(EditorHeightField, e.Height);
                }
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be written: {e.Message}");
        }
    }
}
