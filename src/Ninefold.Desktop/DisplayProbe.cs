using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// Looks for an X display and a direct-rendering OpenGL driver before raylib tries: raylib goes on
/// after a failed open and crashes in its next step, so it can tell the player nothing.
/// </summary>
internal static partial class DisplayProbe
{
    private const int GLX_RGBA = 4;
    private const int GLX_DOUBLEBUFFER = 5;

    /// <summary>Null when a window can open; otherwise what is missing, in words for the player.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on: DISPLAY is not set (start it from a desktop session, or under Xvfb)"
                : "the window needs X11 (XWayland): DISPLAY is not set";
        }
        try
        {
            return ProbeX(display);
        }
        catch (DllNotFoundException e)
        {
            return $"a library the window needs is missing ({e.Message}); on Debian: apt-get install libx11-6 libgl1 libgl1-mesa-dri";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"the OpenGL library is incomplete ({e.Message}); on Debian: apt-get install libgl1 libgl1-mesa-dri";
        }
    }

    private static unsafe string? ProbeX(string display)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
            return $"cannot connect to the display \"{display}\" (is the X server running, and may this user use it?)";
        // X errors from the GL probe must not end the process, which is what the default handler does.
        var previous = XSetErrorHandler(&IgnoreXError);
        try
        {
            int* attributes = stackalloc int[] { GLX_RGBA, GLX_DOUBLEBUFFER, 0 };
            IntPtr visual = glXChooseVisual(dpy, XDefaultScreen(dpy), attributes);
            if (visual == IntPtr.Zero)
                return $"the display \"{display}\" offers no OpenGL (GLX) visual; on Debian: apt-get install libgl1 libgl1-mesa-dri";
            IntPtr context = glXCreateContext(dpy, visual, IntPtr.Zero, 1);
            // Errors arrive late: make them arrive while the quiet handler is in place.
            XSync(dpy, 0);
            bool direct = context != IntPtr.Zero && glXIsDirect(dpy, context) != 0;
            if (context != IntPtr.Zero)
                glXDestroyContext(dpy, context);
            XFree(visual);
            XSync(dpy, 0);
            return direct ? null
                : $"no OpenGL driver for the display \"{display}\" (Mesa's driver did not load); on Debian: apt-get install libgl1-mesa-dri";
        }
        finally
        {
            XSetErrorHandler(previous);
            XCloseDisplay(dpy);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreXError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseVisual(IntPtr display, int screen, int* attributes);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateContext(IntPtr display, IntPtr visual, IntPtr share, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial int glXIsDirect(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
