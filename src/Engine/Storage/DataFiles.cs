using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

/// <summary>What reading a small data file gave.</summary>
public enum FileReadStatus
{
    /// <summary>Nothing by that name: no file, no link.</summary>
    Missing,
    /// <summary>A regular file within the size limit; its bytes are in <see cref="FileRead.Bytes"/>.</summary>
    Read,
    /// <summary>Something that is not a usable file of that kind; <see cref="FileRead.Problem"/> says why.</summary>
    Refused,
}

/// <summary>The outcome of <see cref="DataFiles.Read"/>.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string? Problem)
{
    /// <summary>The bytes without a UTF-8 byte order mark (an editor may put one in front).</summary>
    public ReadOnlyMemory<byte> Utf8 => Bytes is { } b && b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF
        ? b.AsMemory(3) : Bytes.AsMemory();
}

/// <summary>
/// How the game touches the files of its data folder and its level files, whatever a user's machine
/// put there. Reads take regular files only (a FIFO, a device, a folder or a dangling link is refused
/// at once, never waited on or read without end) and never more than the limit of the kind. Files
/// that are replaced are written fresh to a temporary file that no link can redirect, then renamed;
/// appended files are opened without following links. Nothing here throws for what it finds on disk
/// when reading; writers throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
public static class DataFiles
{
    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes.</summary>
    public static FileRead Read(string path, int limit)
    {
        try { return UnixFiles.Available ? ReadUnix(path, limit) : ReadPortable(path, limit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileReadStatus.Refused, null, $"it cannot be read ({e.Message})");
        }
    }

    private static FileRead ReadUnix(string path, int limit)
    {
        using SafeFileHandle? handle = UnixFiles.Open(path, UnixFiles.ReadOnly | UnixFiles.NonBlocking, out int errno);
        if (handle == null)
        {
            if (errno == UnixFiles.ENOENT)
            {
                string? target = LinkTarget(path);
                return target == null
                    ? new FileRead(FileReadStatus.Missing, null, null)
                    : new FileRead(FileReadStatus.Refused, null, $"it is a link to '{Printable.Escape(target)}', which does not exist");
            }
            if (errno == UnixFiles.ELOOP) return new FileRead(FileReadStatus.Refused, null, "it is a link that leads round in a loop");
            return new FileRead(FileReadStatus.Refused, null, $"it cannot be read ({UnixFiles.Message(errno)})");
        }
        UnixFiles.Kind kind = UnixFiles.KindOf(handle, out long size);
        if (kind != UnixFiles.Kind.Regular)
            return new FileRead(FileReadStatus.Refused, null, $"it is {UnixFiles.Describe(kind)}, not a regular file");
        return ReadBounded(handle, size, limit);
    }

    private static FileRead ReadPortable(string path, int limit)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
            return new FileRead(FileReadStatus.Refused, null, $"it is a link to '{Printable.Escape(info.LinkTarget)}', which does not exist");
        if (Directory.Exists(path)) return new FileRead(FileReadStatus.Refused, null, "it is a folder, not a regular file");
        if (!info.Exists) return new FileRead(FileReadStatus.Missing, null, null);
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadBounded(handle, info.Length, limit);
    }

    /// <summary>Reads at most one byte past the limit, so a file whose size lies (or grows) is still caught.</summary>
    private static FileRead ReadBounded(SafeFileHandle handle, long size, int limit)
    {
        if (size > limit) return TooLarge(size, limit);
        var buffer = new byte[(int)Math.Min(size, limit) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) return TooLarge(total, limit);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > limit) return TooLarge(total, limit);
        Array.Resize(ref buffer, total);
        return new FileRead(FileReadStatus.Read, buffer, null);
    }

    private static FileRead TooLarge(long size, int limit) =>
        new(FileReadStatus.Refused, null, $"it is larger than the {SizeText(limit)} such a file may have ({(size > limit + 1L ? SizeText(size) : "more")})");

    public static string SizeText(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" :
        bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes: into <c>path.tmp</c>,
    /// created fresh (whatever stood there is removed first, a folder is an error; a link planted in
    /// the moment between is refused, never followed), synced to disk, then renamed over the file. On
    /// failure the temporary file is removed and the old file stays as it was.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        string temp = path + ".tmp";
        if (Directory.Exists(temp) && LinkTarget(temp) == null)
            throw new IOException($"'{Printable.Escape(Path.GetFileName(temp))}' is a folder, so nothing can be written through it");
        File.Delete(temp); // a file or a link: the link itself goes, not what it points at
        bool created = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                created = true;
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            created = false;
        }
        finally
        {
            if (created) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens a file to append to, creating it when missing: never through a link, never a FIFO or
    /// device. Null with <paramref name="problem"/> set when it cannot be used.
    /// </summary>
    public static FileStream? OpenAppend(string path, out string? problem)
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
                problem = errno switch
                {
                    UnixFiles.ELOOP => "it is a link; the game does not write through links",
                    UnixFiles.ENXIO => "it is a FIFO (named pipe), not a regular file",
                    UnixFiles.EISDIR => "it is a folder, not a regular file",
                    _ => $"it cannot be opened ({UnixFiles.Message(errno)})",
                };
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

    /// <summary>
    /// Creates <paramref name="path"/> as a new regular file to write (its folder too): never over
    /// something already there (a file, a link, a FIFO), so nothing is followed or overwritten. Null
    /// with <paramref name="problem"/> set when it cannot be made.
    /// </summary>
    public static FileStream? CreateNew(string path, out string? problem)
    {
        problem = null;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!UnixFiles.Available) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
            SafeFileHandle? handle = UnixFiles.Open(path,
                UnixFiles.WriteOnly | UnixFiles.Create | UnixFiles.Exclusive | UnixFiles.NoFollow | UnixFiles.NonBlocking, out int errno);
            if (handle == null)
            {
                problem = errno == UnixFiles.EEXIST ? "something of that name is already there" : $"it cannot be created ({UnixFiles.Message(errno)})";
                return null;
            }
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be created ({e.Message})";
            return null;
        }
    }

    /// <summary>The names of the entries of <paramref name="folder"/> matching <paramref name="pattern"/>, in ordinal order; none when the folder cannot be read.</summary>
    public static string[] List(string folder, string pattern)
    {
        try
        {
            string[] paths = Directory.GetFiles(folder, pattern);
            Array.Sort(paths, StringComparer.Ordinal);
            return paths;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>A new empty folder of the system's temporary files, for a run that must leave nothing behind.</summary>
    public static string MakeScratchFolder(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Removes a folder that <see cref="MakeScratchFolder"/> made, with what the run wrote into it; best effort.</summary>
    public static void DeleteScratchFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes a file (a link itself, never what it points at); false with the reason when it cannot.</summary>
    public static bool Delete(string path, out string? problem)
    {
        problem = null;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves a refused entry out of the way under <paramref name="aside"/>: a file, a link (the link
    /// itself), a FIFO or a folder. False when it could not be moved, with the reason.
    /// </summary>
    public static bool MoveAside(string path, string aside, out string? problem)
    {
        problem = null;
        try
        {
            if (LinkTarget(path) == null && Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
