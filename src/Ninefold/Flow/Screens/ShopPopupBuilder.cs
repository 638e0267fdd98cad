using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the shop pop-up: what a re-deal costs, a button for a rewarded video, and a close cross.</summary>
public static class ShopPopupBuilder
{
    /// <summary>The pop-up is left hidden; the wallet shows it when a re-deal cannot be paid.</summary>
    public static SceneObject Build(SceneObject canvas, RewardedCoin wallet, ScreenArt art, ModeArt modeArt)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(wallet);
        var root = Stretched(canvas, "ShopPopup");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);

        var card = Card(root, "Card", ModeLayout.ShopCardPosition, ModeLayout.ShopCardSize, art);
        Text(card, "Title", ModeLayout.ShopTitle, ModeLayout.ShopTitlePosition, ModeLayout.ShopTitleSize,
            ModeLayout.ShopTitleFontSize, ScreenLayout.TitleColor);
        Round(card, "CloseButton", ModeLayout.ShopClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, wallet.CloseShopPopup);
        Picture(card, "Coin", modeArt.Coin, ModeLayout.ShopCoinPosition, new Vector2(ModeLayout.ShopCoinSize), Rgba.White);
        HomePanelBuilder.Lines(card, "Text", ModeLayout.ShopText, ModeLayout.ShopTextPosition, ModeLayout.ShopTextSize,
            ModeLayout.ShopTextLineStep, ModeLayout.ShopTextFontSize, ScreenLayout.LabelColor);
        var video = Pill(card, "VideoButton", ModeLayout.VideoButtonPosition, ScreenLayout.PrimaryColor, art.Icons.Play, ModeLayout.VideoLabel,
            art, wallet.ShowRewardedVideo);
        video.Children[0].AddComponent<DefaultFocus>();

        root.AddComponent(new PopOnShow { target = card });
        root.SetActive(false);
        return root;
    }
}

/// <summary>Grows a card out of its centre with the house overshoot each time its screen comes up.</summary>
public sealed class PopOnShow : Component
{
    public SceneObject target = null!;
    public Vector3 startScale = new(0.85f, 0.85f, 1f);

    protected internal override void OnShown()
    {
        target.LocalScale = startScale;
        StartRoutine(EffectControl.ScaleInOut(target, Vector3.One, PresentationValues.PopOutScale, PresentationValues.PopDuration));
    }
}
