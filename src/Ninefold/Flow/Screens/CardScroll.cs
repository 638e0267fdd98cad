using System.Numerics;
using Ninefold.Assets.Art;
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

    /// <summary>At the window's bottom while more of the card lies below it: a word that there is more.</summary>
    public SceneObject? hint;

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
        ShowHint();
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

    private void ShowHint()
    {
        if (hint == null)
            return;
        // Never over a button: a word about the card must not hide what the card offers.
        bool more = rect.ScrollRange > 0f && rect.Scroll < rect.ScrollRange - 1f && !OverAButton(hint.GetComponent<UiRect>()!);
        if (hint.ActiveSelf != more)
            hint.SetActive(more);
        if (!more)
            return;
        // Never under the text floor: its size follows the window, and the player's text size.
        var canvas = rect.Canvas;
        var text = hint.GetComponentInChildren<UiText>();
        if (canvas == null || text == null)
            return;
        float size = MathF.Max(ScrollHintLayout.FontSize, canvas.MinTextPixels / canvas.ScaleFactor) * MathF.Max(1f, Engine.TextScale);
        text.FontSize = size;
        var box = hint.GetComponent<UiRect>()!;
        box.SizeDelta = new Vector2(size * ScrollHintLayout.WidthPerSize, size * ScrollHintLayout.HeightPerSize);
        // In the bottom right corner, where the cards' centred buttons are not; it takes no pointer.
        box.AnchoredPosition = new Vector2(-box.SizeDelta.X / 2f - ScrollHintLayout.Bottom, box.SizeDelta.Y / 2f + ScrollHintLayout.Bottom);
        hint.GetComponent<UiImage>()!.SliceBorderUnits = box.SizeDelta.Y / 2f;
    }

    private readonly List<IUiPointerHandler> handlers = new();

    // From the last layout: the hint's place against every shown button of the card.
    private bool OverAButton(UiRect box)
    {
        handlers.Clear();
        Object.GetComponentsInChildren(handlers);
        var (x, y, w, h) = box.ScreenRect;
        foreach (var handler in handlers)
        {
            if (handler is not Component c || !c.Object.ActiveInHierarchy || c.Object.GetComponent<UiRect>() is not UiRect r)
                continue;
            var (bx, by, bw, bh) = r.ScreenRect;
            if (x < bx + bw && bx < x + w && y < by + bh && by < y + h)
                return true;
        }
        return false;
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

/// <summary>The word at the window's bottom that a card goes on below it.</summary>
public static class ScrollHintLayout
{
    public const string Text = "More below";
    public const float FontSize = 44f;
    public const float WidthPerSize = 6.4f;
    public const float HeightPerSize = 1.6f;
    public const float Bottom = 24f;
    public static readonly Rgba Color = Rgba.Hex(0x0B0F18).WithAlpha(0.9f);
    public static readonly Rgba TextColor = Rgba.Hex(0xF2F5FF);

    /// <summary>The hint for a scrolling rectangle, on its parent (a screen-wide root), drawn over it.</summary>
    public static CardScroll Add(SceneObject scrolling, ScreenArt art)
    {
        var scroll = scrolling.AddComponent<CardScroll>();
        var parent = scrolling.Parent ?? throw new InvalidOperationException($"{scrolling.Name} has no parent to show its hint on.");
        var hint = ScreenWidgets.Child(parent, "ScrollHint", Vector2.Zero, new Vector2(FontSize * WidthPerSize, FontSize * HeightPerSize));
        hint.GetComponent<UiRect>()!.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f));
        art.Primitives.AddRoundedPanel(hint, Color, FontSize, takesPointer: false);
        var text = ScreenWidgets.Fill(hint, "Text", Text, FontSize, TextColor);
        text.Bold = true;
        hint.SetActive(false);
        scroll.hint = hint;
        return scroll;
    }
}
