using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Moves a card that stands taller than the window (<see cref="UiRect.ScrollWhenTall"/>) up and down:
/// the mouse wheel, a drag of the pointer, and the keys' focus, which brings the button it reaches
/// into view.
/// </summary>
public sealed class CardScroll : Component
{
    /// <summary>One notch of the wheel, in the card's parent's units.</summary>
    public const float WheelStep = 160f;

    /// <summary>Pixels a press moves before it counts as a drag.</summary>
    public const float DragSlop = 8f;

    /// <summary>The button the keys are on, or null; the composition root sets it.</summary>
    public Func<SceneObject?> focused = () => null;

    private UiRect rect = null!;
    private bool pressed, dragging;
    private float pressY, startScroll;
    private SceneObject? lastFocused;

    protected internal override void OnCreated() => rect = Object.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{Object.Name} scrolls but has no rectangle.");

    /// <summary>Parent units per screen pixel, from the last layout.</summary>
    private float UnitsPerPixel()
    {
        float parentScale = Object.Parent?.GetComponent<UiRect>()?.WorldScale ?? 1f;
        float f = (rect.Canvas?.ScaleFactor ?? 1f) * parentScale;
        return f > 0f ? 1f / f : 1f;
    }

    protected internal override void OnShown()
    {
        rect.Scroll = 0f;
        pressed = dragging = false;
        lastFocused = null;
    }

    protected internal override void OnFrame()
    {
        var input = Input;
        if (rect.ScrollRange <= 0f)
        {
            pressed = dragging = false;
            return;
        }
        if (input.Wheel != 0f)
            rect.Scroll -= input.Wheel * WheelStep;
        if (input.PointerPressed)
        {
            pressed = true;
            dragging = false;
            pressY = input.PointerScreen.Y;
            startScroll = rect.Scroll;
        }
        if (pressed && input.PointerHeld)
        {
            float dy = input.PointerScreen.Y - pressY;
            dragging |= MathF.Abs(dy) > DragSlop;
            // The card follows the pointer: dragging up shows what is below.
            if (dragging)
                rect.Scroll = startScroll - dy * UnitsPerPixel();
        }
        if (input.PointerReleased || !input.PointerHeld)
            pressed = false;
        var focus = focused();
        if (focus != null && focus != lastFocused)
            BringIntoView(focus);
        lastFocused = focus;
        rect.Scroll = Math.Clamp(rect.Scroll, 0f, rect.ScrollRange);
    }

    private void BringIntoView(SceneObject button)
    {
        if (!IsUnder(button))
            return;
        var target = button.GetComponent<UiRect>();
        if (target == null)
            return;
        var (_, y, _, h) = target.ScreenRect;
        float screenH = Engine.ScreenHeight;
        float margin = 0.05f * screenH;
        // Screen y grows downwards; the scroll lifts the card.
        if (y + h > screenH - margin)
            rect.Scroll += (y + h - (screenH - margin)) * UnitsPerPixel();
        else if (y < margin)
            rect.Scroll -= (margin - y) * UnitsPerPixel();
    }

    private bool IsUnder(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == Object) return true;
        return false;
    }
}
