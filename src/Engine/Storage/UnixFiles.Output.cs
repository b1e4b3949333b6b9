using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Engine;

/// <summary>What the output files of <see cref="DataFiles.OpenOutput"/> need beyond opening: blocking writes again, and a file's identity.</summary>
internal static partial class UnixFiles
{
    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int FcntlNative(int fd, int command, int argument);

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxIdentity
    {
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxIdentityNative(int dirfd, string path, int flags, uint mask, ref StatxIdentity buffer);

    /// <summary>Clears the non-blocking flag an open was made with (a pipe is then written as any file is).</summary>
    public static void MakeBlocking(SafeFileHandle handle)
    {
        const int GetFlags = 3, SetFlags = 4;
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int fd = (int)handle.DangerousGetHandle();
            int flags = FcntlNative(fd, GetFlags, 0);
            if (flags >= 0) _ = FcntlNative(fd, SetFlags, flags & ~NonBlocking);
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>The device and inode of an open file descriptor; null when it cannot be asked.</summary>
    public static (uint Major, uint Minor, ulong Inode)? Identity(int fd)
    {
        const int EmptyPath = 0x1000;
        const uint InodeMask = 0x100;
        var buffer = new StatxIdentity();
        if (StatxIdentityNative(fd, "", EmptyPath, InodeMask, ref buffer) != 0) return null;
        return (buffer.DeviceMajor, buffer.DeviceMinor, buffer.Inode);
    }

    /// <summary>The device and inode of an open file; null when it cannot be asked.</summary>
    public static (uint Major, uint Minor, ulong Inode)? Identity(SafeFileHandle handle)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try { return Identity((int)handle.DangerousGetHandle()); }
        finally { if (added) handle.DangerousRelease(); }
    }
}
