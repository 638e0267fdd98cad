using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>The short life of a message strip: in, held, out, hidden.</summary>
public static class PanelFade
{
    /// <summary>
    /// Fades the group in from the alpha it has (a replaced message does not blink out and back),
    /// holds it, fades it out and hides its object; in real time, so a paused game still shows it.
    /// </summary>
    public static IEnumerator<Wait> InHoldOut(GameClock clock, PanelGroup group, float fadeSeconds, float holdSeconds)
    {
        ArgumentNullException.ThrowIfNull(group);
        float from = group.Alpha;
        var fadeIn = new Tween(clock, fadeSeconds, TweenEnd.Passed, realTime: true);
        while (fadeIn.Step(out float p))
        {
            group.Alpha = from + (1f - from) * p;
            yield return Wait.Frame;
        }
        yield return Wait.RealSeconds(holdSeconds);
        var fadeOut = new Tween(clock, fadeSeconds, TweenEnd.Passed, realTime: true);
        while (fadeOut.Step(out float p))
        {
            group.Alpha = 1f - p;
            yield return Wait.Frame;
        }
        group.Object.SetActive(false);
    }
}
