using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Checks that a window can be opened before Raylib tries: with no reachable X display, Raylib's window
/// creation crashes the whole process (GLFW fails and the native code segfaults), which .NET cannot catch.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    /// <summary>The size in pixels of the X display's default screen; null when there is no display to ask.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        try
        {
            IntPtr d = Xlib.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            try
            {
                int screen = Xlib.XDefaultScreen(d);
                int w = XDisplayWidth(d, screen), h = XDisplayHeight(d, screen);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            finally { _ = Xlib.XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>True when an X display answers and the GL library is present; otherwise why not, in a few words.</summary>
    public static bool CanOpenWindow(out string why)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = "DISPLAY is not set";
            return false;
        }
        try
        {
            IntPtr d = Xlib.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = $"cannot connect to the X display '{display}'";
                return false;
            }
            _ = Xlib.XCloseDisplay(d); // only probing: nothing to do if closing fails
        }
        catch (DllNotFoundException)
        {
            why = "libX11.so.6 is missing (apt-get install libx11-6)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGLX.so.0", out IntPtr gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            why = "no OpenGL library (apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        NativeLibrary.Free(gl);
        why = "";
        return true;
    }
}
