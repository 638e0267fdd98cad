using System.Collections.Immutable;
using System.Numerics;

namespace Ninefold.Flow.Values;

/// <summary>
/// The consent panel's values, in reference units of the 1080 by 1920 layout (origin at the
/// screen's centre, y up). It shares the pause screen's cover, card and pill look.
/// </summary>
public static class ConsentLayout
{
    public const string Title = "YOUR PRIVACY";
    public const string AcceptLabel = "ACCEPT";
    public const string PolicyLabel = "Read the privacy policy";

    /// <summary>What the player agrees to, in short lines that read at a glance.</summary>
    public static readonly ImmutableArray<string> Text =
    [
        "Ninefold is free and shows ads.",
        "Ad requests carry nothing",
        "that tells who you are.",
    ];

    public static readonly Vector2 CardPosition = new(0f, 40f);

    /// <summary>As wide as the pause card; tall enough for the title, three lines, the button and the link.</summary>
    public static readonly Vector2 CardSize = new(860f, 940f);

    public static readonly Vector2 TitlePosition = new(0f, 340f);
    public static readonly Vector2 TitleSize = new(760f, 120f);
    public const float TitleFontSize = 80f;

    public static readonly Vector2 TextPosition = new(0f, 110f);
    public static readonly Vector2 TextSize = new(800f, 60f);
    public const float TextFontSize = ScreenLayout.CardSmallestFontSize;
    public const float TextLineStep = 70f;

    public static readonly Vector2 AcceptPosition = new(0f, -170f);

    /// <summary>Below the button, in the quiet label colour: there for whoever looks, never louder than ACCEPT.</summary>
    public static readonly Vector2 PolicyPosition = new(0f, -350f);
    public static readonly Vector2 PolicySize = new(700f, 90f);
    public const float PolicyFontSize = ScreenLayout.CardSmallestFontSize;
}
