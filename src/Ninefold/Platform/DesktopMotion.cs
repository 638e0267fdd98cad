namespace Ninefold.Platform;

/// <summary>The desktop's own wish for less motion, where the system says one; the game's calm switch, once the player set it, wins over it.</summary>
public interface IDesktopMotion
{
    /// <summary>True: the desktop asks for less motion; false: it does not; null: it does not say (or could not be asked).</summary>
    bool? WantsLessMotion { get; }
}

/// <summary>A fixed answer: a test's, or a host that knows no desktop.</summary>
public sealed class FixedDesktopMotion(bool? wantsLessMotion) : IDesktopMotion
{
    public bool? WantsLessMotion { get; } = wantsLessMotion;
}

/// <summary>What the systems' own settings answer, read as a wish for less motion.</summary>
public static class DesktopMotionAnswers
{
    /// <summary>GNOME: <c>gsettings get org.gnome.desktop.interface enable-animations</c> prints "true" or "false".</summary>
    public static bool? FromGnome(string? output) => output?.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    /// <summary>macOS: <c>defaults read com.apple.universalaccess reduceMotion</c> prints 1 or 0 (and fails when never set).</summary>
    public static bool? FromMac(string? output) => output?.Trim() switch
    {
        "1" => true,
        "0" => false,
        _ => null,
    };
}
