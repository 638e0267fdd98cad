using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>The tooltips over the cards' round buttons and the words under them.</summary>
public static class TipLayout
{
    /// <summary>Long enough that a pointer passing over the row shows nothing, short enough that a look is answered.</summary>
    public const float HoverSeconds = 0.35f;

    /// <summary>The tip's text in its canvas's reference units; in a small window it is drawn no smaller than the text floor.</summary>
    public const float FontSize = 44f;

    /// <summary>Room around the text inside the dark pill, and between the pill and the button's edge.</summary>
    public static readonly Vector2 Padding = new(36f, 22f);
    public const float Gap = 14f;

    /// <summary>A rough width of one character of the bold face, for the pill's width; the pill errs wide.</summary>
    public const float CharacterWidth = 0.62f;

    public static readonly Rgba Color = Rgba.Hex(0x0B0F18).WithAlpha(0.94f);
    public static readonly Rgba TextColor = Rgba.White;

    /// <summary>
    /// The word under a round button, in the card's units: small enough that "Motion" stays within the
    /// pause row's 136-unit step; shown only where the card can draw it at the text floor.
    /// </summary>
    public const float WordFontSize = 34f;
    public static readonly Vector2 WordSize = new(136f, 44f);
    public const float WordGap = 6f;
    public static readonly Rgba WordColor = Rgba.Hex(0xC9D3EE);

    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Motion = "Motion";
    public const string Rate = "Rate";
    public const string MoreGames = "More games";
    public const string Keys = "Keys";
    public const string Close = "Close";
    public const string Leaderboard = "Leaderboard";

    /// <summary>The word under a button where the tip's longer words would not fit.</summary>
    public const string MoreGamesWord = "Games";
}
