using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Checks, before Raylib tries, that the X display can give the window an OpenGL 3.3 core context, the
/// way the window library asks for one. When it cannot (a server without the GLX extension, a driver
/// that stops below 3.3), the library only prints a warning and the native code then crashes on the
/// missing context, which .NET cannot catch. The check makes a context and drops it, with no window.
/// </summary>
public static unsafe partial class OpenGlCheck
{
    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5;
    private const int GlxWindowBit = 1, GlxRgbaBit = 1, GlxRgbaType = 0x8014;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    private const int OpenAttempts = 10, OpenRetryMilliseconds = 100;

    private static int s_errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        s_errors++;
        return 0;
    }

    /// <summary>True when a 3.3 core context can be made on the display; otherwise why not, in a few words.</summary>
    public static bool CanMakeContext(out string why)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out IntPtr gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            why = "no OpenGL library (apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        IntPtr display = IntPtr.Zero;
        try
        {
            // A busy server can turn a connection away for a moment (its queue of new clients full, as when
            // many programs start on it at once): ask again for a second before calling it gone.
            display = Xlib.XOpenDisplay(IntPtr.Zero);
            for (int attempt = 1; display == IntPtr.Zero && attempt < OpenAttempts; attempt++)
            {
                Thread.Sleep(OpenRetryMilliseconds);
                display = Xlib.XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero)
            {
                why = "the X display does not answer";
                return false;
            }
            return Probe(gl, display, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the OpenGL library lacks what a window needs ({e.Message})";
            return false;
        }
        finally
        {
            if (display != IntPtr.Zero) _ = Xlib.XCloseDisplay(display);
            NativeLibrary.Free(gl);
        }
    }

    private static bool Probe(IntPtr gl, IntPtr display, out string why)
    {
        var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(display, &errorBase, &eventBase) == 0)
        {
            why = "the X display has no GLX extension, so it cannot show OpenGL";
            return false;
        }
        var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        int* configAttributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        int count = 0;
        IntPtr* configs = chooseConfig(display, Xlib.XDefaultScreen(display), configAttributes, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) _ = XFree((IntPtr)configs);
            why = "the X display offers no OpenGL framebuffer for a window";
            return false;
        }
        IntPtr create;
        fixed (byte* name = "glXCreateContextAttribsARB"u8) create = getProc(name);
        if (create == IntPtr.Zero)
        {
            _ = XFree((IntPtr)configs);
            why = "the OpenGL driver cannot make versioned contexts (GLX_ARB_create_context), so no OpenGL 3.3";
            return false;
        }
        int* contextAttributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
        var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
        // A refused context is an X error, which Xlib's own handler would answer by ending the process.
        s_errors = 0;
        IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountError);
        IntPtr context;
        try
        {
            context = createContext(display, configs[0], IntPtr.Zero, 1, contextAttributes);
            _ = XSync(display, 0);
        }
        finally { _ = XSetErrorHandler(previous); }
        _ = XFree((IntPtr)configs);
        if (context == IntPtr.Zero || s_errors > 0)
        {
            if (context != IntPtr.Zero) destroyContext(display, context);
            why = "the OpenGL driver offers less than the OpenGL 3.3 (core profile) the game draws with";
            return false;
        }
        destroyContext(display, context);
        why = "";
        return true;
    }
}
