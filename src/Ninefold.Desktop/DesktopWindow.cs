using System.Numerics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// The window itself: that it opened, its icon, its size and place (remembered between runs),
/// full screen, and how often it is drawn while nobody looks at it.
/// </summary>
public sealed class DesktopWindow
{
    /// <summary>The exit code when no window can be opened (no display, or no OpenGL driver).</summary>
    public const int NoWindowExitCode = 4;

    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>Frames per second while the window is unfocused or minimised: it still runs, but barely costs anything.</summary>
    public const int AwayFrameRate = 10;

    private readonly IKeyValueStore store;
    private readonly ILog log;
    private WindowPlacement windowed;
    private bool away;
    private int appliedFrameRate = 60;

    private DesktopWindow(IKeyValueStore store, ILog log, WindowPlacement windowed)
    {
        this.store = store;
        this.log = log;
        this.windowed = windowed;
    }

    /// <summary>
    /// Why no window can be opened, found before trying (raylib crashes rather than report it), or
    /// else a connection to the display to keep open until the window's own is made (see
    /// <see cref="DisplayHold"/>); the connection may be null.
    /// </summary>
    public static (string? Why, IDisposable? Hold) CheckDisplay()
    {
        if (DisplayProbe.WhyNoWindow() is string why)
            return (why, null);
        try
        {
            return (null, DisplayHold.Open());
        }
        catch (IOException e)
        {
            return (e.Message, null);
        }
    }

    /// <summary>Why raylib's own library cannot be loaded (a program copied without it), or null when it can.</summary>
    public static string? WhyNoLibrary()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            return null;
        }
        catch (DllNotFoundException)
        {
            var file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
            return $"the window library ({file}) could not be loaded; it ships beside the program";
        }
    }

    /// <summary>After InitWindow: the reason the window did not open, or null when it did.</summary>
    public static string? WhyNotOpened()
    {
        if (Raylib.IsWindowReady())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
        return $"the window could not be opened on display \"{display}\": the display refused it or there is no OpenGL driver " +
            "(on Debian: apt-get install libgl1 libgl1-mesa-dri)";
    }

    /// <summary>
    /// Sizes and places the opened window: the size asked for on the command line, else the one
    /// remembered (kept on a monitor that exists), else a first window fitted to the monitor.
    /// </summary>
    public static DesktopWindow Open(IKeyValueStore store, ILog log, int? askedWidth, int? askedHeight)
    {
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon();
        WindowPlacement placement;
        if (askedWidth is int w && askedHeight is int h)
        {
            var pos = Raylib.GetWindowPosition();
            placement = new WindowPlacement((int)pos.X, (int)pos.Y, w, h, false);
        }
        else
        {
            var monitors = Monitors();
            placement = WindowPlacement.Load(store)?.ClampTo(monitors, MinWidth, MinHeight)
                ?? WindowPlacement.FirstStart(MonitorOf(monitors), MinWidth, MinHeight);
            Raylib.SetWindowSize(placement.Width, placement.Height);
            Raylib.SetWindowPosition(placement.X, placement.Y);
        }
        var window = new DesktopWindow(store, log, placement with { FullScreen = false });
        if (placement.FullScreen)
            window.ToggleFullScreen();
        return window;
    }

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen without a mode change, on the monitor the window is on, and back.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen)
            Remember();
        Raylib.ToggleBorderlessWindowed();
        log.Message(IsFullScreen ? "Full screen." : "Windowed.");
        if (!IsFullScreen)
        {
            // Back to the size and place it had, which the window manager may not restore itself.
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    /// <summary>Once a frame: full screen when its key was pressed, the windowed size and place, the frame rate.</summary>
    public void Update(int targetFrameRate, bool fullScreenKey)
    {
        if (fullScreenKey)
            ToggleFullScreen();
        else if (!IsFullScreen && !Raylib.IsWindowMinimized())
            Remember();

        away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        int rate = away ? Math.Min(AwayFrameRate, targetFrameRate) : targetFrameRate;
        if (rate != appliedFrameRate)
        {
            // The host's loop keeps this pace; raylib's own limiter stays off.
            appliedFrameRate = rate;
            log.Message($"Drawing {rate} frames a second" + (away ? " while the window is away." : "."));
        }
    }

    /// <summary>The frames a second in force now; a frame that is not drawn keeps the same pace.</summary>
    public int FrameRate => Math.Max(1, appliedFrameRate);

    /// <summary>Into the store, for the next start.</summary>
    public void Save()
    {
        if (!IsFullScreen && !Raylib.IsWindowMinimized())
            Remember();
        (windowed with { FullScreen = IsFullScreen }).Save(store);
    }

    private void Remember()
    {
        var pos = Raylib.GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Asked every frame, changed rarely: a new placement only when it moved, so a frame stays free of garbage.
        if (x != windowed.X || y != windowed.Y || w != windowed.Width || h != windowed.Height || windowed.FullScreen)
            windowed = new WindowPlacement(x, y, w, h, false);
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0)
                list.Add(new ScreenArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    private static ScreenArea MonitorOf(List<ScreenArea> monitors)
    {
        int current = Raylib.GetCurrentMonitor();
        if (current >= 0 && current < monitors.Count)
            return monitors[current];
        return monitors.Count > 0 ? monitors[0] : new ScreenArea(0, 0, 1280, 1024);
    }

    private static unsafe void SetIcon()
    {
        var sheet = Scenes.DesktopParts.Icon(64);
        fixed (byte* p = sheet.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sheet.Width,
                Height = sheet.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }
}
