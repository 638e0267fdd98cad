using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>Marks the button a panel's keyboard focus starts on (its main action).</summary>
public sealed class DefaultFocus : Component
{
    /// <summary>For a panel whose main action changes (the mode being played): null means always.</summary>
    public Func<bool>? when;

    public bool Applies => when == null || when();
}

/// <summary>
/// The keyboard on the panels: whichever panel is in front (the topmost screen-wide cover and what
/// is drawn over it), Tab and Shift+Tab go through its buttons in reading order, the arrows to the
/// nearest one that way, and Enter or Space press the focused one, with the button's own press
/// feedback. A gamepad's d-pad or stick moves it as the arrows do, and A presses. A ring shows the
/// focus once a key is used and hides when the mouse moves.
/// </summary>
public sealed class PanelFocus : Component
{
    /// <summary>The ring's rectangle and picture, on a canvas of its own drawn over every other.</summary>
    public UiRect ring = null!;
    public UiImage ringImage = null!;

    /// <summary>True while the keys belong to something else (a name being typed).</summary>
    public Func<bool> keysTaken = () => false;

    /// <summary>True while the front panel has a text field: Space and the left and right arrows are its, not the ring's.</summary>
    public Func<bool> textInFront = () => false;

    public float padding = PresentationValues.FocusRingPadding;
    public float glideSeconds = PresentationValues.FocusRingGlideSeconds;
    public float popSeconds = PresentationValues.FocusRingPopSeconds;
    public float pulseSeconds = PresentationValues.FocusRingPulseSeconds;
    public Rgba color = PresentationValues.FocusRingColor;

    private readonly List<UiRect> buttons = new();
    private UiRect? cover;
    private SceneObject? lastCover;
    private SceneObject? focused;
    private bool ringWanted;
    private bool navigated;
    private bool takenBefore;
    private float shownFor;
    private Vector2 ringCentre, ringSize;

    private static readonly Key[] NavigationKeys = { Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space };
    private static readonly PadButton[] NavigationButtons =
    {
        PadButton.DpadLeft, PadButton.DpadRight, PadButton.DpadUp, PadButton.DpadDown, PadButton.A,
        PadButton.StickLeft, PadButton.StickRight, PadButton.StickUp, PadButton.StickDown,
    };

    private bool PadWay(PadButton dpad, PadButton stick) => Input.PadPressed(dpad) || Input.PadPressed(stick);

    /// <summary>A panel covers the game now (from this frame's layout).</summary>
    public bool IsPanelOpen => cover != null;

    /// <summary>The button the keys would press (a face that takes clicks), or null.</summary>
    public SceneObject? Focused => focused;

    /// <summary>Whether the ring is drawn around <see cref="Focused"/>.</summary>
    public bool RingShown => ring.Object.ActiveSelf;

    /// <summary>True when the front panel is <paramref name="panel"/> or lies inside it.</summary>
    public bool IsInFront(SceneObject panel)
    {
        for (var o = cover?.Object; o != null; o = o.Parent)
        {
            if (o == panel)
                return true;
        }
        return false;
    }

    protected internal override void OnFrame()
    {
        Collect();
        if (cover == null)
        {
            focused = null;
            lastCover = null;
            ShowRing(false);
            return;
        }
        if (cover.Object != lastCover)
            navigated = false;
        if (cover.Object != lastCover || focused == null || IndexOf(focused) < 0 || !navigated)
        {
            // A panel starts on its main action, and stays on it until the keys move away (its
            // buttons may come in one by one).
            focused = DefaultButton();
            lastCover = cover.Object;
        }
        if (Input.PointerMoved || Input.PointerPressed)
            ringWanted = false;
        // The frame a typed text ends (its Enter) is still the text's.
        bool taken = keysTaken();
        if (!taken && !takenBefore)
            HandleKeys();
        takenBefore = taken;
        ShowRing(ringWanted && focused != null);
        if (RingShown)
            PlaceRing();
    }

    private void HandleKeys()
    {
        bool any = false;
        bool text = textInFront();
        for (int i = 0; i < NavigationKeys.Length; i++)
            any |= Input.KeyPressed(NavigationKeys[i]) && !(text && NavigationKeys[i] is Key.Space or Key.Left or Key.Right);
        for (int i = 0; i < NavigationButtons.Length; i++)
            any |= Input.PadPressed(NavigationButtons[i]);
        if (!any || buttons.Count == 0)
            return;
        // The first key only shows where the focus is; from then on the keys move it.
        bool moves = ringWanted;
        ringWanted = true;
        if (Input.KeyPressed(Key.Enter) || (Input.KeyPressed(Key.Space) && !text) || Input.PadPressed(PadButton.A))
        {
            Press(focused);
            return;
        }
        if (!moves)
            return;
        navigated = true;
        if (Input.KeyPressed(Key.Tab))
            focused = Tabbed(Input.KeyHeld(Key.Shift) ? -1 : 1);
        else if ((Input.KeyPressed(Key.Left) && !text) || PadWay(PadButton.DpadLeft, PadButton.StickLeft))
            focused = Nearest(new Vector2(-1f, 0f));
        else if ((Input.KeyPressed(Key.Right) && !text) || PadWay(PadButton.DpadRight, PadButton.StickRight))
            focused = Nearest(new Vector2(1f, 0f));
        else if (Input.KeyPressed(Key.Up) || PadWay(PadButton.DpadUp, PadButton.StickUp))
            focused = Nearest(new Vector2(0f, 1f));
        else if (Input.KeyPressed(Key.Down) || PadWay(PadButton.DpadDown, PadButton.StickDown))
            focused = Nearest(new Vector2(0f, -1f));
    }

    /// <summary>Presses a button as a click would: the press feedback, then its actions.</summary>
    public static void Press(SceneObject? button)
    {
        if (button == null)
            return;
        if (button.GetComponent<OnClickCanvasButton>() is OnClickCanvasButton canvasButton)
            canvasButton.OnUiClick();
        else if (button.GetComponent<UiButton>() is UiButton plain)
            plain.Click();
    }

    // The topmost rectangle that covers the whole screen and takes the pointer, and the buttons drawn after it.
    private void Collect()
    {
        buttons.Clear();
        cover = null;
        var list = Engine.Ui.DrawList;
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        int start = -1;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (!r.BlocksPointer || r.EffectiveAlpha <= 0.01f)
                continue;
            var (x, y, rw, rh) = r.ScreenRect;
            if (x > 0.5f || y > 0.5f || x + rw < w - 0.5f || y + rh < h - 0.5f)
                continue;
            if (r.Object.GetComponent<UiImage>() is UiImage image && image.Enabled && image.RaycastTarget)
            {
                cover = r;
                start = i;
                break;
            }
        }
        if (cover == null)
            return;
        for (int i = start + 1; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Interactable || !r.BlocksPointer || r.WorldScale < 0.05f)
                continue;
            var obj = r.Object;
            bool takesClicks = (obj.GetComponent<OnClickCanvasButton>() is OnClickCanvasButton b && b.Enabled) ||
                (obj.GetComponent<UiButton>() is UiButton u && u.Enabled && u.Interactable);
            if (takesClicks)
                buttons.Add(r);
        }
    }

    private int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Object == obj)
                return i;
        }
        return -1;
    }

    private SceneObject? DefaultButton()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Object.GetComponent<DefaultFocus>() is DefaultFocus mark && mark.Applies)
                return buttons[i].Object;
        }
        return Tabbed(1, from: null);
    }

    private static Vector2 Centre(UiRect r)
    {
        var (x, y, w, h) = r.ScreenRect;
        return new Vector2(x + w / 2f, y + h / 2f);
    }

    // Reading order: rows from the top (within half a button's height), then left to right.
    private static int Compare(UiRect a, UiRect b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        float band = MathF.Min(a.ScreenRect.H, b.ScreenRect.H) / 2f;
        if (MathF.Abs(ca.Y - cb.Y) > band)
            return ca.Y.CompareTo(cb.Y);
        return ca.X.CompareTo(cb.X);
    }

    private SceneObject? Tabbed(int direction) => Tabbed(direction, focused);

    private SceneObject? Tabbed(int direction, SceneObject? from)
    {
        int current = from == null ? -1 : IndexOf(from);
        UiRect? best = null, wrap = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var r = buttons[i];
            if (i == current)
                continue;
            // The next after the current one in the chosen direction, else the first from the other end.
            bool after = current < 0 || Compare(r, buttons[current]) * direction > 0;
            if (after && (best == null || Compare(r, best) * direction < 0))
                best = r;
            if (wrap == null || Compare(r, wrap) * direction < 0)
                wrap = r;
        }
        return (best ?? wrap ?? (current >= 0 ? buttons[current] : null))?.Object;
    }

    // The closest button whose centre lies that way; sideways distance counts double.
    private SceneObject? Nearest(Vector2 way)
    {
        int current = focused == null ? -1 : IndexOf(focused);
        if (current < 0)
            return DefaultButton();
        var from = Centre(buttons[current]);
        // Screen y grows downwards; the way is given with up positive.
        var screenWay = new Vector2(way.X, -way.Y);
        UiRect? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == current)
                continue;
            var d = Centre(buttons[i]) - from;
            float along = Vector2.Dot(d, screenWay);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * screenWay.Y - d.Y * screenWay.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = buttons[i];
            }
        }
        return best?.Object ?? focused;
    }

    private void ShowRing(bool show)
    {
        if (show == ring.Object.ActiveSelf)
            return;
        ring.Object.SetActive(show);
        shownFor = 0f;
        if (show && focused?.GetComponent<UiRect>() is UiRect target)
            (ringCentre, ringSize) = Measure(target);
    }

    // The ring's place on its own canvas: the target's screen rectangle grown by the padding.
    private (Vector2 Centre, Vector2 Size) Measure(UiRect target)
    {
        float f = ring.Canvas?.ScaleFactor ?? 1f;
        if (f <= 0f)
            f = 1f;
        var (x, y, w, h) = target.ScreenRect;
        float screenH = Engine.ScreenHeight;
        var centre = new Vector2((x + w / 2f) / f, (screenH - (y + h / 2f)) / f);
        var size = new Vector2(w / f, h / f) + new Vector2(2f * padding);
        return (centre, size);
    }

    private void PlaceRing()
    {
        var target = focused!.GetComponent<UiRect>();
        if (target == null)
            return;
        var (centre, size) = Measure(target);
        float dt = Time.RealDeltaTime;
        shownFor += dt;
        // Glides to the next button with an ease-out; the first frame of a new focus is not a jump.
        float k = glideSeconds > 0f ? 1f - MathF.Exp(-dt * 4f / glideSeconds) : 1f;
        ringCentre += (centre - ringCentre) * k;
        ringSize += (size - ringSize) * k;
        // Grows out of the button with a small overshoot when it appears.
        float pop = 1f;
        if (shownFor < popSeconds)
        {
            float p = shownFor / popSeconds;
            pop = 1f + 0.1f * MathF.Sin(p * MathF.PI) + 0.12f * (1f - p);
        }
        ring.AnchoredPosition = ringCentre;
        ring.SizeDelta = ringSize * pop;
        // A round button gets a round ring; a panel-cut one the same corner as its face, a little wider.
        var face = focused.GetComponent<UiImage>();
        float f = ring.Canvas?.ScaleFactor ?? 1f;
        float corner = face != null && face.SliceBorder > 0
            ? face.SliceBorderUnits * target.WorldScale * (target.Canvas?.ScaleFactor ?? f) / f + padding
            : MathF.Min(ringSize.X, ringSize.Y) / 2f;
        ringImage.SliceBorderUnits = MathF.Min(corner, MathF.Min(ringSize.X, ringSize.Y) / 2f) * pop;
        float pulse = pulseSeconds > 0f ? 0.5f + 0.5f * MathF.Cos(shownFor * 2f * MathF.PI / pulseSeconds) : 1f;
        ringImage.Color = color.WithAlpha(color.A * (0.78f + 0.22f * pulse));
    }

    /// <summary>The ring on a canvas of its own over every other one (an ad's canvas included).</summary>
    public static PanelFocus Build(Engine engine, SceneObject? root, Sprite ringSprite, float match)
    {
        var canvasObj = engine.CreateObject("FocusCanvas", root);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.Match = match;
        canvas.SortOrder = 10_000;
        var ringObj = engine.CreateObject("FocusRing", canvasObj);
        var rect = ringObj.AddComponent<UiRect>();
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        var image = ringObj.AddComponent<UiImage>();
        image.Sprite = ringSprite;
        image.SliceBorder = Assets.Art.PrimitiveArt.PanelBorder;
        image.SliceBorderUnits = 60f;
        image.RaycastTarget = false;
        image.Color = PresentationValues.FocusRingColor;
        ringObj.SetActive(false);
        return engine.CreateObject("PanelFocus", root).AddComponent(new PanelFocus { ring = rect, ringImage = image });
    }
}
