using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>The key card's layout, in reference units from the card's centre (y up), and its texts.</summary>
public static class HelpLayout
{
    public const string Title = "KEYS";

    /// <summary>The pause card's size, so both cards read as one family.</summary>
    public static readonly Vector2 CardPosition = new(0f, 40f);
    public static readonly Vector2 CardSize = new(860f, 1300f);
    public static readonly Vector2 TitlePosition = new(0f, 530f);
    public static readonly Vector2 TitleSize = new(600f, 130f);
    public static readonly Vector2 ClosePosition = new(330f, 550f);

    /// <summary>Where the first heading stands; every line below it is one step lower.</summary>
    public const float FirstLineY = 400f;
    public const float LineStep = 58f;

    /// <summary>A heading takes one line and leaves a little air above the next section.</summary>
    public const float SectionGap = 30f;

    /// <summary>Keys right-aligned against a gutter, their meaning left-aligned after it.</summary>
    public const float Gutter = -10f;
    public const float GutterGap = 36f;
    public static readonly Vector2 ColumnSize = new(380f, 60f);

    public const float FontSize = 40f;
    public const float HeadingFontSize = 34f;

    /// <summary>Keys in the focus ring's gold, meanings white, headings the quiet label blue.</summary>
    public static readonly Rgba KeyColor = Rgba.Hex(0xFFD166);
    public static readonly Rgba ActionColor = Rgba.Hex(0xF2F5FF);

    /// <summary>The "?" on the pause card's row of round buttons, in the font's bold.</summary>
    public const float PauseButtonFontSize = 64f;
}
