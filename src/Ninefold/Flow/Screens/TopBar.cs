using System.Numerics;
using Ninefold.Flow.Values;
using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Where the header's parts stand in one header variant: reference units from the header's top
/// corners (the score from its top centre); the coins from <see cref="CoinAnchor"/>. Across the
/// widest row, <see cref="Sides"/> is what the parts from both corners take together with a gap
/// (a four-digit best score, the coins' bonus), and <see cref="Middle"/> what stands between them
/// and does not grow (the score, when it shares the row).
/// </summary>
public sealed record TopBarShape(
    float Height,
    Vector2 Score, float ScoreFontSize, Vector2 ScoreSize,
    Vector2 Trophy, Vector2 Best,
    Vector2 Pause, Vector2 ReDeal,
    Vector2 CoinAnchor, Vector2 CoinBar, Vector2 PlusCoin,
    float Sides, float Middle = 0f);

/// <summary>
/// One variant of the score header. The variants share the header's parts; the one shown lays
/// them out its way, so a wider window can spread the header out instead of stacking it.
/// </summary>
public sealed class TopBar : Component
{
    public TopBarShape shape = ScoreLayout.Bar16x9;
    public UiRect? header, score, trophy, best, pause, reDeal, coinBar, plusCoin;
    public UiText? scoreText;

    /// <summary>The smallest text among the parts (the best score, the coins, the price), in reference units.</summary>
    public float smallestFont = ScoreLayout.HeaderSmallestFontSize;

    /// <summary>
    /// How much larger than the reference the parts stand, from their corners outwards, and the
    /// header taller by as much: in a small window its small texts still read. The score keeps its
    /// size, which reads anyway, and only steps down under the grown top row.
    /// </summary>
    public float grow = 1f;

    protected internal override void OnShown() => Apply();

    /// <summary>
    /// Grows the parts for a window of <paramref name="unitPixels"/> pixels a reference unit until the
    /// smallest text is drawn at <paramref name="minPixels"/>, and lays them out; returns the header's
    /// height in pixels at the reference size and as it stands now.
    /// </summary>
    public (float Usual, float Grown) Fit(float unitPixels, float minPixels)
    {
        grow = unitPixels <= 0f || smallestFont <= 0f ? 1f : MathF.Max(1f, minPixels / (smallestFont * unitPixels));
        // Never so far that the corners' parts meet across the row (only windows narrower than the
        // smallest one played in need more).
        float across = unitPixels > 0f ? Engine.ScreenWidth / unitPixels : float.MaxValue;
        grow = MathF.Max(1f, MathF.Min(grow, (across - shape.Middle) / shape.Sides));
        Apply();
        return (shape.Height * unitPixels, shape.Height * grow * unitPixels);
    }

    public void Apply()
    {
        float g = grow;
        if (header != null)
            header.SizeDelta = new Vector2(0f, shape.Height * g);
        if (score != null)
        {
            score.AnchoredPosition = shape.Score * g;
            score.SizeDelta = shape.ScoreSize;
        }
        if (scoreText != null)
            scoreText.FontSize = shape.ScoreFontSize;
        Move(trophy, shape.Trophy, g);
        Move(best, shape.Best, g);
        Move(pause, shape.Pause, g);
        Move(reDeal, shape.ReDeal, g);
        Anchor(coinBar, shape.CoinAnchor, shape.CoinBar, g);
        Anchor(plusCoin, shape.CoinAnchor, shape.PlusCoin, g);
    }

    /// <summary>The five variants under the header, the portrait one shown; returned in the fitter's order.</summary>
    public static (SceneObject Bar16x9, SceneObject Bar16x10, SceneObject Bar3x4, SceneObject BarLandscape, SceneObject BarSamsung) BuildAll(
        InGameScript header, SceneObject? reDeal, SceneObject? coinBar, SceneObject? plusCoin)
    {
        ArgumentNullException.ThrowIfNull(header);
        SceneObject Make(string name, TopBarShape shape, bool shown)
        {
            var obj = header.Engine.CreateObject(name, header.Object);
            obj.AddComponent(new TopBar
            {
                shape = shape,
                header = header.rec,
                score = header.scoreTxt?.Object.GetComponent<UiRect>(),
                scoreText = header.scoreTxt,
                trophy = header.cup?.GetComponent<UiRect>(),
                best = header.bestTxt?.Object.GetComponent<UiRect>(),
                pause = FindChild(header.Object, "PauseButton")?.GetComponent<UiRect>(),
                reDeal = reDeal?.GetComponent<UiRect>(),
                coinBar = coinBar?.GetComponent<UiRect>(),
                plusCoin = plusCoin?.GetComponent<UiRect>(),
            });
            obj.SetActive(shown);
            return obj;
        }
        return (Make("topBar16x9", ScoreLayout.Bar16x9, true), Make("topBar16x10", ScoreLayout.Bar16x10, false),
            Make("topBar3x4", ScoreLayout.Bar3x4, false), Make("topBarLandscape", ScoreLayout.BarLandscape, false),
            Make("topBarSamsung", ScoreLayout.BarSamsung, false));
    }

    /// <summary>The variant shown now: the fitter shows one at a time, the portrait one by default.</summary>
    public static TopBar Shown((SceneObject Bar16x9, SceneObject Bar16x10, SceneObject Bar3x4, SceneObject BarLandscape, SceneObject BarSamsung) bars)
    {
        foreach (var bar in new[] { bars.Bar16x10, bars.Bar3x4, bars.BarLandscape, bars.BarSamsung })
            if (bar.ActiveSelf)
                return bar.GetComponent<TopBar>()!;
        return bars.Bar16x9.GetComponent<TopBar>()!;
    }

    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.Name == name) return c;
        return null;
    }

    private static void Move(UiRect? rect, Vector2 position, float grow)
    {
        if (rect == null)
            return;
        rect.AnchoredPosition = position * grow;
        rect.Object.LocalScale = new Vector3(grow, grow, 1f);
    }

    private static void Anchor(UiRect? rect, Vector2 anchor, Vector2 position, float grow)
    {
        if (rect == null)
            return;
        rect.SetAnchors(anchor, anchor);
        Move(rect, position, grow);
    }
}
