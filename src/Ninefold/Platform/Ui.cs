using System.Numerics;

namespace Ninefold.Platform;

/// <summary>
/// Root of a screen-UI tree laid out in reference units (1080 by 1920 portrait), scaled to the
/// window by a match between width (0) and height (1).
/// </summary>
public sealed class UiCanvas : Component
{
    public float ReferenceWidth = 1080f;
    public float ReferenceHeight = 1920f;
    public float Match = 0.5f;
    public int SortOrder;

    /// <summary>
    /// Smallest drawn size, in pixels, of a text a panel grows for (<see cref="UiRect.GrowForText"/>):
    /// 21.5 gives Quicksand's capitals (0.56 of the size) 12 pixels.
    /// </summary>
    public float MinTextPixels = 21.5f;

    /// <summary>Screen pixels per reference unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 0.5f;

    /// <summary>Canvas size in reference units, from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    public static float ComputeScale(float screenW, float screenH, float refW, float refH, float match)
    {
        float logW = MathF.Log2(screenW / refW);
        float logH = MathF.Log2(screenH / refH);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

/// <summary>
/// A rectangle anchored to its parent (or to the canvas): anchors and pivot are fractions of the
/// parent; <see cref="AnchoredPosition"/> is the pivot's offset, which code moves. Y goes up.
/// The object's local scale scales the rectangle and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>
    /// Room this rectangle needs inside its parent, in reference units; when the parent is smaller,
    /// the rectangle and its children scale down (offset included) so they fit whole. Zero: never.
    /// </summary>
    public Vector2 FitSize;

    /// <summary>
    /// The rectangle also grows past its size, as far as <see cref="FitSize"/> still fits, until the
    /// smallest text under it reaches the canvas's <see cref="UiCanvas.MinTextPixels"/>: a panel in a
    /// small window takes more of it rather than drawing its text too small to read.
    /// </summary>
    public bool GrowForText;

    /// <summary>
    /// With <see cref="GrowForText"/>: in a window too short for it at a readable size, the
    /// rectangle keeps growing for its text past the window's height (never past its width) and
    /// stands with its top at the window's top; <see cref="Scroll"/> moves it up through
    /// <see cref="ScrollRange"/>. It never shrinks its text for the height.
    /// </summary>
    public bool ScrollWhenTall;

    /// <summary>How far it is scrolled up, in the parent's units: 0 to <see cref="ScrollRange"/>.</summary>
    public float Scroll;

    /// <summary>How much taller than its room it stands, in the parent's units, from the last layout: 0 when it fits.</summary>
    public float ScrollRange { get; internal set; }

    // Results of the last layout.
    public Vector2 WorldPivot { get; internal set; }
    public float WorldScale { get; internal set; } = 1f;
    public Vector2 LayoutSize { get; internal set; }
    public float EffectiveAlpha { get; internal set; } = 1f;
    public bool Interactable { get; internal set; } = true;
    public bool BlocksPointer { get; internal set; } = true;
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>Screen rectangle in pixels (origin top-left) from the last layout.</summary>
    public (float X, float Y, float W, float H) ScreenRect { get; internal set; }

    public UiRect SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Stretch over the whole parent.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    public bool ContainsScreen(Vector2 p)
    {
        var (x, y, w, h) = ScreenRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }
}

/// <summary>One opacity for everything below it; can also stop pointer input to its part of the tree.</summary>
public sealed class PanelGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

public sealed class UiImage : Component
{
    /// <summary>Null draws a flat rectangle of <see cref="Color"/>.</summary>
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;

    /// <summary>Takes pointer input (and so hides the world below it from touches).</summary>
    public bool RaycastTarget = true;

    /// <summary>Share drawn from the left, 0 to 1 (progress bars).</summary>
    public float FillAmount = 1f;

    /// <summary>Border in sprite pixels kept unscaled at the corners (nine-slice); 0 stretches the whole sprite.</summary>
    public int SliceBorder;

    /// <summary>Size the slice border is drawn at, in reference units; 0 uses the sprite pixels as reference units.</summary>
    public float SliceBorderUnits;
}

public sealed class UiText : Component
{
    public string Text = "";

    /// <summary>Height in reference units.</summary>
    public float FontSize = 48f;
    public Rgba Color = Rgba.White;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    public bool RaycastTarget;

    /// <summary>Lines longer than the rectangle break (between words, or inside a word too long for a line, as an address).</summary>
    public bool Wrap;

    /// <summary>Drawn at no fewer pixels than this however small the window: for a wrapping text with room for more lines. 0: none.</summary>
    public float MinPixels;

    /// <summary>The size in pixels this text is drawn at, from the last layout.</summary>
    public float DrawnPixels
    {
        get
        {
            var rect = Object.GetComponent<UiRect>();
            float px = FontSize * (rect?.WorldScale ?? 1f) * (rect?.Canvas?.ScaleFactor ?? 1f);
            return MathF.Max(px, MinPixels);
        }
    }
}

/// <summary>Receives the pointer on a UI object (the nearest such object above the one hit).</summary>
public interface IUiPointerHandler
{
    void OnUiPointerDown();
    void OnUiPointerUp();
    void OnUiClick();
}

/// <summary>A clickable UI object: a press and a release over it (also within one frame) clicks.</summary>
public sealed class UiButton : Component, IUiPointerHandler
{
    private List<Action> listeners = new();

    public bool Interactable = true;
    public bool IsPressed { get; private set; }

    public void AddListener(Action action) => listeners.Add(action);

    public void OnUiPointerDown() => IsPressed = true;
    public void OnUiPointerUp() => IsPressed = false;

    public void OnUiClick()
    {
        var rect = Object.GetComponent<UiRect>();
        if (!Interactable || (rect != null && !rect.Interactable))
            return;
        // A listener may add listeners.
        foreach (var action in listeners.ToArray())
            action();
    }

    /// <summary>Clicks from code (keyboard play, tests).</summary>
    public void Click() => OnUiClick();

    protected internal override void OnCopied(Component original)
    {
        listeners = new List<Action>();
        IsPressed = false;
    }
}

/// <summary>Lays out every canvas each frame and routes the pointer to UI controls.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<UiRect> drawList = new();
    private readonly List<UiCanvas> sortedCanvases = new();
    private SceneObject? pressedTarget;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Every shown rectangle, in drawing order (canvas order, then depth-first).</summary>
    public IReadOnlyList<UiRect> DrawList => drawList;

    public void Layout()
    {
        drawList.Clear();
        sortedCanvases.Clear();
        foreach (var c in engine.Canvases)
        {
            if (c.IsActive)
                sortedCanvases.Add(c);
        }
        // Insertion sort: few canvases, and no allocation.
        for (int i = 1; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && sortedCanvases[j].SortOrder > c.SortOrder)
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }
            sortedCanvases[j + 1] = c;
        }
        float w = engine.ScreenWidth, h = engine.ScreenHeight;
        foreach (var canvas in sortedCanvases)
        {
            float scale = UiCanvas.ComputeScale(w, h, canvas.ReferenceWidth, canvas.ReferenceHeight, canvas.Match);
            canvas.ScaleFactor = scale;
            canvas.Size = new Vector2(w / scale, h / scale);
            var obj = canvas.Object;
            float alpha = GroupAlpha(obj, 1f, out bool interactable, out bool blocks, true, true);
            // The canvas itself is a rectangle the size of the screen with its pivot at the centre.
            var pivot = canvas.Size * 0.5f;
            // By index: a foreach over the read-only view would allocate an enumerator every frame.
            var children = obj.Children;
            for (int i = 0; i < children.Count; i++)
                LayoutNode(children[i], canvas, pivot, canvas.Size, new Vector2(0.5f, 0.5f), 1f, alpha, interactable, blocks, false);
        }
    }

    /// <summary>How far a rectangle that needs <paramref name="need"/> shrinks to fit in <paramref name="room"/>: at most 1.</summary>
    public static float FitScale(Vector2 need, Vector2 room)
    {
        float k = 1f;
        if (need.X > 0f && room.X < need.X)
            k = MathF.Min(k, room.X / need.X);
        if (need.Y > 0f && room.Y < need.Y)
            k = MathF.Min(k, room.Y / need.Y);
        return MathF.Max(k, 0f);
    }

    /// <summary>
    /// How far a rectangle grows for its smallest shown text to be drawn at <paramref name="minPixels"/>
    /// (<paramref name="pixelsPerUnit"/> before it grows), no further than its room allows: at least 1.
    /// </summary>
    public static float GrowScale(SceneObject obj, Vector2 need, Vector2 room, float pixelsPerUnit, float minPixels)
    {
        float smallest = SmallestText(obj, float.MaxValue);
        if (smallest == float.MaxValue || pixelsPerUnit <= 0f || need.X <= 0f || need.Y <= 0f)
            return 1f;
        float want = minPixels / (smallest * pixelsPerUnit);
        float roomy = MathF.Min(room.X / need.X, room.Y / need.Y);
        return MathF.Max(1f, MathF.Min(want, roomy));
    }

    /// <summary>
    /// The scale of a rectangle that may stand taller than its room: as large as its text needs,
    /// bounded by the room's width alone; where the text reads already, <paramref name="fitted"/>.
    /// </summary>
    public static float TallScale(SceneObject obj, Vector2 need, Vector2 room, float pixelsPerUnit, float minPixels, float fitted)
    {
        float smallest = SmallestText(obj, float.MaxValue);
        if (smallest == float.MaxValue || pixelsPerUnit <= 0f || need.X <= 0f || need.Y <= 0f)
            return fitted;
        float want = minPixels / (smallest * pixelsPerUnit);
        float wide = room.X / need.X;
        return MathF.Min(wide, MathF.Max(fitted, want));
    }

    /// <summary>
    /// A growing panel's scale at the player's text size: <paramref name="textScale"/> times its
    /// scale as made, as far as its room allows (its width alone where it scrolls), never smaller.
    /// </summary>
    public static float TextScaled(float fitted, float textScale, Vector2 need, Vector2 room, bool scrolls)
    {
        if (textScale <= 1f || need.X <= 0f || need.Y <= 0f)
            return fitted;
        float roomy = scrolls ? room.X / need.X : MathF.Min(room.X / need.X, room.Y / need.Y);
        return MathF.Max(fitted, MathF.Min(fitted * textScale, roomy));
    }

    // By index and recursion: this runs every frame for every growing panel.
    private static float SmallestText(SceneObject obj, float smallest)
    {
        if (!obj.ActiveSelf)
            return smallest;
        var text = obj.GetComponent<UiText>();
        if (text != null && text.Enabled && text.Text.Length > 0 && text.FontSize > 0f)
            smallest = MathF.Min(smallest, text.FontSize);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            smallest = SmallestText(children[i], smallest);
        return smallest;
    }

    private static float GroupAlpha(SceneObject obj, float alpha, out bool interactable, out bool blocks, bool parentInteractable, bool parentBlocks)
    {
        interactable = parentInteractable;
        blocks = parentBlocks;
        var group = obj.GetComponent<PanelGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        return alpha;
    }

    private void LayoutNode(SceneObject obj, UiCanvas canvas, Vector2 parentPivot, Vector2 parentSize, Vector2 parentPivotFrac,
        float parentScale, float parentAlpha, bool parentInteractable, bool parentBlocks, bool grown)
    {
        if (!obj.ActiveSelf)
            return;
        float alpha = GroupAlpha(obj, parentAlpha, out bool interactable, out bool blocks, parentInteractable, parentBlocks);
        var rect = obj.GetComponent<UiRect>();
        Vector2 pivot, size, pivotFrac;
        float scale;
        if (rect == null)
        {
            pivot = parentPivot;
            size = parentSize;
            pivotFrac = parentPivotFrac;
            scale = parentScale;
        }
        else
        {
            // Parent rectangle in the parent's own unscaled space, relative to its pivot.
            var pMin = -parentSize * parentPivotFrac;
            var aMin = pMin + parentSize * rect.AnchorMin;
            var aMax = pMin + parentSize * rect.AnchorMax;
            size = aMax - aMin + rect.SizeDelta;
            float fit = FitScale(rect.FitSize, parentSize);
            if (rect.GrowForText && fit >= 1f)
                fit = GrowScale(obj, rect.FitSize, parentSize, parentScale * canvas.ScaleFactor, canvas.MinTextPixels);
            float lift = 0f;
            if (rect.ScrollWhenTall && rect.GrowForText)
                fit = TallScale(obj, rect.FitSize, parentSize, parentScale * canvas.ScaleFactor, canvas.MinTextPixels, fit);
            // The player's text size: once, at the outermost growing panel.
            if (rect.GrowForText && !grown)
                fit = TextScaled(fit, engine.TextScale, rect.FitSize, parentSize, rect.ScrollWhenTall);
            if (rect.ScrollWhenTall && rect.GrowForText)
            {
                if (rect.FitSize.Y * fit > parentSize.Y)
                {
                    // Without room for its margins it gives them up, and its offset, before it scrolls.
                    float over = MathF.Max(0f, size.Y * fit - parentSize.Y);
                    rect.ScrollRange = over;
                    rect.Scroll = Math.Clamp(rect.Scroll, 0f, over);
                    // Its top at the window's top, then up by the scroll.
                    lift = -over / 2f + rect.Scroll - rect.AnchoredPosition.Y * fit;
                }
                else
                {
                    rect.ScrollRange = 0f;
                }
            }
            else
            {
                rect.ScrollRange = 0f;
            }
            var localPivot = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition * fit + new Vector2(0f, lift);
            pivot = parentPivot + localPivot * parentScale;
            scale = parentScale * obj.LocalScale.X * fit;
            pivotFrac = rect.Pivot;

            rect.WorldPivot = pivot;
            rect.WorldScale = scale;
            rect.LayoutSize = size;
            rect.EffectiveAlpha = alpha;
            rect.Interactable = interactable;
            rect.BlocksPointer = blocks;
            rect.Canvas = canvas;
            var min = pivot - size * scale * rect.Pivot;
            var max = min + size * scale;
            float f = canvas.ScaleFactor;
            float screenH = canvas.Size.Y * f;
            rect.ScreenRect = (min.X * f, screenH - max.Y * f, (max.X - min.X) * f, (max.Y - min.Y) * f);
            drawList.Add(rect);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(children[i], canvas, pivot, size, pivotFrac, scale, alpha, interactable, blocks, grown || rect?.GrowForText == true);
    }

    /// <summary>The topmost rectangle under a screen point that takes pointer input, or null.</summary>
    public UiRect? HitTest(Vector2 screen)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var r = drawList[i];
            if (!r.BlocksPointer || !r.ContainsScreen(screen))
                continue;
            var obj = r.Object;
            var image = obj.GetComponent<UiImage>();
            var text = obj.GetComponent<UiText>();
            if ((image != null && image.Enabled && image.RaycastTarget) ||
                (text != null && text.Enabled && text.RaycastTarget) ||
                obj.GetComponent<UiButton>() != null)
                return r;
        }
        return null;
    }

    /// <summary>
    /// The control a hovering mouse stands over (the object whose components take the pointer), if
    /// it takes a click now; null for a finger, while a button is held, or over nothing.
    /// </summary>
    public SceneObject? Hovered { get; private set; }

    internal void DispatchPointer()
    {
        var input = engine.Input;
        var hit = HitTest(input.PointerScreen);
        input.IsPointerOverUi = hit != null;
        Hovered = input.PointerHovers && !input.PointerHeld && hit != null && hit.Interactable ? FindHandlerObject(hit.Object) : null;
        if (input.PointerPressed)
        {
            pressedTarget = null;
            if (hit != null && hit.Interactable)
            {
                pressedTarget = FindHandlerObject(hit.Object);
                if (pressedTarget != null)
                    foreach (var c in pressedTarget.Components)
                        if (c is IUiPointerHandler h && c.IsActive) h.OnUiPointerDown();
            }
        }
        if (input.PointerReleased && pressedTarget != null)
        {
            var target = pressedTarget;
            pressedTarget = null;
            bool over = hit != null && IsSelfOrAncestor(target, hit.Object);
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IUiPointerHandler h && components[i].IsActive) h.OnUiPointerUp();
            if (over && target.ActiveInHierarchy)
            {
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is IUiPointerHandler h && components[i].IsActive) h.OnUiClick();
            }
        }
    }

    private static SceneObject? FindHandlerObject(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            // By index and without a cast to an interface list: this runs every frame for the hover.
            if (o.GetComponent<IUiPointerHandler>() != null)
                return o;
            if (o.GetComponent<UiCanvas>() != null)
                return null;
        }
        return null;
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
