using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

/// <summary>Files the person names on the command line to write into (a sound file, a pipe, a device).</summary>
public static partial class DataFiles
{
    /// <summary>
    /// Opens a file the person named to write a stream into: created or emptied, its folder made when
    /// missing. Unlike the data folder's own files it may be a link (<c>/dev/stdout</c> is one), a pipe or a
    /// device, because the person chose it; a FIFO nobody reads is refused at once instead of waited on.
    /// Writes are unbuffered, so a failure shows at the write that failed. <paramref name="isStandardOutput"/>
    /// tells whether it is the very file standard output goes to (then nothing else may be printed there).
    /// </summary>
    /// <exception cref="IOException">It cannot be opened; the message says why in a few words.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be opened.</exception>
    public static Stream OpenOutput(string path, out bool isStandardOutput)
    {
        isStandardOutput = false;
        if (IsFolderOrLinkToFolder(path)) throw new IOException("it is a folder; give the name of a file to write");
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        if (!UnixFiles.Available) return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);

        const int Truncate = 0x200;
        SafeFileHandle? handle = UnixFiles.Open(path, UnixFiles.WriteOnly | UnixFiles.Create | Truncate | UnixFiles.NonBlocking, out int errno);
        if (handle == null)
        {
            throw new IOException(errno switch
            {
                UnixFiles.ENXIO => "it is a FIFO (named pipe) that nobody is reading",
                UnixFiles.EISDIR => "it is a folder; give the name of a file to write",
                _ => UnixFiles.Message(errno),
            });
        }
        UnixFiles.MakeBlocking(handle);
        isStandardOutput = UnixFiles.Identity(handle) is { } file && UnixFiles.Identity(1) == file;
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }
}

/// <summary>A folder in which nothing can be created, for as long as it is held (see <see cref="DataFiles.HoldFolderWhereNothingIsWritten"/>).</summary>
public sealed class UnwritableFolder : IDisposable
{
    private readonly bool _remove;

    internal UnwritableFolder(string path, bool remove)
    {
        Path = path;
        _remove = remove;
    }

    public string Path { get; }

    /// <summary>A folder made for the moment is removed: a file to be created in it then finds no folder.</summary>
    public void Dispose()
    {
        if (!_remove) return;
        try { Directory.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public static partial class DataFiles
{
    /// <summary>
    /// A folder where no file can be created: on Linux <c>/proc</c> (not even the superuser can make a
    /// file there); elsewhere an empty folder of the user's own temporary folder, made now and removed
    /// when disposed, so that from then on nothing can be written into it.
    /// </summary>
    public static UnwritableFolder HoldFolderWhereNothingIsWritten()
    {
        if (OperatingSystem.IsLinux() && Directory.Exists("/proc/self")) return new UnwritableFolder("/proc", remove: false);
        return new UnwritableFolder(Directory.CreateTempSubdirectory("snapfruit-").FullName, remove: true);
    }
}

public static partial class DataFiles
{
    /// <summary>Writes out what <paramref name="stream"/> still holds; a file of <see cref="OpenOutput"/> also to the disk when <paramref name="toDisk"/>.</summary>
    public static void Flush(Stream stream, bool toDisk)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: toDisk);
        else stream.Flush();
    }
}
