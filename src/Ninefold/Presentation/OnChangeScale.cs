using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// A nudge: <see cref="OnChange"/> swells the object by <see cref="f"/> and brings it back. The rest
/// scale and the factor are read when the component is added, so set the object's scale first and
/// give <see cref="f"/> in the initializer.
/// </summary>
public sealed class OnChangeScale : Component
{
    /// <summary>Each way, in game seconds.</summary>
    public float duration = PresentationValues.ChangeScaleDuration;

    public float f = PresentationValues.ChangeScaleFactor;
    public Vector3 from;
    public Vector3 to;
    public bool running;

    private Routine? change;

    protected internal override void OnCreated()
    {
        from = Object.LocalScale;
        to = from * f;
        running = false;
    }

    protected internal override void OnShown() => Object.LocalScale = from;

    protected internal override void OnCopied(Component original)
    {
        change = null;
        running = false;
    }

    /// <summary>Starts the nudge again from wherever the object stands; a nudge under way gives way to it.</summary>
    public void OnChange()
    {
        if (running)
        {
            StopRoutine(change);
            running = false;
        }
        if (!IsActive)
            return;
        change = StartRoutine(Change());
    }

    private IEnumerator<Wait> Change()
    {
        running = true;
        foreach (var wait in TweenLoop.Run(Time, duration, realTime: false, p => Object.LocalScale = Vector3.Lerp(Object.LocalScale, to, p)))
            yield return wait;
        yield return Wait.Frame;
        foreach (var wait in TweenLoop.Run(Time, duration, realTime: false, p => Object.LocalScale = Vector3.Lerp(Object.LocalScale, from, p)))
            yield return wait;
        Object.LocalScale = from;
        running = false;
    }
}
