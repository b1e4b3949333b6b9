using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Ends a wait of the window for its events (raylib's event waiting, GLFW's <c>glfwWaitEvents</c>, which
/// has no time limit) from any thread: it sends the window an X client message over a display connection
/// of its own. Raylib hands out no X window id, so the window is found by the process id GLFW puts on
/// it (<c>_NET_WM_PID</c>). <see cref="WakeAfter"/> arms a one-shot timer that wakes the wait at the
/// latest then. Null from <see cref="TryCreate"/> where there is no X display or no such window.
/// </summary>
internal sealed unsafe partial class WindowWaker : IDisposable
{
    private const int ClientMessage = 33;
    private const int MaxDepth = 4; // a window manager puts a frame or two around the window

    private readonly object _gate = new();
    private readonly nint _window;
    private readonly nint _messageType;
    private readonly Timer _timer;
    private nint _display;

    private WindowWaker(nint display, nint window)
    {
        _display = display;
        _window = window;
        _messageType = XInternAtom(display, "SNAPFRUIT_WAKE", 0);
        _timer = new Timer(static s => ((WindowWaker)s!).Wake(), this, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Finds this process's window (call after it was opened); null when that cannot be done.</summary>
    public static WindowWaker? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint display;
        try { display = Xlib.XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        if (display == 0) return null;
        nint window = Find(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 0), Environment.ProcessId, 0);
        if (window != 0) return new WindowWaker(display, window);
        _ = Xlib.XCloseDisplay(display);
        return null;
    }

    private static nint Find(nint display, nint parent, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0) return 0;
        nint found = 0;
        for (int i = 0; i < count && found == 0; i++)
        {
            nint w = ((nint*)children)[i];
            if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, 0, out _, out int format, out nint items, out _, out nint data) == 0 && data != 0)
            {
                if (format == 32 && items == 1 && (int)*(long*)data == pid) found = w;
                _ = XFree(data);
            }
            if (found == 0 && depth < MaxDepth) found = Find(display, w, pidAtom, pid, depth + 1);
        }
        if (children != 0) _ = XFree(children);
        return found;
    }

    /// <summary>Ends the window's wait now (or its next one, when it is not waiting). Any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (_display == 0) return;
            XClientMessageEvent message = default;
            message.Type = ClientMessage;
            message.Window = _window;
            message.MessageType = _messageType;
            message.Format = 32;
            _ = XSendEvent(_display, _window, 0, 0, &message);
            _ = XFlush(_display);
        }
    }

    /// <summary>Wakes the window's wait after <paramref name="delay"/> at the latest; <see cref="Disarm"/> cancels it.</summary>
    public void WakeAfter(TimeSpan delay) => _timer.Change(delay, Timeout.InfiniteTimeSpan);

    public void Disarm() => _timer.Change(Timeout.Infinite, Timeout.Infinite);

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_display == 0) return;
            _ = Xlib.XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>Xlib's <c>XClientMessageEvent</c> on a 64-bit system, padded to the size of an <c>XEvent</c>.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint MessageType;
        public int Format;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
                                                  out nint actualType, out int format, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, XClientMessageEvent* message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
