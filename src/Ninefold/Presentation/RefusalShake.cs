using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// "Not now": a screen control shakes its head, a few quick steps left and right that die away.
/// In calm mode it does not move; it dims for a moment instead.
/// </summary>
public sealed class RefusalShake : Component
{
    /// <summary>Reference units to each side at the first swing.</summary>
    public float amplitude = PresentationValues.RefusalAmplitude;
    public float duration = PresentationValues.RefusalSeconds;
    public int swings = 3;

    private Routine? running;
    private Vector2 rest;
    private float restAlpha = 1f;

    public bool IsShaking => running != null && running.IsRunning;

    public void Play()
    {
        if (IsShaking)
            return;
        var rect = Object.GetComponent<UiRect>();
        if (rect == null)
            return;
        rest = rect.AnchoredPosition;
        var face = Object.GetComponent<UiImage>();
        restAlpha = face?.Color.A ?? 1f;
        running = StartRoutine(Engine.ReducedMotion ? Dim(face) : Shake(rect));
    }

    protected internal override void OnCopied(Component original) => running = null;

    // Hidden mid-shake, it comes back at rest.
    protected internal override void OnHidden()
    {
        if (running == null)
            return;
        running = null;
        var rect = Object.GetComponent<UiRect>();
        if (rect != null)
            rect.AnchoredPosition = rest;
        var face = Object.GetComponent<UiImage>();
        if (face != null)
            face.Color = face.Color.WithAlpha(restAlpha);
    }

    private IEnumerator<Wait> Shake(UiRect rect)
    {
        float t = 0f;
        while (t < duration)
        {
            t += Time.DeltaTime;
            float k = MathF.Min(1f, t / duration);
            float offset = amplitude * (1f - k) * MathF.Sin(k * swings * 2f * MathF.PI);
            rect.AnchoredPosition = rest + new Vector2(offset, 0f);
            yield return Wait.Frame;
        }
        rect.AnchoredPosition = rest;
        running = null;
    }

    private IEnumerator<Wait> Dim(UiImage? face)
    {
        if (face != null)
            face.Color = face.Color.WithAlpha(restAlpha * 0.45f);
        yield return Wait.Seconds(duration);
        if (face != null)
            face.Color = face.Color.WithAlpha(restAlpha);
        running = null;
    }
}
