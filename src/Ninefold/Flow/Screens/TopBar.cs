using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>
/// Where the header's parts stand in one header variant: reference units from the header's top
/// corners (the score from its top centre); the coins from <see cref="CoinAnchor"/>.
/// </summary>
public sealed record TopBarSpec(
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
    public TopBarSpec spec = ScoreLayout.Bar16x9;
    public UiRect? header, score, trophy, best, pause, reDeal, coinBar, plusCoin;
    public UiText? scoreText;

    protected internal override void OnShown() => Apply();

    public void Apply()
    {
        if (header != null)
            header.SizeDelta = new Vector2(0f, spec.Height);
        if (score != null)
        {
            score.AnchoredPosition = spec.Score;
            score.SizeDelta = spec.ScoreSize;
        }
        if (scoreText != null)
            scoreText.FontSize = spec.ScoreFontSize;
        Move(trophy, spec.Trophy);
        Move(best, spec.Best);
        Move(pause, spec.Pause);
        Move(reDeal, spec.ReDeal);
        Anchor(coinBar, spec.CoinAnchor, spec.CoinBar);
        Anchor(plusCoin, spec.CoinAnchor, spec.PlusCoin);
    }

    /// <summary>The five variants under the header, the portrait one shown; returned in the fitter's order.</summary>
    public static (SceneObject Bar16x9, SceneObject Bar16x10, SceneObject Bar3x4, SceneObject BarLandscape, SceneObject BarSamsung) BuildAll(
        InGameScript header, SceneObject? reDeal, SceneObject? coinBar, SceneObject? plusCoin)
    {
        ArgumentNullException.ThrowIfNull(header);
        SceneObject Make(string name, TopBarSpec spec, bool shown)
        {
            var obj = header.Engine.CreateObject(name, header.Object);
            obj.AddComponent(new TopBar
            {
                spec = spec,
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
