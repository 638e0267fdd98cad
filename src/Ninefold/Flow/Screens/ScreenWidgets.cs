using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>The pieces both screens are made of, so the cover, the cards and the buttons look the same everywhere.</summary>
internal static class ScreenWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);

    public static UiRect Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = obj.AddComponent<UiRect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = Centre;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        Place(obj, Centre, position, size);
        return obj;
    }

    /// <summary>A full-screen object, for a screen's root.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        return obj;
    }

    /// <summary>The dark veil over the board; it takes the pointer, so nothing under it is pressed.</summary>
    public static UiImage Cover(SceneObject parent, string name)
    {
        var obj = Stretched(parent, name);
        var image = obj.AddComponent<UiImage>();
        image.Color = ScreenLayout.CoverColor;
        image.RaycastTarget = true;
        return image;
    }

    public static SceneObject Card(SceneObject parent, string name, Vector2 position, Vector2 size, ScreenArt art)
    {
        // A card taller than the window shrinks, its offset with it, so it stays whole.
        var obj = GrowingBlock(parent, name, position, size, size + 2f * new Vector2(MathF.Abs(position.X), MathF.Abs(position.Y)) + ScreenLayout.CardMargin, art);
        Rounded(obj, art, ScreenLayout.CardColor, ScreenLayout.CardCorner, takesPointer: false);
        return obj;
    }

    /// <summary>
    /// A block fitted whole into the window by <paramref name="fit"/>; in a small window it takes more
    /// of the window instead of drawing its text too small, and in one too short for that it grows on
    /// past the bottom edge and scrolls, with the hint that there is more.
    /// </summary>
    public static SceneObject GrowingBlock(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 fit, ScreenArt art)
    {
        var obj = Child(parent, name, position, size);
        var rect = obj.GetComponent<UiRect>()!;
        rect.FitSize = fit;
        rect.GrowForText = true;
        rect.ScrollWhenTall = true;
        ScrollHintLayout.Add(obj, art);
        return obj;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Rgba color)
    {
        var obj = Child(parent, name, position, size);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = true;
        label.Align = TextAlign.Center;
        return label;
    }

    /// <summary>A text filling its parent.</summary>
    public static UiText Fill(SceneObject parent, string name, string text, float fontSize, Rgba color)
    {
        var obj = Stretched(parent, name);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = true;
        return label;
    }

    public static UiImage Picture(SceneObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, Rgba color)
    {
        var obj = Child(parent, name, position, size);
        var image = obj.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A pill with an icon at its left and a label. The returned object only holds the place, so a
    /// screen may scale it in and out; the face inside gives the press feedback.
    /// </summary>
    public static SceneObject Pill(SceneObject parent, string name, Vector2 position, Rgba color, Sprite icon, string label,
        ScreenArt art, Action onClick)
    {
        var (holder, face) = PillFace(parent, name, position, color, art, onClick);
        Picture(face, "Icon", icon, new Vector2(-ScreenLayout.PillSize.X / 2f + ScreenLayout.PillIconInset, 0f),
            new Vector2(ScreenLayout.PillIconSize), ScreenLayout.IconColor);
        PillLabel(face, label);
        return holder;
    }

    /// <summary>A pill as <see cref="Pill"/> with a glyph of the font where the icon goes ("Aa"); returns its label, which the pill's press changes.</summary>
    public static UiText GlyphPill(SceneObject parent, string name, Vector2 position, Rgba color, string glyph, string label,
        ScreenArt art, Action onClick)
    {
        var (_, face) = PillFace(parent, name, position, color, art, onClick);
        Text(face, "Glyph", glyph, new Vector2(-ScreenLayout.PillSize.X / 2f + ScreenLayout.PillIconInset, 0f),
            new Vector2(ScreenLayout.PillIconSize * 1.5f, ScreenLayout.PillIconSize), ScreenLayout.PillFontSize, ScreenLayout.IconColor);
        return PillLabel(face, label);
    }

    private static (SceneObject Holder, SceneObject Face) PillFace(SceneObject parent, string name, Vector2 position, Rgba color,
        ScreenArt art, Action onClick)
    {
        var holder = Child(parent, name, position, ScreenLayout.PillSize);
        return (holder, Face(holder, art, color, ScreenLayout.PillSize.Y / 2f, onClick));
    }

    private static UiText PillLabel(SceneObject face, string label) =>
        Text(face, "Label", label, new Vector2(ScreenLayout.PillLabelOffset, 0f), ScreenLayout.PillSize, ScreenLayout.PillFontSize, ScreenLayout.IconColor);

    /// <summary>
    /// Closes up a row of buttons around those left out: the shown ones side by side at the row's
    /// own spacing, centred where the whole row is. Only x changes; each keeps its height.
    /// </summary>
    public static void CloseUpRow(IReadOnlyList<SceneObject> buttons, IReadOnlyList<Vector2> places, IReadOnlyList<bool> shown)
    {
        int count = 0;
        foreach (bool s in shown)
            count += s ? 1 : 0;
        float step = places.Count > 1 ? places[1].X - places[0].X : 0f;
        float middle = (places[0].X + places[^1].X) / 2f;
        int k = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (!shown[i])
                continue;
            var rect = buttons[i].GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vector2(middle + (k - (count - 1) / 2f) * step, rect.AnchoredPosition.Y);
            k++;
        }
    }

    /// <summary>A round button with a white icon; returns the holder (as for <see cref="Pill"/>) and the icon, which a switch changes.</summary>
    public static (SceneObject Holder, UiImage Icon) Round(SceneObject parent, string name, Vector2 position, float size, float iconSize,
        Rgba color, Sprite icon, ScreenArt art, Action onClick)
    {
        var holder = Child(parent, name, position, new Vector2(size));
        var face = Face(holder, art, color, corner: 0f, onClick);
        var image = Picture(face, "Icon", icon, Vector2.Zero, new Vector2(iconSize), ScreenLayout.IconColor);
        return (holder, image);
    }

    /// <summary>A round button with a white glyph of the font instead of an icon ("?").</summary>
    public static SceneObject RoundText(SceneObject parent, string name, Vector2 position, float size, string glyph, float fontSize,
        Rgba color, ScreenArt art, Action onClick)
    {
        var holder = Child(parent, name, position, new Vector2(size));
        var face = Face(holder, art, color, corner: 0f, onClick);
        Fill(face, "Glyph", glyph, fontSize, ScreenLayout.IconColor);
        return holder;
    }

    /// <summary>A corner of 0 makes a circle.</summary>
    private static SceneObject Face(SceneObject holder, ScreenArt art, Rgba color, float corner, Action onClick)
    {
        var face = Stretched(holder, "Face");
        if (corner > 0f)
        {
            Rounded(face, art, color, corner, takesPointer: true);
        }
        else
        {
            var disc = face.AddComponent<UiImage>();
            disc.Sprite = art.Primitives.Circle;
            disc.Color = color;
        }
        var button = face.AddComponent<OnClickCanvasButton>();
        button.onClick.Add(onClick);
        return face;
    }

    // One nine-slice panel for cards, pills and circles: a corner of half the height is a full round end.
    private static void Rounded(SceneObject obj, ScreenArt art, Rgba color, float corner, bool takesPointer) =>
        art.Primitives.AddRoundedPanel(obj, color, corner, takesPointer);
}
