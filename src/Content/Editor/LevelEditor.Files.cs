using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Reading and writing the level files the editor opens and saves, through the level loader's own
/// reader and limits and the storage layer's replace: a FIFO, a device or an oversized file is refused
/// at once; nothing is saved that the loader would not read back; a file changed on disk since it was
/// opened, or a read-only one, is not written over without a word; unsaved edits of a run that is
/// stopped are kept in a recovery file beside the level.
/// </summary>
public sealed partial class LevelEditor
{
    /// <summary>What a recovery file's name adds to the level file's (not <c>.json</c>, so no levels folder loads it as a level).</summary>
    public const string RecoverySuffix = ".recovered";

    /// <summary>The text of <see cref="FilePath"/> as it was opened or last saved; null when there was no file.</summary>
    private string? _diskText;

    /// <summary>The recovery file found beside the opened level, until it is taken up or saved over.</summary>
    public string? RecoveryFile { get; private set; }

    /// <summary>The recovery file of a level file.</summary>
    public static string RecoveryPath(string levelPath) => levelPath + RecoverySuffix;

    /// <summary>
    /// Opens a level file. A missing file starts a new level (the start and finish pieces and stage
    /// point 0 marked as end) that will be saved there. A file whose route or stages the loader would
    /// refuse opens (the checks list the faults, to mend them); one it cannot read at all does not (false).
    /// </summary>
    public bool OpenFile(string path, out string? error)
    {
        string full = Path.GetFullPath(path);
        string? text = LevelAssetLoader.ReadFile(full, out error, out bool missing);
        if (missing)
        {
            error = null;
            Open(NewLevel(Path.GetFileNameWithoutExtension(full)), full);
            _diskText = null;
            Status = $"new level: {full} does not exist yet; Ctrl+S writes it";
        }
        else
        {
            if (text == null) return false;
            SingleLevel? level = LevelAssetLoader.Parse(Path.GetFileName(full), text, Shape, out error, routeChecks: false);
            if (level == null) return false;
            Open(level, full);
            _diskText = text;
        }
        RecoveryFile = DataFiles.KindOf(RecoveryPath(full)) == EntryKind.File ? RecoveryPath(full) : null;
        if (RecoveryFile != null) Status = $"unsaved edits of a run that was stopped are kept in {RecoveryFile}: Ctrl+R takes them up";
        return true;
    }

    /// <summary>
    /// Takes up the edits kept in <see cref="RecoveryFile"/>: the arrangement becomes theirs (unsaved,
    /// still saved to the level's own file); false with <see cref="Status"/> saying why when it cannot be read.
    /// </summary>
    public bool TakeRecovery()
    {
        if (RecoveryFile == null || FilePath == null) { Status = "no kept edits to take up"; return false; }
        string? text = LevelAssetLoader.ReadFile(RecoveryFile, out string? refusal, out _);
        SingleLevel? level = text == null ? null : LevelAssetLoader.Parse(Path.GetFileName(RecoveryFile), text, Shape, out refusal, routeChecks: false);
        if (level == null) { Status = $"the kept edits cannot be taken up: {refusal}"; return false; }
        string path = FilePath, kept = RecoveryFile;
        string? disk = _diskText;
        Open(level, path);
        _diskText = disk;
        RecoveryFile = kept;
        _history.Unsaved();
        Status = $"took up the edits kept in {kept}; Ctrl+S saves them to {path}";
        Changed?.Invoke();
        return true;
    }

    /// <summary>The arrangement as the text of a level file.</summary>
    public string ToJson() => LevelCapture.ToJson(ToLevel());

    /// <summary>Whether <paramref name="path"/> is the opened file and another program changed it on disk since it was opened or last saved.</summary>
    public bool ChangedOnDisk(string? path = null)
    {
        path = path == null ? FilePath : Path.GetFullPath(path);
        if (path == null || path != FilePath) return false;
        FileRead now = DataFiles.Read(path, LevelLimits.MaxFileBytes);
        if (now.Status == FileReadStatus.Missing) return _diskText != null;
        if (now.Status != FileReadStatus.Read) return true;
        return _diskText == null || DataFiles.DecodeText(now.Bytes!) != _diskText;
    }

    /// <summary>
    /// Writes the level to <paramref name="path"/> (or <see cref="FilePath"/>), never leaving half a file:
    /// not when the loader would refuse to read it back, not over a read-only file, and not over the
    /// opened file when it changed on disk since it was opened unless <paramref name="overwriteChanged"/>.
    /// False with the reason in <see cref="Status"/>.
    /// </summary>
    public bool Save(string? path = null, bool overwriteChanged = false)
    {
        path ??= FilePath;
        if (path == null) { Status = "no file to save to"; return false; }
        string full = Path.GetFullPath(path);
        string json = ToJson();
        if (Unreadable(Path.GetFileName(full), json) is string refused)
        {
            Status = $"not saved: the game would refuse it ({refused})";
            return false;
        }
        if (!overwriteChanged && ChangedOnDisk(full))
        {
            Status = $"not saved: {full} changed on disk since it was opened";
            return false;
        }
        if (DataFiles.IsReadOnly(full))
        {
            Status = $"not saved: {full} is read-only, so it is left as it is (save to another file, or make it writable)";
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) DataFiles.CreateFolder(dir);
            DataFiles.ReplaceText(full, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"could not save {full}: {e.Message}";
            return false;
        }
        FilePath = full;
        _diskText = json;
        if (RecoveryFile != null && DataFiles.TryDelete(RecoveryFile)) RecoveryFile = null;
        _history.Saved();
        Status = $"saved {full} ({_items.Count} items)";
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Keeps unsaved edits in the recovery file beside the level (<see cref="RecoveryPath"/>), for a run
    /// that is being stopped; the level file itself is left as it is. The path written, or null when
    /// nothing was unsaved, there is no file, or it could not be written (<see cref="Status"/> says why).
    /// </summary>
    public string? KeepUnsaved()
    {
        if (!Dirty || FilePath == null) return null;
        string recovery = RecoveryPath(FilePath);
        try
        {
            DataFiles.ReplaceText(recovery, ToJson());
            return recovery;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"the unsaved edits could not be kept in {recovery}: {e.Message}";
            return null;
        }
    }

    /// <summary>Why the loader would refuse this text of a level file (its limits and structure), or null.</summary>
    private string? Unreadable(string fileName, string json)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(json) > LevelLimits.MaxFileBytes)
            return $"it would be larger than the {DataFiles.SizeText(LevelLimits.MaxFileBytes)} a level file may have";
        if (LevelLimits.CheckItemCount(_items.Count) is string many) return many;
        return LevelAssetLoader.Parse(fileName, json, Shape, out string? error, routeChecks: false) == null ? error : null;
    }
}
