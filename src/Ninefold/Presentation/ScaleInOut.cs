using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>An endless pulse between rest size and <see cref="to"/>, until the object is hidden or removed.</summary>
public sealed class ScaleInOut : Component
{
    public Vector3 to = PresentationValues.PulseScale;

    /// <summary>Each way, in game seconds.</summary>
    public float duration = PresentationValues.PulseDuration;

    private Routine? pulse;

    /// <summary>Whether the object's own shown switch is on.</summary>
    public bool iSActive => Object.ActiveSelf;

    public void SetActive(bool isActive) => Object.SetActive(isActive);

    /// <summary>Starts the pulse from rest size; a pulse already going is replaced, not doubled.</summary>
    public void StartAnim()
    {
        StopRoutine(pulse);
        pulse = StartRoutine(Pulse());
    }

    protected internal override void OnCopied(Component original) => pulse = null;

    private IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            foreach (var wait in TweenLoop.Run(Time, duration, realTime: false, p => Object.LocalScale = Vector3.Lerp(Vector3.One, to, p)))
                yield return wait;
            yield return Wait.Frame;
            foreach (var wait in TweenLoop.Run(Time, duration, realTime: false, p => Object.LocalScale = Vector3.Lerp(to, Vector3.One, p)))
                yield return wait;
        }
    }
}
