namespace Snapfruit.Engine;

public static partial class DataFiles
{
    /// <summary>
    /// Makes a folder with its parents when missing; a folder the player placed or named may be a link
    /// (a data folder kept on another disk). Throws <see cref="IOException"/> when a file stands there.
    /// </summary>
    public static void CreateFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (IOException) when (KindOf(path) is EntryKind.File or EntryKind.Other)
        {
            throw new IOException($"'{Printable.Escape(path)}' is not a folder");
        }
    }

    /// <summary>
    /// Makes a folder the game fills itself inside its data folder (<c>screenshots/</c>,
    /// <c>captures/</c>): never a link, so nothing it writes lands outside. Its parent is made with
    /// <see cref="CreateFolder"/>. Throws <see cref="IOException"/> when a link or anything but a
    /// folder stands there.
    /// </summary>
    public static void CreateOwnFolder(string path)
    {
        string shown = Printable.Escape(path);
        switch (KindOf(path))
        {
            case EntryKind.Folder: return;
            case EntryKind.Link: throw new IOException($"'{shown}' is a link; the game does not write through links, so nothing is put there");
            case EntryKind.File or EntryKind.Other: throw new IOException($"'{shown}' is not a folder");
        }
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent)) CreateFolder(parent);
        Directory.CreateDirectory(path);
        if (KindOf(path) != EntryKind.Folder) throw new IOException($"'{shown}' is not a folder");
    }

    /// <summary>The files of a folder whose names match <paramref name="pattern"/> (<c>*.json</c>), sorted by name in ordinal order.</summary>
    public static string[] ListFiles(string folder, string pattern)
    {
        string[] files = Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Makes a fresh folder only this user can enter in the system's temporary folder (<c>$TMPDIR</c>
    /// or <c>/tmp</c>), named <paramref name="prefix"/> and random characters. Throws
    /// <see cref="IOException"/> naming the temporary folder when none can be made there.
    /// </summary>
    public static string CreateTempFolder(string prefix)
    {
        string root = Path.GetTempPath();
        if (!UnixFiles.Available)
        {
            try { return Directory.CreateTempSubdirectory(prefix).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"no temporary folder can be made in '{Printable.Escape(root)}' ({e.Message})");
            }
        }
        string? made = UnixFiles.MakeTempFolder(Path.Combine(root, prefix), out int errno);
        return made ?? throw new IOException($"no temporary folder can be made in '{Printable.Escape(root)}' ({UnixFiles.Message(errno)}); set TMPDIR to a folder that can be written");
    }

    /// <summary>Removes a folder the game made, with what it holds (links in it go, never what they point at); false when it could not.</summary>
    public static bool TryDeleteFolder(string path)
    {
        try
        {
            if (KindOf(path) != EntryKind.Folder) return false;
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
