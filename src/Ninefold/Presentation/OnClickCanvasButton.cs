using System.Numerics;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Presentation;

/// <summary>
/// Press feedback for a screen button: a click grows the button, then runs the bound actions and
/// plays the click, then shrinks it back. All in real time, so it works on a frozen game (pause).
/// Clicks during the sequence are ignored. Needs something on the object that takes the pointer
/// (a UI image with its raycast target on).
/// </summary>
public sealed class OnClickCanvasButton : Component, IUiPointerHandler
{
    /// <summary>What the click does, bound by the screen; run in order after the grow.</summary>
    public List<Action> onClick = new();

    public Vector3 scaleZoom = PresentationValues.CanvasButtonScaleZoom;
    public float timeZoomOut = PresentationValues.CanvasButtonTimeZoomOut;
    public float timeZoomIn = PresentationValues.CanvasButtonTimeZoomIn;
    public bool running;

    /// <summary>Size under a hovering mouse, and the seconds it takes to get there: "this takes a click".</summary>
    public float hoverScale = PresentationValues.CanvasButtonHoverScale;
    public float hoverSeconds = PresentationValues.CanvasButtonHoverSeconds;

    private Routine? sequence;

    protected internal override void OnFrame()
    {
        // The press feedback owns the size while it runs.
        if (running)
            return;
        bool hovered = Engine.Ui.Hovered == Object;
        // Only a size this hover gave is taken back: a screen may scale its buttons itself.
        if (!hovered && !hoverShown)
            return;
        float target = hovered ? hoverScale : 1f;
        float s = Object.LocalScale.X;
        if (s != target)
        {
            float step = hoverSeconds > 0f ? MathF.Abs(hoverScale - 1f) * Time.RealDeltaTime / hoverSeconds : 1f;
            s = s < target ? MathF.Min(target, s + step) : MathF.Max(target, s - step);
            Object.LocalScale = new Vector3(s, s, s);
        }
        hoverShown = hovered || s != 1f;
    }

    private bool hoverShown;

    public void OnUiPointerDown()
    {
    }

    public void OnUiPointerUp()
    {
    }

    public void OnUiClick()
    {
        if (running)
            return;
        var rect = Object.GetComponent<UiRect>();
        if (rect != null && !rect.Interactable)
            return;
        sequence = StartRoutine(ButtonClick());
    }

    protected internal override void OnShown() => Rest();

    protected internal override void OnAppPause(bool paused)
    {
        // A click cut by the app leaving is dropped rather than left half-done or run twice.
        StopRoutine(sequence);
        Rest();
    }

    protected internal override void OnCopied(Component original)
    {
        // As with the engine's buttons: a copy binds its own actions.
        onClick = new List<Action>();
        running = false;
        sequence = null;
    }

    private void Rest()
    {
        running = false;
        hoverShown = false;
        Object.LocalScale = Vector3.One;
    }

    private IEnumerator<Wait> ButtonClick()
    {
        running = true;
        float e = 0f;
        while (e < timeZoomOut)
        {
            Object.LocalScale = Vector3.Lerp(Vector3.One, scaleZoom, e / timeZoomOut);
            e += Time.RealDeltaTime;
            yield return Wait.Frame;
        }
        Object.LocalScale = scaleZoom;
        // An action may change the list (or hide this button); the click runs what was bound.
        foreach (var action in onClick.ToArray())
            action();
        // A scene without a sound player (a test, a tool) clicks silently.
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
        e = 0f;
        while (e < timeZoomIn)
        {
            Object.LocalScale = Vector3.Lerp(scaleZoom, Vector3.One, e / timeZoomIn);
            e += Time.RealDeltaTime;
            yield return Wait.Frame;
        }
        Object.LocalScale = Vector3.One;
        running = false;
    }
}
