/*
 * Builds the header strip along the top of a canvas and returns the InGameScript that runs it. The
 * strip's object holds the rect, the panel group and the script; score, trophy, best score and
 * pause button are its children, positioned through Place. The script is added before the pause
 * button, whose listener is bound to it, and receives its references to the finished parts at the
 * end.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the score header under a screen canvas: score, best score with its trophy, pause button.</summary>
public static class ScoreHeaderBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at its top edge; Top also serves as the
    /// strip's pivot.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// The header is left shown; the start-up hides it (<see cref="InGameScript.Preload"/>) until the
    /// first reset. Pass the icons to share one sheet with other screens.
    /// </summary>
    public static InGameScript Build(SceneObject canvas, HeaderIcons? icons = null)
    {
        icons ??= HeaderIcons.Build();
        var engine = canvas.Engine;

        var header = engine.CreateObject("ScoreHeader", canvas);
        var rec = header.AddComponent<UiRect>();
        // The anchors differ only in x, 0 to 1, so the strip follows the canvas width. The zero
        // width in SizeDelta adds nothing to that, and only the height is fixed.
        rec.SetAnchors(TopLeft, TopRight);
        rec.Pivot = Top;
        rec.SizeDelta = new Vector2(0f, ScoreLayout.HeaderHeight);
        var group = header.AddComponent<PanelGroup>();
        var script = header.AddComponent<InGameScript>();

        var score = Text(header, "Score", Top, new Vector2(0.5f, 1f), ScoreLayout.ScorePosition, ScoreLayout.ScoreSize,
            ScoreLayout.ScoreFontSize, ScoreLayout.ScoreColor, TextAlign.Center);

        var cup = engine.CreateObject("Trophy", header);
        Place(cup, TopLeft, new Vector2(0.5f, 0.5f), ScoreLayout.TrophyPosition, ScoreLayout.TrophySize);
        var trophy = cup.AddComponent<UiImage>();
        trophy.Sprite = icons.Trophy;
        trophy.Color = ScoreLayout.TrophyColor;
        // Decoration only, so it takes no touches.
        trophy.RaycastTarget = false;

        // The pivot is the middle of the left edge and the text is left-aligned, so a longer
        // number grows to the right, away from that fixed edge. Sharing the trophy's top-left
        // anchor keeps the two together at any canvas width.
        var best = Text(header, "Best", TopLeft, new Vector2(0f, 0.5f), ScoreLayout.BestPosition, ScoreLayout.BestSize,
            ScoreLayout.BestFontSize, ScoreLayout.BestColor, TextAlign.Left);

        var pause = engine.CreateObject("PauseButton", header);
        Place(pause, TopRight, new Vector2(0.5f, 0.5f), ScoreLayout.PausePosition, ScoreLayout.PauseSize);
        var face = pause.AddComponent<UiImage>();
        face.Sprite = icons.Circle;
        face.Color = ScoreLayout.PauseButtonColor;
        var button = pause.AddComponent<UiButton>();
        button.AddListener(script.Pause);
        // Sits on the button's own object, so that object is what it acts on; the script keeps the
        // reference to trigger it.
        script.pauseRefusal = pause.AddComponent<RefusalShake>();
        var iconObj = engine.CreateObject("Icon", pause);
        iconObj.AddComponent<UiRect>().Stretch();
        var icon = iconObj.AddComponent<UiImage>();
        icon.Sprite = icons.Pause;
        icon.Color = ScoreLayout.PauseIconColor;
        // The icon covers the whole button face, so it must let touches through to the button
        // beneath.
        icon.RaycastTarget = false;

        script.rec = rec;
        script.group = group;
        script.cup = cup;
        script.scoreTxt = score;
        script.bestTxt = best;
        // Both numbers read 0 until the script writes real ones; the Text helper leaves the string
        // unset.
        score.Text = "0";
        best.Text = "0";
        return script;
    }

    private static UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        float fontSize, Rgba color, TextAlign align)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        Place(obj, anchor, pivot, position, size);
        var text = obj.AddComponent<UiText>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = true;
        text.Align = align;
        return text;
    }

    /// <summary>
    /// Both anchors are the same point, so SizeDelta is the actual size and position is the offset
    /// from that point to the pivot. With pivot (0.5, 0.5) the position places the centre; with the
    /// score's (0.5, 1) it places the middle of the top edge.
    /// </summary>
    private static void Place(SceneObject obj, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = obj.AddComponent<UiRect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
