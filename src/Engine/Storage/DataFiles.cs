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
/// <param name="Unreadable">
/// Refused only because this process may not open or read it (permissions, an I/O error): the file
/// itself may be fine, so it must be left where it is, never taken for a broken one.
/// </param>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string? Problem, bool Unreadable = false)
{
    /// <summary>The bytes without a UTF-8 byte order mark (an editor may put one in front).</summary>
    public ReadOnlyMemory<byte> Utf8 => Bytes is { } b && b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF
        ? b.AsMemory(3) : Bytes.AsMemory();
}

/// <summary>What a path names, asked without following a link in its last part.</summary>
public enum EntryKind { Missing, File, Folder, Link, Other }

/// <summary>
/// The one way the game touches files: its data folder, level files, captures, screenshots, sound
/// files, whatever a user's machine put there. Reads take regular files only (a FIFO, a device, a
/// folder or a dangling link is refused at once, never waited on or read without end) and never more
/// than the limit of the kind. Files that are replaced are written to a fresh temporary file that no
/// link can redirect, synced, then renamed over the old one; files that are created never replace
/// anything; appended files are opened without following links. Nothing here throws for what it
/// finds on disk when reading; writers throw <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/> with a message that says what is wrong in plain words.
/// </summary>
public static partial class DataFiles
{
    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes.</summary>
    public static FileRead Read(string path, int limit)
    {
        try { return UnixFiles.Available ? ReadUnix(path, limit) : ReadPortable(path, limit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileReadStatus.Refused, null, $"it cannot be read ({e.Message})", Unreadable: true);
        }
    }

    /// <summary>A test's stand-in for the system's answer to opening a file for reading: an error number, or 0 to open it.</summary>
    internal static Func<string, int>? OpenFaultForTests;

    private static FileRead ReadUnix(string path, int limit)
    {
        int injected = OpenFaultForTests?.Invoke(path) ?? 0;
        using SafeFileHandle? handle = injected != 0 ? null : UnixFiles.Open(path, UnixFiles.ReadOnly | UnixFiles.NonBlocking, out injected);
        int errno = injected;
        if (handle == null)
        {
            if (errno == UnixFiles.ENOENT)
            {
                string? target = LinkTarget(path);
                if (target != null) return new FileRead(FileReadStatus.Refused, null, $"it is a link to '{Printable.Escape(target)}', which does not exist");
                if (NotUtf8(path))
                    return new FileRead(FileReadStatus.Refused, null, "its name is not UTF-8 text, so the game cannot open it (rename it)");
                return new FileRead(FileReadStatus.Missing, null, null);
            }
            if (errno == UnixFiles.ELOOP) return new FileRead(FileReadStatus.Refused, null, "it is a link that leads round in a loop");
            return new FileRead(FileReadStatus.Refused, null, $"it cannot be read ({UnixFiles.Message(errno)})", Unreadable: true);
        }
        UnixFiles.Kind kind = UnixFiles.KindOf(handle, out long size);
        if (kind != UnixFiles.Kind.Regular)
            return new FileRead(FileReadStatus.Refused, null, $"it is {UnixFiles.Describe(kind)}, not a regular file");
        try { return ReadBounded(handle, size, limit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileReadStatus.Refused, null, $"it cannot be read ({e.Message})", Unreadable: true);
        }
    }

    /// <summary>
    /// A name listed by the system whose bytes are not UTF-8 comes back with U+FFFD in their place, and
    /// that name then opens nothing.
    /// </summary>
    private static bool NotUtf8(string path) => Path.GetFileName(path).Contains('\uFFFD', StringComparison.Ordinal);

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
    /// <summary>A read file's bytes as text: a byte order mark picks the encoding, as editors write them; UTF-8 otherwise.</summary>
    public static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }


    public static string SizeText(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" :
        bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What <paramref name="path"/> names, without following a link in its last part.</summary>
    public static EntryKind KindOf(string path)
    {
        if (UnixFiles.Available)
        {
            return UnixFiles.KindAt(path, out _) switch
            {
                null => EntryKind.Missing,
                UnixFiles.Kind.Regular => EntryKind.File,
                UnixFiles.Kind.Directory => EntryKind.Folder,
                UnixFiles.Kind.Link => EntryKind.Link,
                _ => EntryKind.Other,
            };
        }
        if (LinkTarget(path) != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.File : EntryKind.Missing;
    }

    /// <summary>Whether <paramref name="path"/> is a regular file, or a link that ends at one (a font the system names, say).</summary>
    public static bool IsFileOrLinkToFile(string path) => File.Exists(path);

    /// <summary>Whether <paramref name="path"/> is a folder, or a link that ends at one (a folder the player names).</summary>
    public static bool IsFolderOrLinkToFolder(string path) => Directory.Exists(path);

    /// <summary>
    /// Whether an existing file may not be written: the system says so, or (as root, whom the system
    /// lets write anything) nobody has a write permission bit on it. False when it does not exist.
    /// </summary>
    public static bool IsReadOnly(string path)
    {
        if (!UnixFiles.Available)
            return File.Exists(path) && new FileInfo(path).IsReadOnly;
        if (UnixFiles.KindAt(path, out int permissions) is not UnixFiles.Kind.Regular) return false;
        return (permissions & 0b010_010_010) == 0 || !UnixFiles.MayWrite(path);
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

    /// <summary>Removes a file (a link itself, never what it points at); false when there was none or it could not be removed.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (KindOf(path) is EntryKind.Missing or EntryKind.Folder) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
