using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

/// <summary>
/// The few POSIX calls .NET does not offer: opening without following a link and without waiting on a
/// FIFO, asking an open file (or a path, without following it) what kind it is, syncing a file or a
/// folder, a fresh private temporary folder, and a non-blocking exclusive lock. Linux only (x64 and
/// arm64, whose flag values differ); elsewhere <see cref="Available"/> is false and callers use plain
/// .NET file calls.
/// </summary>
internal static partial class UnixFiles
{
    public static readonly bool Available = Probe();

    /// <summary>Linux on x64 or arm64 with a C library that has the calls (an old or unusual one may not).</summary>
    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        try
        {
            var buffer = new Statx();
            return StatxNative(-100, "/", 0, 0x1, ref buffer) == 0 && (buffer.Mode & 0xF000) == 0x4000;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    public const int Create = 0x40, Exclusive = 0x80, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    public static int NoFollow => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    public const int ENOENT = 2, ENXIO = 6, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21, ENOSPC = 28, EROFS = 30, EWOULDBLOCK = 11, ELOOP = 40;

    public enum Kind { Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Link, Unknown }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxNative(int dirfd, string path, int flags, uint mask, ref Statx buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockNative(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncNative(int fd);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int AccessNative(string path, int mode);

    [LibraryImport("libc", EntryPoint = "mkdtemp", SetLastError = true)]
    private static partial nint MkdtempNative(byte[] template);

    /// <summary>An open file, or null with the error number.</summary>
    public static SafeFileHandle? Open(string path, int flags, out int errno, uint mode = 0b110_100_100)
    {
        int fd = OpenNative(path, flags | CloseOnExec, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    private const uint TypeAndSize = 0x1 | 0x2 | 0x200;

    /// <summary>What kind of file an open handle is, and its size in bytes.</summary>
    public static Kind KindOf(SafeFileHandle handle, out long size) => KindOf(handle, out size, out _);

    /// <summary>What kind of file an open handle is, its size in bytes and its permission bits.</summary>
    public static Kind KindOf(SafeFileHandle handle, out long size, out int permissions)
    {
        const int EmptyPath = 0x1000;
        var buffer = new Statx();
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            size = 0;
            permissions = 0;
            if (StatxNative((int)handle.DangerousGetHandle(), "", EmptyPath, TypeAndSize, ref buffer) != 0) return Kind.Unknown;
        }
        finally { if (added) handle.DangerousRelease(); }
        size = (long)Math.Min(buffer.Size, long.MaxValue);
        permissions = buffer.Mode & 0xFFF;
        return KindOfMode(buffer.Mode);
    }

    /// <summary>What a path names, not following a link in its last part; null when nothing is there (or it cannot be asked).</summary>
    public static Kind? KindAt(string path, out int permissions)
    {
        const int NoFollowLink = 0x100;
        var buffer = new Statx();
        permissions = 0;
        if (StatxNative(-100, path, NoFollowLink, TypeAndSize, ref buffer) != 0) return null;
        permissions = buffer.Mode & 0xFFF;
        return KindOfMode(buffer.Mode);
    }

    private static Kind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharacterDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        0xA000 => Kind.Link,
        _ => Kind.Unknown,
    };

    /// <summary>Takes an exclusive lock without waiting; false with the error number when it is held elsewhere or fails.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out int errno)
    {
        const int Exclusive = 2, NoWait = 4;
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            bool ok = FlockNative((int)handle.DangerousGetHandle(), Exclusive | NoWait) == 0;
            errno = ok ? 0 : Marshal.GetLastPInvokeError();
            return ok;
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>Writes what the system holds of an open file to the disk; false with the error number when that fails.</summary>
    public static bool Sync(SafeFileHandle handle, out int errno)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            bool ok = FsyncNative((int)handle.DangerousGetHandle()) == 0;
            errno = ok ? 0 : Marshal.GetLastPInvokeError();
            return ok;
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>Whether this process may write the file (the system's own answer, which for root is nearly always yes).</summary>
    public static bool MayWrite(string path) => AccessNative(path, 2) == 0;

    /// <summary>Makes a fresh folder only this user can enter, named <paramref name="prefix"/> and six random characters; null with the error number when it cannot.</summary>
    public static string? MakeTempFolder(string prefix, out int errno)
    {
        byte[] template = System.Text.Encoding.UTF8.GetBytes(prefix + "XXXXXX\0");
        nint made = MkdtempNative(template);
        errno = made == 0 ? Marshal.GetLastPInvokeError() : 0;
        return made == 0 ? null : System.Text.Encoding.UTF8.GetString(template, 0, template.Length - 1);
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Fifo => "a FIFO (named pipe)",
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.Link => "a link",
        _ => "not a regular file",
    };

    public static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
