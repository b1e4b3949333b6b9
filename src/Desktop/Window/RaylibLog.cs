using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Raylib's own warnings and errors, which it would print on standard output (where <c>--audio-out
/// /dev/stdout</c> writes the sound), go to the run's log instead: standard error and the log file.
/// Lines naming <see cref="NativeCaptureKeys"/>' folder (the library's own screenshot and recording keys
/// failing there, as they should) are dropped. Formatted with the C library's vsnprintf; where that cannot
/// be found Raylib keeps its own printing.
/// </summary>
public static unsafe class RaylibLog
{
    private static Log? s_log;
    private static string? s_drop;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int> s_format;

    /// <summary>Sends Raylib's lines of warning level and above to <paramref name="log"/>.</summary>
    public static void RouteTo(Log log)
    {
        s_log = log;
        s_drop = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Resume();
    }

    /// <summary>From now on leaves out the lines about files in <paramref name="folder"/>.</summary>
    public static void DropLinesAbout(string folder) =>
        s_drop = folder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;

    /// <summary>Puts the routing back after someone else read Raylib's lines for a while.</summary>
    public static void Resume()
    {
        if (s_log != null && (s_format != null || FindFormatter())) Raylib.SetTraceLogCallback(&Write);
        else Raylib.SetTraceLogCallback(null);
    }

    /// <summary>Ends the routing (the run's log is closing).</summary>
    public static void Stop()
    {
        Raylib.SetTraceLogCallback(null);
        s_log = null;
    }

    private static bool FindFormatter()
    {
        foreach (string name in (string[])["libc.so.6", "libc", "/usr/lib/libSystem.dylib", "msvcrt.dll"])
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out IntPtr f))
            {
                s_format = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int>)f;
                return true;
            }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (s_log is not Log log || level < (int)TraceLogLevel.Warning) return;
            byte* buffer = stackalloc byte[512];
            if (s_format(buffer, 512, format, (nint)args) < 0) return;
            string line = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            if (s_drop != null && line.Contains(s_drop, StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + line);
            else log.Warning("raylib: " + line);
        }
        catch { } // an exception must not cross into the native caller
    }
}
