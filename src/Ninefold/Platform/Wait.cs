namespace Ninefold.Platform;

public enum WaitKind { Frame, GameSeconds, RealSeconds }

/// <summary>What a timed sequence yields: one frame, or seconds of game or real time.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }

    public static Wait Frame => default;

    /// <summary>Game time: scaled by the clock's time scale, so it never ends while the scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Real time: runs on while the game clock is frozen.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
