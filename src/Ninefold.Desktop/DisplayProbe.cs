using System.Net.Sockets;

namespace Ninefold.Desktop;

/// <summary>
/// Looks for an X server to talk to and an OpenGL driver before raylib tries: raylib goes on
/// after a failed open and crashes in its next step, so it can tell the player nothing. The
/// looks load no native library and make no Xlib or OpenGL call: opening Xlib here before the
/// window's own use of it made the window crash now and then at start-up.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Where Mesa's drivers live on the usual systems, when LIBGL_DRIVERS_PATH does not say.</summary>
    private static readonly string[] DriverFolders =
    {
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib/arm-linux-gnueabihf/dri",
        "/usr/lib/i386-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/local/lib/dri",
    };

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
        if (!CanReach(display))
            return $"cannot connect to the display \"{display}\" (is the X server running, and may this user use it?)";
        if (!HasLibGL())
            return "the OpenGL library libGL.so.1 is missing; on Debian: apt-get install libgl1 libgl1-mesa-dri";
        if (!HasMesaDriver())
            return "no OpenGL driver was found (Mesa's *_dri.so); on Debian: apt-get install libgl1-mesa-dri";
        return null;
    }

    /// <summary>":N" and "unix:N" are the server's local socket; "host:N" is TCP port 6000 + N.</summary>
    internal static bool CanReach(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0)
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // Asked of the system's socket table first, not by connecting: a server left with
                // no client resets itself, so a connection opened and dropped just before the
                // window's own made the server answer the window about 15 ms later.
                if (IsListening(path))
                    return true;
                // Not in the table: a server gone (its socket file left behind, which the window
                // would crash on), or one the table does not show (another network namespace).
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }

    // A listening socket's flags in the table.
    private const int AcceptsConnections = 0x10000;

    /// <summary>
    /// Whether Linux's table of local sockets lists one listening at the path (by name or in the
    /// abstract namespace). Lines: Num RefCount Protocol Flags Type St Inode [Path].
    /// </summary>
    private static bool IsListening(string path)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/net/unix"))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 8 || !fields[7].AsSpan().TrimStart('@').SequenceEqual(path))
                    continue;
                if (int.TryParse(fields[3], System.Globalization.NumberStyles.HexNumber, null, out int flags) && (flags & AcceptsConnections) != 0)
                    return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    /// <summary>Library folders of the usual systems; a system that keeps libraries elsewhere is let through.</summary>
    private static readonly string[] LibraryFolders =
    {
        "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib/arm-linux-gnueabihf", "/usr/lib/i386-linux-gnu",
        "/usr/lib64", "/usr/lib", "/usr/local/lib", "/lib/x86_64-linux-gnu", "/lib64",
    };

    // Looked for on disk, not loaded: loading it here, ahead of the window, is what the window's own start must do.
    private static bool HasLibGL()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_LIBRARY_PATH")))
            return true;
        bool anyFolder = false;
        foreach (var folder in LibraryFolders)
        {
            if (!Directory.Exists(folder))
                continue;
            anyFolder = true;
            if (File.Exists(Path.Combine(folder, "libGL.so.1")))
                return true;
        }
        return !anyFolder;
    }

    private static bool HasMesaDriver()
    {
        var asked = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        var folders = string.IsNullOrEmpty(asked) ? DriverFolders : asked.Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            try
            {
                if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*_dri.so").Any())
                    return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // A system that keeps its drivers elsewhere: let the window try rather than refuse a working setup.
        return string.IsNullOrEmpty(asked) && !DriverFolders.Any(Directory.Exists);
    }
}
