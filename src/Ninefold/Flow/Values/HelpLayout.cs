using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>The key card's layout, in reference units from the card's centre (y up), and its texts.</summary>
public static class HelpLayout
{
    public const string Title = "KEYS";

    /// <summary>The card's place; its size follows from its rows and the window's shape (<see cref="Screens.KeyCardLayout"/>).</summary>
    public static readonly Vector2 CardPosition = new(0f, 0f);
    public static readonly Vector2 TitleSize = new(600f, 130f);

    /// <summary>The title's band at the card's top, and the close cross's place in it from the card's top right.</summary>
    public const float TitleBand = 200f;
    public static readonly Vector2 CloseFromTopRight = new(-100f, -95f);

    /// <summary>
    /// Each key stands over what it does, both centred: a line holds the longest of either at a
    /// size that reads in the narrowest window, where keys and meanings side by side did not.
    /// </summary>
    public const float KeyStep = 62f;
    public const float PairStep = 136f;
    public const float HeadingStep = 86f;
    public const float SectionGap = 50f;
    public const float BottomPad = 50f;

    /// <summary>One section's width: "put back, or pause" and "ENTER  SPACE" at the rows' size, with room either side.</summary>
    public const float ColumnWidth = 700f;
    public const float OneColumnWidth = 860f;
    public const float ColumnGap = 60f;

    /// <summary>
    /// The two sections side by side once the window (in reference units) is this wide: from 4:3
    /// landscape up, where the side-by-side card still grows for its text; in narrower windows one
    /// under the other, and the card scrolls.
    /// </summary>
    public const float TwoColumnsFrom = 2200f;

    public static readonly Vector2 LineSize = new(680f, 60f);
    public const float FontSize = ScreenLayout.CardSmallestFontSize;
    public const float HeadingFontSize = ScreenLayout.CardSmallestFontSize;

    /// <summary>Keys in the focus ring's gold, meanings white, headings the quiet label blue.</summary>
    public static readonly Rgba KeyColor = Rgba.Hex(0xFFD166);
    public static readonly Rgba ActionColor = Rgba.Hex(0xF2F5FF);

    /// <summary>The "?" on the pause card's row of round buttons, in the font's bold.</summary>
    public const float PauseButtonFontSize = 64f;
}
