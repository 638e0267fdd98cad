using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// The frame loop every tween shares: while the elapsed time has not passed the duration, add the
/// frame time, apply the clamped fraction and wait a frame. The last fraction applied is 1, and the
/// caller's final step follows in the same frame as the loop's end.
/// </summary>
internal static class TweenLoop
{
    public static IEnumerable<Wait> Run(GameClock clock, float duration, bool realTime, Action<float> step)
    {
        float e = 0f;
        while (e <= duration)
        {
            e += realTime ? clock.RealDeltaTime : clock.DeltaTime;
            step(Fraction(e, duration));
            yield return Wait.Frame;
        }
    }

    /// <summary>Clamped to 0..1; a zero length applies its end at once instead of dividing by zero.</summary>
    public static float Fraction(float elapsed, float duration) =>
        duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
}
