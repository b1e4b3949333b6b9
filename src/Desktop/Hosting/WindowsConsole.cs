using System.Runtime.InteropServices;
using System.Runtime.Versioning;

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
        // The console's own output handle becomes the standard one, and the console's writers are
        // made again over it (they would otherwise keep the null stream they started with).
        if (outMissing && Open() is nint output && SetStdHandle(StdOutputHandle, output))
            Console.SetOut(Writer(Console.OpenStandardOutput()));
        if (errMissing && Open() is nint error && SetStdHandle(StdErrorHandle, error))
            Console.SetError(Writer(Console.OpenStandardError()));
    }

    private static bool IsMissing(nint handle) => handle == 0 || handle == -1;

    /// <summary>The console's screen buffer (it stays open for the process's life, as a standard handle does); null when it cannot be opened.</summary>
    private static nint? Open()
    {
        nint handle = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, 0, OpenExisting, 0, 0);
        return IsMissing(handle) ? null : handle;
    }

    private static StreamWriter Writer(Stream stream) => new(stream, Console.OutputEncoding) { AutoFlush = true };

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
