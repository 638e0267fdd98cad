using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// A connection of our own to the X server, opened before the window's and closed once the window
/// is up. An X server whose last client leaves resets itself, and a connection that arrives during
/// the reset is refused; the window library then goes on without a display and crashes inside its
/// own start (a null OpenGL call), where the program can neither catch it nor say why. That was
/// met whenever another client (a tool looking for the window, a probe of our own) came and went
/// just before the window's connection. While this connection is open the server has a client, so
/// it cannot reset under the window's start; a refusal met here, during a reset already begun, is
/// tried again until the server is back.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    // A reset takes milliseconds; a loaded machine may stretch that, never to seconds. A refusal
    // can itself be slow to come on a busy machine, so a few tries are made whatever the clock says.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);
    private const int LeastTries = 10;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

    private IntPtr display;

    private DisplayHold(IntPtr display) => this.display = display;

    /// <summary>
    /// The connection, or null when none is needed (not X11) or the X library is missing (the
    /// window's own start then says so); throws <see cref="IOException"/> when the server never answered.
    /// </summary>
    public static DisplayHold? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return null;
        try
        {
            // Before any other call into the library, as the window library asks too.
            XInitThreads();
            var clock = Stopwatch.StartNew();
            for (int tries = 1; ; tries++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                    return new DisplayHold(display);
                if (clock.Elapsed > Patience && tries >= LeastTries)
                    throw new IOException($"cannot connect to the display \"{name}\" (is the X server running, and may this user use it?)");
                Thread.Sleep(Pause);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero)
            return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
