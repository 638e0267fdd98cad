using System.Numerics;
using Ninefold.Flow.Values;
using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Where the header's parts stand in one header variant: reference units from the header's top
/// corners (the score from its top centre); the coins from <see cref="CoinAnchor"/>.
/// </summary>
public sealed record TopBarShape(
    float Height,
    Vector2 Score, float ScoreFontSize, Vector2 ScoreSize,
    Vector2 Trophy, Vector2 Best,
    Vector2 Pause, Vector2 ReDeal,
    Vector2 CoinAnchor, Vector2 CoinBar, Vector2 PlusCoin);

/// <summary>
/// One variant of the score header. The variants share the header's parts; the one shown lays
/// them out its way, so a wider window can spread the header out instead of stacking it.
/// </summary>
public sealed class TopBar : Component
{
    public TopBarShape shape = ScoreLayout.Bar16x9;
    public UiRect? header, score, trophy, best, pause, reDeal, coinBar, plusCoin;
    public UiText? scoreText;

    protected internal override void OnShown() => Apply();

    public void Apply()
    {
        if (header != null)
            header.SizeDelta = new Vector2(0f, shape.Height);
        if (score != null)
        {
            score.AnchoredPosition = shape.Score;
            score.SizeDelta = shape.ScoreSize;
        }
        if (scoreText != null)
            scoreText.FontSize = shape.ScoreFontSize;
        Move(trophy, shape.Trophy);
        Move(best, shape.Best);
        Move(pause, shape.Pause);
        Move(reDeal, shape.ReDeal);
        Anchor(coinBar, shape.CoinAnchor, shape.CoinBar);
        Anchor(plusCoin, shape.CoinAnchor, shape.PlusCoin);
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

    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.Name == name) return c;
        return null;
    }

    private static void Move(UiRect? rect, Vector2 position)
    {
        if (rect != null)
            rect.AnchoredPosition = position;
    }

    private static void Anchor(UiRect? rect, Vector2 anchor, Vector2 position)
    {
        if (rect == null)
            return;
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = position;
    }
}
