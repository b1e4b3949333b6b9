using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Window;

/// <summary>The Xlib calls the host's own X checks and its waker share (the window itself is Raylib's).</summary>
internal static partial class Xlib
{
    [LibraryImport("libX11.so.6")]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    public static partial int XDefaultScreen(nint display);
}
