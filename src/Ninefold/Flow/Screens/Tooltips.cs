using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>What a button without a label does, for the tooltip over it: on the object that takes its clicks.</summary>
public sealed class Tip : Component
{
    public string text = "";
}

/// <summary>
/// A dark pill with one word over the button the mouse rests on (or the keys have reached), for
/// buttons that show only an icon. It stands above the button, or below it where the window's top
/// edge leaves no room, and always inside the window.
/// </summary>
public sealed class Tooltips : Component
{
    public UiRect pill = null!;
    public UiImage back = null!;
    public UiText text = null!;

    /// <summary>The button the keys are on while the focus ring shows, or null.</summary>
    public Func<SceneObject?> focused = () => null;

    private SceneObject? target;
    private float restedFor;

    /// <summary>The tip on show, or null; for tools and tests.</summary>
    public string? Shown => pill.Object.ActiveSelf ? text.Text : null;

    protected internal override void OnFrame()
    {
        var over = Engine.Ui.Hovered ?? focused();
        var tip = over?.GetComponent<Tip>();
        if (tip == null || over == null || !over.ActiveInHierarchy)
        {
            target = null;
            restedFor = 0f;
            Hide();
            return;
        }
        if (over != target)
        {
            target = over;
            restedFor = 0f;
            // One tip hides as the pointer moves to the next button; the next waits its own moment.
            Hide();
        }
        restedFor += Time.RealDeltaTime;
        // The keys show it at once: whoever moves the focus is already looking for what a button does.
        if (restedFor < TipLayout.HoverSeconds && Engine.Ui.Hovered == over)
            return;
        var rect = over.GetComponent<UiRect>();
        if (rect != null)
            Place(tip.text, rect);
    }

    private void Hide()
    {
        if (pill.Object.ActiveSelf)
            pill.Object.SetActive(false);
    }

    private void Place(string word, UiRect button)
    {
        var canvas = pill.Canvas ?? pill.Object.Parent?.GetComponent<UiCanvas>();
        float f = canvas?.ScaleFactor ?? 1f;
        if (f <= 0f)
            f = 1f;
        float floor = canvas?.MinTextPixels ?? 0f;
        // Never under the text floor, however small the window.
        float size = MathF.Max(TipLayout.FontSize, floor / f);
        text.Text = word;
        text.FontSize = size;
        var box = new Vector2(word.Length * TipLayout.CharacterWidth * size, size) + 2f * TipLayout.Padding;
        float screenW = Engine.ScreenWidth / f, screenH = Engine.ScreenHeight / f;
        var (x, y, w, h) = button.ScreenRect;
        float centreX = (x + w / 2f) / f;
        float top = (Engine.ScreenHeight - y) / f, bottom = (Engine.ScreenHeight - (y + h)) / f;
        float above = top + TipLayout.Gap + box.Y / 2f;
        float cy = above + box.Y / 2f <= screenH ? above : bottom - TipLayout.Gap - box.Y / 2f;
        float cx = Math.Clamp(centreX, box.X / 2f, MathF.Max(box.X / 2f, screenW - box.X / 2f));
        pill.AnchoredPosition = new Vector2(cx, cy);
        pill.SizeDelta = box;
        back.SliceBorderUnits = box.Y / 2f;
        text.Object.GetComponent<UiRect>()!.SizeDelta = box;
        if (!pill.Object.ActiveSelf)
            pill.Object.SetActive(true);
    }
}

/// <summary>
/// The words under a card's round buttons, shown only where the card can draw them at the text
/// floor (it grows as far as the window lets it); elsewhere the tooltip alone names the button.
/// </summary>
public sealed class WordsWhereTheyFit : Component
{
    public List<UiText> words = new();

    /// <summary>The rectangle that grows for its text (a card); null: the words scale with the canvas alone.</summary>
    public UiRect? card;

    /// <summary>Whether the words show now, from the last layout.</summary>
    public bool Showing { get; private set; } = true;

    protected internal override void OnFrame()
    {
        if (words.Count == 0)
            return;
        // The words' own rectangles are not laid out while their buttons wait hidden; this one is.
        var canvas = Object.GetComponent<UiRect>()?.Canvas;
        if (canvas == null)
            return;
        float scale = Reach(canvas);
        float smallest = float.MaxValue;
        foreach (var word in words)
            smallest = MathF.Min(smallest, word.FontSize);
        bool fit = smallest * scale * canvas.ScaleFactor >= canvas.MinTextPixels - 0.01f;
        Showing = fit;
        foreach (var word in words)
        {
            if (word.Object.ActiveSelf != fit)
                word.Object.SetActive(fit);
        }
    }

    // The largest scale the card can take in this window: as far as its room lets it grow.
    private float Reach(UiCanvas canvas)
    {
        if (card == null || card.FitSize.X <= 0f || card.FitSize.Y <= 0f)
            return 1f;
        var room = card.Object.Parent?.GetComponent<UiRect>()?.LayoutSize ?? canvas.Size;
        float outer = card.Object.Parent?.GetComponent<UiRect>()?.WorldScale ?? 1f;
        return outer * MathF.Min(room.X / card.FitSize.X, room.Y / card.FitSize.Y);
    }
}

/// <summary>Builds the tooltip's pill on a canvas of its own, over every panel and under the focus ring.</summary>
public static class TooltipsBuilder
{
    public const int CanvasOrder = 9_000;

    public static Tooltips Build(Engine engine, SceneObject? root, ScreenArt art, float match, Func<SceneObject?> focused)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(art);
        var canvasObj = engine.CreateObject("TipCanvas", root);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.Match = match;
        canvas.SortOrder = CanvasOrder;
        var pillObj = engine.CreateObject("Tip", canvasObj);
        var rect = pillObj.AddComponent<UiRect>();
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Centre;
        var group = pillObj.AddComponent<PanelGroup>();
        group.BlocksRaycasts = false;
        var back = art.Primitives.AddRoundedPanel(pillObj, TipLayout.Color, TipLayout.FontSize, takesPointer: false);
        var text = Text(pillObj, "Text", "", Vector2.Zero, Vector2.One, TipLayout.FontSize, TipLayout.TextColor);
        pillObj.SetActive(false);
        return engine.CreateObject("Tooltips", root).AddComponent(new Tooltips { pill = rect, back = back, text = text, focused = focused });
    }

    /// <summary>Names a round button for the tooltip (on the face that takes its clicks) and, where it fits, with a word under it.</summary>
    public static UiText? Name(SceneObject holder, string tip, string? word)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var face = holder.FindChild("Face") ?? holder;
        face.AddComponent(new Tip { text = tip });
        if (word == null)
            return null;
        float size = holder.GetComponent<UiRect>()!.SizeDelta.Y;
        var label = Text(holder, "Word", word, new Vector2(0f, -size / 2f - TipLayout.WordGap - TipLayout.WordSize.Y / 2f), TipLayout.WordSize,
            TipLayout.WordFontSize, TipLayout.WordColor);
        return label;
    }
}
