using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Press feedback for a button in the world: it grows while the finger is on it, shrinks when the
/// finger slides off, and on release over it calls <see cref="ClickedButton"/> and plays a grow and
/// shrink. Needs a <see cref="TouchArea"/> on the same object. Only a press that began on the button
/// counts, so a piece dragged across it and dropped there clicks nothing.
/// </summary>
public class OnClickButton : Component
{
    public float scaleZoom = PresentationValues.ButtonScaleZoom;
    public float timeZoomOut = PresentationValues.ButtonTimeZoomOut;
    public float timeZoomIn = PresentationValues.ButtonTimeZoomIn;

    /// <summary>Rest scale, taken on the first frame.</summary>
    public Vector3 fromScale;

    /// <summary>Pressed scale: <see cref="fromScale"/> times <see cref="scaleZoom"/>.</summary>
    public Vector3 toScale;

    public float distanceScale;

    /// <summary>The held pointer is on the button.</summary>
    public bool onPos;

    /// <summary>The release sequence is running; presses during it do nothing.</summary>
    public bool running;

    /// <summary>Scene value for the button's owner; not read here.</summary>
    public int number;

    private TouchArea? area;
    private bool started;
    private bool tracking;
    private bool offRest;

    /// <summary>The button's action; a derived button supplies it.</summary>
    public virtual void ClickedButton()
    {
    }

    protected internal override void OnFirstFrame() => Begin();

    protected internal override void OnTouchDown()
    {
        Begin();
        tracking = true;
        // A touch arrives on the button and presses it at once.
        Enter();
    }

    protected internal override void OnFrame()
    {
        if (!tracking)
            return;
        FollowPointer();
        // Released here rather than in the touch-up call, so that the action may show and hide
        // objects: the engine's touch dispatch does not allow that.
        if (Input.PointerReleased)
            Release();
    }

    private void Release()
    {
        tracking = false;
        if (onPos && !running)
        {
            onPos = false;
            ClickedButton();
            // The action may have hidden the button; then there is nothing left to animate.
            if (IsActive)
            {
                StopAllRoutines();
                StartFeedback(ButtonClickEnd());
            }
            return;
        }
        // Released during the release sequence: that sequence already brings the button back.
        onPos = false;
    }

    protected internal override void OnHidden()
    {
        // Hiding stopped any feedback half-way; the button comes back at rest and ready.
        if (started && (offRest || running || onPos))
            Object.LocalScale = fromScale;
        offRest = running = onPos = tracking = false;
    }

    protected internal override void OnCopied(Component original)
    {
        area = null;
        started = tracking = offRest = false;
        onPos = running = false;
    }

    private void Begin()
    {
        if (started)
            return;
        area = Object.GetComponent<TouchArea>()
            ?? throw new InvalidOperationException($"The button \"{Object.Name}\" needs a touch area on its own object.");
        started = true;
        fromScale = Object.LocalScale;
        toScale = fromScale * scaleZoom;
        distanceScale = toScale.X - fromScale.X;
    }

    private void FollowPointer()
    {
        bool inside = !Input.IsPointerOverUi && area!.Contains(Input.PointerWorld);
        if (inside && !onPos)
            Enter();
        else if (!inside && onPos)
            Exit();
    }

    private void Enter()
    {
        onPos = true;
        if (running)
            return;
        StopAllRoutines();
        StartFeedback(ButtonClickZoomOut());
    }

    private void Exit()
    {
        onPos = false;
        if (running)
            return;
        StopAllRoutines();
        StartFeedback(ButtonClickZoomIn());
    }

    private void StartFeedback(IEnumerator<Wait> body)
    {
        offRest = true;
        StartRoutine(body);
    }

    /// <summary>Grows to the pressed scale, from wherever the button stands (a half-grown button carries on).</summary>
    private IEnumerator<Wait> ButtonClickZoomOut()
    {
        float e = timeZoomOut * Share(Object.LocalScale.X - fromScale.X);
        while (e < timeZoomOut)
        {
            Object.LocalScale = Vector3.Lerp(fromScale, toScale, e / timeZoomOut);
            e += Time.DeltaTime;
            yield return Wait.Frame;
        }
        Object.LocalScale = toScale;
    }

    private IEnumerator<Wait> ButtonClickZoomIn()
    {
        float e = timeZoomIn * Share(toScale.X - Object.LocalScale.X);
        while (e < timeZoomIn)
        {
            Object.LocalScale = Vector3.Lerp(toScale, fromScale, e / timeZoomIn);
            e += Time.DeltaTime;
            yield return Wait.Frame;
        }
        Object.LocalScale = fromScale;
        offRest = false;
    }

    private IEnumerator<Wait> ButtonClickEnd()
    {
        running = true;
        var grow = ButtonClickZoomOut();
        while (grow.MoveNext())
            yield return grow.Current;
        float e = 0f;
        while (e < timeZoomIn)
        {
            Object.LocalScale = Vector3.Lerp(toScale, fromScale, e / timeZoomIn);
            e += Time.DeltaTime;
            yield return Wait.Frame;
        }
        Object.LocalScale = fromScale;
        offRest = false;
        running = false;
    }

    /// <summary>How far along the way from rest to pressed a scale difference is, 0 to 1.</summary>
    private float Share(float difference) =>
        distanceScale != 0f ? Math.Clamp(difference / distanceScale, 0f, 1f) : 1f;
}

/// <summary>A touch-area button with feedback and no action of its own.</summary>
public class Button : OnClickButton
{
}
