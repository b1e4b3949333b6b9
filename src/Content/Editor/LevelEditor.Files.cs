using System.Text;
using Snapfruit.Game;

namespace Snapfruit.Content.Editor;

/// <summary>Reading and writing the level files the editor opens and saves.</summary>
public sealed partial class LevelEditor
{
    /// <summary>
    /// Opens a level file. A missing file starts a new level (the start and finish pieces and stage
    /// point 0 marked as end) that will be saved there. A file whose route or stages the loader would
    /// refuse opens (the checks list the faults, to mend them); one it cannot read at all does not (false).
    /// </summary>
    public bool OpenFile(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            Open(NewLevel(Path.GetFileNameWithoutExtension(path)), path);
            Status = $"new level: {path} does not exist yet; Ctrl+S writes it";
            return true;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"level file '{Path.GetFileName(path)}' cannot be read ({e.Message})";
            return false;
        }
        SingleLevel? level = LevelAssetLoader.Parse(Path.GetFileName(path), text, Shape, out error, routeChecks: false);
        if (level == null) return false;
        Open(level, path);
        return true;
    }

    /// <summary>The arrangement as the text of a level file.</summary>
    public string ToJson() => LevelCapture.ToJson(ToLevel());

    /// <summary>Writes the level to <paramref name="path"/> (or <see cref="FilePath"/>), never leaving half a file.</summary>
    public bool Save(string? path = null)
    {
        path ??= FilePath;
        if (path == null) { Status = "no file to save to"; return false; }
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = full + ".tmp";
            File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"could not save {full}: {e.Message}";
            return false;
        }
        FilePath = full;
        _history.Saved();
        Status = $"saved {full} ({_items.Count} items)";
        Changed?.Invoke();
        return true;
    }
}
