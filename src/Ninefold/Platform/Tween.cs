namespace Ninefold.Platform;

/// <summary>Which frame is a tween's last.</summary>
public enum TweenEnd
{
    /// <summary>Stops once the elapsed time has reached the duration: the blocks', slots' and pop-ups' own animations.</summary>
    Reached,

    /// <summary>Stops only once the elapsed time has passed the duration, so a frame landing on it still steps: the screens' tweens and fades.</summary>
    Passed,
}

/// <summary>
/// The frame loop every tween shares: while it has not ended, add the frame time and hand out the
/// fraction for this frame, clamped to 0..1 (a caller that wants the overshoot reads
/// <see cref="Elapsed"/>); the caller's final step follows in the frame the loop ends. A struct,
/// so a sequence that holds one allocates nothing.
/// </summary>
public struct Tween
{
    private readonly GameClock clock;
    private readonly float duration;
    private readonly bool realTime;
    private readonly TweenEnd end;

    public Tween(GameClock clock, float duration, TweenEnd end, bool realTime = false)
    {
        this.clock = clock;
        this.duration = duration;
        this.end = end;
        this.realTime = realTime;
        Elapsed = 0f;
    }

    /// <summary>Seconds added so far, frame by frame.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Elapsed over duration, not clamped; 1 for a zero length.</summary>
    public readonly float RawFraction => duration > 0f ? Elapsed / duration : 1f;

    /// <summary>Adds this frame's time and gives its fraction; false once the tween has ended (nothing is added then).</summary>
    public bool Step(out float fraction)
    {
        bool over = end == TweenEnd.Reached ? Elapsed >= duration : Elapsed > duration;
        if (over)
        {
            fraction = 1f;
            return false;
        }
        Elapsed += realTime ? clock.RealDeltaTime : clock.DeltaTime;
        fraction = TweenLoop.Fraction(Elapsed, duration);
        return true;
    }
}

/// <summary>A screen tween as a list of waits for a sequence to yield, applying each frame's fraction.</summary>
public static class TweenLoop
{
    public static IEnumerable<Wait> Run(GameClock clock, float duration, bool realTime, Action<float> step)
    {
        var tween = new Tween(clock, duration, TweenEnd.Passed, realTime);
        while (tween.Step(out float p))
        {
            step(p);
            yield return Wait.Frame;
        }
    }

    /// <summary>Clamped to 0..1; a zero length applies its end at once instead of dividing by zero.</summary>
    public static float Fraction(float elapsed, float duration) =>
        duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
}
