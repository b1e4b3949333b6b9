using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The Windows package's executable is a window program (PE subsystem 2), so a double-click opens no
/// console window beside the game; such a program starts with no console, and its standard output and
/// error lead nowhere. Started from a terminal, it attaches to the terminal's console so
/// <c>--help</c>, <c>--version</c> and its one-line errors are still seen there. Output the parent
/// redirected (to a file or a pipe) is kept as it is.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint GenericRead = 0x80000000;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareRead = 0x1;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>
    /// When standard output or error leads nowhere and the parent process has a console, attaches to it
    /// and points those streams there. Does nothing for a double-click (no parent console).
    /// </summary>
    public static void AttachToParentIfStarted()
    {
        bool outMissing = IsMissing(GetStdHandle(StdOutputHandle));
        bool errMissing = IsMissing(GetStdHandle(StdErrorHandle));
        if (!outMissing && !errMissing) return;
        if (!AttachConsole(AttachParentProcess)) return; // no console to attach to: a double-click
        if (outMissing && Open() is SafeFileHandle output)
            Console.SetOut(Writer(output));
        if (errMissing && Open() is SafeFileHandle error)
            Console.SetError(Writer(error));
    }

    private static bool IsMissing(nint handle) => handle == 0 || handle == -1;

    private static SafeFileHandle? Open()
    {
        SafeFileHandle handle = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, 0, OpenExisting, 0, 0);
        if (!handle.IsInvalid) return handle;
        handle.Dispose();
        return null;
    }

    private static StreamWriter Writer(SafeFileHandle handle) =>
        new(new FileStream(handle, FileAccess.Write, bufferSize: 1), Console.OutputEncoding) { AutoFlush = true };

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
