using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

/// <summary>
/// One running copy of the game per data folder. Two copies on one folder would overwrite each other's
/// saved progress (each writes what it has, the last one wins), interleave the log and journal; making
/// each save whole would not make the progress right. So the first copy holds an exclusive advisory
/// lock on <c>snapfruit.lock</c> in the folder for its whole run and a second copy is told the folder
/// is in use. The lock belongs to the open file: when a process ends in any way, even killed, the
/// system drops it, so no stale lock can block the next start. The file itself stays and holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "snapfruit.lock";

    private readonly IDisposable _handle;

    private DataFolderLock(IDisposable handle) => _handle = handle;

    /// <summary>
    /// Locks the folder (created when missing). Null when another copy holds it (<paramref name="inUse"/>
    /// true) or the lock file cannot be used (<paramref name="problem"/> says why: a link, a folder or a
    /// FIFO in its place, no permission); either way the game must not run on the folder.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDirectory, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            DataFiles.CreateFolder(dataDirectory);
            if (!UnixFiles.Available)
            {
                try { return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
                catch (IOException) when (File.Exists(path)) { inUse = true; return null; }
            }
            SafeFileHandle? handle = UnixFiles.Open(path, UnixFiles.ReadWrite | UnixFiles.Create | UnixFiles.NoFollow | UnixFiles.NonBlocking, out int errno);
            if (handle == null)
            {
                problem = errno switch
                {
                    UnixFiles.ELOOP => $"{FileName} is a link",
                    UnixFiles.EISDIR => $"{FileName} is a folder, not a regular file",
                    UnixFiles.ENXIO => $"{FileName} is a FIFO (named pipe), not a regular file",
                    _ => $"{FileName} cannot be opened ({UnixFiles.Message(errno)})",
                };
                return null;
            }
            UnixFiles.Kind kind = UnixFiles.KindOf(handle, out _);
            if (kind != UnixFiles.Kind.Regular)
            {
                handle.Dispose();
                problem = $"{FileName} is {UnixFiles.Describe(kind)}, not a regular file";
                return null;
            }
            if (!UnixFiles.TryLockExclusive(handle, out errno))
            {
                handle.Dispose();
                if (errno == UnixFiles.EWOULDBLOCK) inUse = true;
                else problem = $"{FileName} cannot be locked ({UnixFiles.Message(errno)})";
                return null;
            }
            return new DataFolderLock(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => _handle.Dispose();
}
