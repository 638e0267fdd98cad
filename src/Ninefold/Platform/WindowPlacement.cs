namespace Ninefold.Platform;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window stands and how big it is, as remembered in the store between runs; full
/// screen keeps the windowed size and place to come back to.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string KeyX = "window_x";
    public const string KeyY = "window_y";
    public const string KeyWidth = "window_width";
    public const string KeyHeight = "window_height";
    public const string KeyFullScreen = "window_fullscreen";

    /// <summary>Share of the monitor's height a first window takes: tall, with room left for panels and a title bar.</summary>
    public const float FirstStartHeightShare = 0.85f;

    /// <summary>The first window: a 9:16 portrait about 85 % of the monitor's height, centred on it.</summary>
    public static WindowPlacement FirstStart(ScreenArea monitor, int minWidth, int minHeight)
    {
        int h = (int)MathF.Round(monitor.Height * FirstStartHeightShare);
        int w = (int)MathF.Round(h * 9f / 16f);
        // A monitor standing on its side, or a very narrow one: the width decides instead.
        if (w > monitor.Width * 0.95f)
        {
            w = (int)(monitor.Width * 0.95f);
            h = (int)MathF.Round(w * 16f / 9f);
        }
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        return new WindowPlacement(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h, false);
    }

    /// <summary>
    /// Onto a monitor that exists: the one holding the window's centre, else the nearest to it;
    /// no larger than that monitor and wholly on it.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0)
            return this;
        var m = monitors[0];
        long best = long.MaxValue;
        int cx = X + Width / 2, cy = Y + Height / 2;
        foreach (var candidate in monitors)
        {
            long dx = Math.Max(0, Math.Max(candidate.X - cx, cx - (candidate.X + candidate.Width - 1)));
            long dy = Math.Max(0, Math.Max(candidate.Y - cy, cy - (candidate.Y + candidate.Height - 1)));
            long d = dx * dx + dy * dy;
            if (d < best)
            {
                best = d;
                m = candidate;
            }
        }
        int w = Math.Clamp(Width, Math.Min(minWidth, m.Width), m.Width);
        int h = Math.Clamp(Height, Math.Min(minHeight, m.Height), m.Height);
        int x = Math.Clamp(X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(Y, m.Y, m.Y + m.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>The remembered placement, or null when none was stored or it makes no sense.</summary>
    public static WindowPlacement? Load(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight) || !store.HasKey(KeyX) || !store.HasKey(KeyY))
            return null;
        int w = store.GetInt(KeyWidth), h = store.GetInt(KeyHeight);
        if (w <= 0 || h <= 0)
            return null;
        return new WindowPlacement(store.GetInt(KeyX), store.GetInt(KeyY), w, h, store.GetInt(KeyFullScreen) != 0);
    }

    public void Save(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(KeyX, X);
        store.SetInt(KeyY, Y);
        store.SetInt(KeyWidth, Width);
        store.SetInt(KeyHeight, Height);
        store.SetInt(KeyFullScreen, FullScreen ? 1 : 0);
    }
}
