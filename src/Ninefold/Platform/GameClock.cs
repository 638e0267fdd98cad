namespace Ninefold.Platform;

/// <summary>Game time advances by frame time times <see cref="TimeScale"/>; real time by the frame time alone.</summary>
public sealed class GameClock
{
    // Doubles underneath so that long sessions don't lose the small frame steps.
    private double time;
    private double realTime;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since start.</summary>
    public float Time => (float)time;

    public double TimePrecise => time;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    public float RealTime => (float)realTime;

    public double RealTimePrecise => realTime;

    /// <summary>Unscaled seconds of this frame.</summary>
    public float RealDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float frameSeconds)
    {
        if (frameSeconds < 0f || float.IsNaN(frameSeconds))
            frameSeconds = 0f;
        FrameCount++;
        RealDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * TimeScale;
        time += DeltaTime;
        realTime += frameSeconds;
    }
}
