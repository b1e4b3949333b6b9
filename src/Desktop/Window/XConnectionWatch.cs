using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// What happens when the X server goes away under the window (killed, the session ended) or the window
/// is destroyed by someone else. Xlib's own answer is to end the process on the spot (after one line
/// about it), which would skip the quit save. Here a lost connection runs <c>lost</c> first, on the
/// thread of the X call that found it (the main thread), and then lets Xlib end the process (code 1); an
/// X error outside the window library's own checks (a window destroyed) runs <c>failed</c> once and play
/// stops at the end of the frame, as if the window had been closed. Nothing here may call into Raylib.
/// </summary>
public static unsafe partial class XConnectionWatch
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    private static Action? s_lost;
    private static Action<int>? s_failed;

    /// <summary>Installs the handlers; <paramref name="failed"/> gets the X error code.</summary>
    public static void Start(Action lost, Action<int> failed)
    {
        s_lost = lost;
        s_failed = failed;
        try
        {
            _ = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
            _ = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Forgets the actions (the run is over); the handlers stay and do nothing.</summary>
    public static void Stop()
    {
        s_lost = null;
        s_failed = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        Action? lost = Interlocked.Exchange(ref s_lost, null);
        try { lost?.Invoke(); }
        catch { } // an exception must not cross into Xlib, which ends the process next
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        Action<int>? failed = Interlocked.Exchange(ref s_failed, null);
        try { failed?.Invoke(((byte*)error)[32]); } // XErrorEvent.error_code, after type, display, resourceid and serial
        catch { }
        return 0;
    }
}
