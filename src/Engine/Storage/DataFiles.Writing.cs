using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

public static partial class DataFiles
{
    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes: into <c>path.tmp</c>,
    /// created fresh (a leftover there is removed first, a folder is an error; a link planted in the
    /// moment between is refused, never followed), synced to disk, then renamed over the file, and the
    /// folder synced. On failure the temporary file is removed and the old file stays as it was. A
    /// folder, a FIFO or a device under the name, or a read-only file, is not replaced.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        string name = Printable.Escape(Path.GetFileName(path));
        switch (KindOf(path))
        {
            case EntryKind.Folder: throw new IOException($"'{name}' is a folder, so no file can be written in its place");
            case EntryKind.Other: throw new IOException($"'{name}' is not a regular file, so it is left as it is");
            case EntryKind.File when IsReadOnly(path): throw new UnauthorizedAccessException($"'{name}' is read-only, so it is left as it is");
        }
        string temp = path + ".tmp";
        FileStream stream = CreateFresh(temp, replaceLeftover: true);
        bool created = true;
        try
        {
            using (stream)
            {
                write(stream);
                Sync(stream);
            }
            File.Move(temp, path, overwrite: true);
            created = false;
            SyncFolder(path);
        }
        finally
        {
            if (created) TryDelete(temp);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with these bytes, as <see cref="Replace(string, Action{Stream})"/> does.</summary>
    public static void Replace(string path, byte[] bytes) => Replace(path, s => s.Write(bytes));

    /// <summary>Replaces <paramref name="path"/> with this text in UTF-8 without a byte order mark.</summary>
    public static void ReplaceText(string path, string text) => Replace(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes a new file that must not exist yet (a screenshot, a temporary level): never replaces
    /// anything, never through a link; synced. Throws <see cref="IOException"/> when something is there.
    /// </summary>
    public static void CreateNew(string path, byte[] bytes)
    {
        FileStream stream = CreateFresh(path, replaceLeftover: false);
        bool done = false;
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                Sync(stream);
            }
            done = true;
            SyncFolder(path);
        }
        finally
        {
            if (!done) TryDelete(path);
        }
    }

    /// <summary>
    /// Opens a new file to write as it goes (a run's recording): as <see cref="CreateNew(string, byte[])"/>,
    /// never over anything already there, never through a link. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) naming what is in the way.
    /// </summary>
    public static FileStream OpenNew(string path) => CreateFresh(path, replaceLeftover: false);

    /// <summary>Copies a regular file of at most <paramref name="limit"/> bytes to a new file (see <see cref="CreateNew"/>).</summary>
    public static void CopyNew(string from, string to, int limit)
    {
        FileRead read = Read(from, limit);
        if (read.Status != FileReadStatus.Read)
            throw new IOException($"'{Printable.Escape(Path.GetFileName(from))}' {read.Problem ?? "is gone"}");
        CreateNew(to, read.Bytes!);
    }

    private static FileStream CreateFresh(string path, bool replaceLeftover)
    {
        if (!UnixFiles.Available)
        {
            if (replaceLeftover)
            {
                if (KindOf(path) == EntryKind.Folder) throw InTheWay(path);
                File.Delete(path);
            }
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        }
        for (int attempt = 0; ; attempt++)
        {
            SafeFileHandle? handle = UnixFiles.Open(path,
                UnixFiles.WriteOnly | UnixFiles.Create | UnixFiles.Exclusive | UnixFiles.NoFollow, out int errno);
            if (handle != null) return new FileStream(handle, FileAccess.Write, 4096);
            if (errno == UnixFiles.EEXIST && replaceLeftover && attempt == 0)
            {
                if (KindOf(path) == EntryKind.Folder) throw InTheWay(path);
                File.Delete(path); // a file or a link: the link itself goes, not what it points at
                continue;
            }
            throw OpenFailure(path, errno);
        }
    }

    private static IOException InTheWay(string path) =>
        new($"'{Printable.Escape(Path.GetFileName(path))}' is a folder, so nothing can be written through it");

    /// <summary>An open for writing that failed, in words that name the file or folder at fault.</summary>
    private static Exception OpenFailure(string path, int errno)
    {
        string name = Printable.Escape(Path.GetFileName(path));
        string folder = Printable.Escape(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/");
        return errno switch
        {
            UnixFiles.EEXIST => new IOException($"'{name}' exists already and is left as it is"),
            UnixFiles.ELOOP => new IOException($"'{name}' is a link; the game does not write through links"),
            UnixFiles.EISDIR => new IOException($"'{name}' is a folder, not a file"),
            UnixFiles.ENXIO => new IOException($"'{name}' is a FIFO (named pipe) that nothing reads"),
            UnixFiles.ENOENT => new IOException($"the folder '{folder}' does not exist"),
            UnixFiles.ENOTDIR => new IOException($"part of '{folder}' is not a folder"),
            UnixFiles.EACCES => new UnauthorizedAccessException($"the folder '{folder}' may not be written to ({UnixFiles.Message(errno)})"),
            UnixFiles.EROFS => new IOException($"the folder '{folder}' is on a read-only file system"),
            _ => new IOException($"'{name}' cannot be written ({UnixFiles.Message(errno)})"),
        };
    }

    private static void Sync(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>Syncs the folder that holds <paramref name="path"/>, so a rename or a new name in it survives a power cut.</summary>
    private static void SyncFolder(string path)
    {
        if (!UnixFiles.Available) return;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/";
        using SafeFileHandle? handle = UnixFiles.Open(folder, UnixFiles.ReadOnly | UnixFiles.NonBlocking, out _);
        if (handle != null) UnixFiles.Sync(handle, out _); // best effort: some file systems cannot sync a folder
    }

    /// <summary>
    /// Opens a file to append to, creating it when missing: never through a link, never a FIFO or
    /// device. Null with <paramref name="problem"/> set when it cannot be used.
    /// </summary>
    public static Stream? OpenAppend(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!UnixFiles.Available)
            {
                if (new FileInfo(path).LinkTarget != null) { problem = "it is a link; the game does not write through links"; return null; }
                return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0);
            }
            SafeFileHandle? handle = UnixFiles.Open(path,
                UnixFiles.WriteOnly | UnixFiles.Append | UnixFiles.Create | UnixFiles.NoFollow | UnixFiles.NonBlocking, out int errno);
            if (handle == null)
            {
                problem = OpenProblem(errno);
                return null;
            }
            UnixFiles.Kind kind = UnixFiles.KindOf(handle, out _);
            if (kind != UnixFiles.Kind.Regular)
            {
                handle.Dispose();
                problem = $"it is {UnixFiles.Describe(kind)}, not a regular file";
                return null;
            }
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be opened ({e.Message})";
            return null;
        }
    }

    private static string OpenProblem(int errno) => errno switch
    {
        UnixFiles.ELOOP => "it is a link; the game does not write through links",
        UnixFiles.ENXIO => "it is a FIFO (named pipe) that nothing reads",
        UnixFiles.EISDIR => "it is a folder, not a file",
        UnixFiles.ENOENT => "its folder does not exist",
        _ => $"it cannot be opened ({UnixFiles.Message(errno)})",
    };
}
