using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Tray;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the coin counter with its bonus label, and the paid re-deal button with its price.</summary>
public static class CoinBarBuilder
{
    private static readonly Vector2 TopRight = new(1f, 1f);

    public sealed class Parts
    {
        public required SceneObject Counter { get; init; }
        public required UiText Count { get; init; }
        public required SceneObject PlusLabel { get; init; }
        public required UiText Plus { get; init; }
        public required ParticlePlayer Burst { get; init; }
    }

    /// <summary>
    /// The counter sits on the canvas itself, not in the score header, so it stays in sight over
    /// the game-over screen, where the coin mode's bonus is paid.
    /// </summary>
    public static Parts BuildCounter(SceneObject canvas, ScreenArt art, ModeArt modeArt)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var counter = canvas.Engine.CreateObject("CoinCounter", canvas);
        Place(counter, TopRight, ModeLayout.CoinBarPosition, ModeLayout.CoinBarSize);
        art.Primitives.AddRoundedPanel(counter, ModeLayout.CoinBarColor, ModeLayout.CoinBarSize.Y / 2f, takesPointer: false);
        Picture(counter, "Coin", modeArt.Coin, ModeLayout.CoinIconPosition, new Vector2(ModeLayout.CoinIconSize), Rgba.White);
        var count = Text(counter, "Count", "0", ModeLayout.CoinCountPosition, ModeLayout.CoinCountSize,
            ModeLayout.CoinCountFontSize, ModeLayout.CoinCountColor);

        var plusObj = canvas.Engine.CreateObject("PlusCoin", canvas);
        Place(plusObj, TopRight, ModeLayout.PlusCoinPosition, ModeLayout.PlusCoinSize);
        var plus = plusObj.AddComponent<UiText>();
        // Empty until the first bonus is paid.
        plus.Text = "";
        plus.FontSize = ModeLayout.PlusCoinFontSize;
        plus.Color = ModeLayout.PlusCoinColor;
        plus.Bold = true;
        plus.Align = TextAlign.Right;
        var burst = ParticleLooks.CoinsPaid(counter.FindChild("Coin")!, art.Primitives.Sparkle);
        return new Parts { Counter = counter, Count = count, PlusLabel = plusObj, Plus = plus, Burst = burst };
    }

    /// <summary>The re-deal button in the score header, so it fades with the header; its price hangs under it.</summary>
    public static RotateButton BuildReDeal(SceneObject header, NextViewerControl? tray, ScreenArt art, ModeArt modeArt)
    {
        ArgumentNullException.ThrowIfNull(header);
        var rotate = new RotateButton { nextViewerCtr = tray };
        var (holder, _) = Round(header, "ReDealButton", ModeLayout.ReDealPosition, ModeLayout.ReDealSize, ModeLayout.ReDealIconSize,
            ModeLayout.ReDealColor, modeArt.ReDeal, art, rotate.OnTouch);
        holder.GetComponent<UiRect>()!.SetAnchors(TopRight, TopRight);
        holder.AddComponent(rotate);

        var price = Child(holder, "Price", ModeLayout.PricePosition - ModeLayout.ReDealPosition, ModeLayout.PriceSize);
        Picture(price, "Coin", modeArt.Coin, ModeLayout.PriceCoinPosition, new Vector2(ModeLayout.PriceCoinSize), Rgba.White);
        var label = Text(price, "Amount", RewardedCoin.ReDealPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ModeLayout.PriceAmountPosition, ModeLayout.PriceAmountSize, ModeLayout.PriceFontSize, ModeLayout.PriceColor);
        label.Align = TextAlign.Center;
        return rotate;
    }
}
