using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>
/// Every value the score header and the score pop-ups are built with, in one place: timings,
/// ranges, layout, colours and the looks of the words. World values are board units (one cell);
/// header values are reference units of the 1080 by 1920 layout.
/// </summary>
public static class ScoreLayout
{
    // ---- board geometry the pop-ups keep to ----

    // Columns 0 to 8 stand on whole x, so the board's outer edges are half a cell further out.
    public const float BoardLeft = -0.5f;
    public const float BoardRight = 8.5f;

    // Bold capitals of the system sans run 0.70 (EXCELLENT) to 0.84 (GOOD, all round letters) of the
    // font size wide, spacing included; the widest keeps every word over the board.
    public const float CapitalWidth = 0.84f;

    // ---- score pop-ups ----

    /// <summary>The cleared blocks begin to burst first; the number follows a moment later, over them.</summary>
    public const float PopupDelay = 0.15f;

    /// <summary>Long enough to read a four-digit number, short enough to be gone before the next drop lands.</summary>
    public const float PopupDuration = 1.1f;

    /// <summary>No tint at the start: the look's own colours.</summary>
    public static readonly Rgba PopupStartColor = Rgba.White;

    /// <summary>The same colours, fully transparent: the fade only takes the number away.</summary>
    public static readonly Rgba PopupEndColor = Rgba.White.WithAlpha(0f);

    /// <summary>Stays readable for the first half, then goes quickly; never overshoots, so the alpha stays in 0..1.</summary>
    public static Curve PopupFadeCurve() => new(
        new Curve.Key(0f, 0f, 0f, 0f),
        new Curve.Key(0.5f, 0.1f, 0.6f, 0.6f),
        new Curve.Key(1f, 1f, 3f, 3f));

    /// <summary>
    /// The number stands this far above the pop-up's place, and a grade word's letters this far
    /// below its own (which is 0.7 above the pop-up's): number on top, word under it, a gap of about
    /// a fifth of a cell between the digits and the capitals of the tallest word (GOOD), and both
    /// still on the cleared line.
    /// </summary>
    public const float NumberRise = 1.0f;
    public const float GradeDrop = -1.05f;

    /// <summary>Above the board's blocks (0), the dragged piece (5) and its shadow; grades above numbers.</summary>
    public const int PopupOrder = 40;
    public const int GradeOrder = 50;

    private static readonly Rgba Shade = Rgba.Hex(0x10142B, 0.55f);

    /// <summary>The line score: white figures with a warm amber rim and a soft drop shadow.</summary>
    public static readonly WordLook ScoreNumber = new("0", 0.8f, new[]
    {
        new WordLayer(new Vector2(0.025f, -0.06f), Shade, Shade, 0.14f),
        new WordLayer(Vector2.Zero, Rgba.White, Rgba.Hex(0xE08A1E), 0.13f),
    });

    // Grades grow warmer and louder: fresh green, bright sky, then gold on fire orange.
    public static readonly WordLook Good = Grade("GOOD", 1.3f, face: 0xA6F57A, body: 0x3FA34D, rim: 0x1D5A2C);
    public static readonly WordLook Excellent = Grade("EXCELLENT", 0.95f, face: 0x8BE3FF, body: 0x2F8FD8, rim: 0x1B3F8A);
    public static readonly WordLook Perfect = Grade("PERFECT", 1.1f, face: 0xFFE066, body: 0xF08A24, rim: 0x8A2E14);

    /// <summary>Where a grade word's centre may stand so that the whole word stays over the nine columns.</summary>
    public static (float Min, float Max) RangeOverBoard(WordLook look)
    {
        float outline = 0f;
        foreach (var layer in look.Layers)
            outline = MathF.Max(outline, layer.OutlineWidth);
        float half = 0.5f * look.Size * (look.Word.Length * CapitalWidth + 2f * outline);
        float min = BoardLeft + half, max = BoardRight - half;
        // A word wider than the board stays centred on it.
        if (min > max)
            min = max = 0.5f * (BoardLeft + BoardRight);
        return (min, max);
    }

    // Three stacked copies: a dark drop shadow, the body with a deep rim, and a lighter face set a
    // little higher, so a band of the body shows under every letter like a bevel. The rim is wide
    // enough to close the rounded face's loops (O, D): a thinner one leaves a slit of board showing.
    private static WordLook Grade(string word, float size, uint face, uint body, uint rim) => new(word, size, new[]
    {
        new WordLayer(new Vector2(0.035f, -0.09f) * size + Drop, Shade, Shade, 0.2f),
        new WordLayer(Drop, Rgba.Hex(body), Rgba.Hex(rim), 0.18f),
        new WordLayer(new Vector2(0f, 0.045f) * size + Drop, Rgba.Hex(face), Rgba.Clear, 0f),
    });

    // A property, not a field: the looks above are made before a later field would be set.
    private static Vector2 Drop => new(0f, GradeDrop);

    // ---- score header (screen layout) ----

    /// <summary>The top strip of the portrait layout above the board.</summary>
    public const float HeaderHeight = 420f;

    /// <summary>The score reads at a glance from arm's length: the biggest text of the game screen.</summary>
    public const float ScoreFontSize = 150f;
    public static readonly Vector2 ScorePosition = new(0f, -150f);
    public static readonly Vector2 ScoreSize = new(900f, 180f);
    public static readonly Rgba ScoreColor = Rgba.White;

    /// <summary>The best score sits top left beside its trophy, smaller, so it never competes with the score.</summary>
    public const float BestFontSize = 60f;
    public static readonly Vector2 BestPosition = new(140f, -92f);
    public static readonly Vector2 BestSize = new(420f, 80f);
    public static readonly Rgba BestColor = Rgba.Hex(0xC9D3F0);

    public static readonly Vector2 TrophyPosition = new(90f, -92f);
    public static readonly Vector2 TrophySize = new(76f, 76f);
    public static readonly Rgba TrophyColor = Rgba.Hex(0xFFC93C);

    /// <summary>Top right, mirrored to the trophy; 120 units is an easy target for a thumb or a mouse.</summary>
    public static readonly Vector2 PausePosition = new(-92f, -92f);
    public static readonly Vector2 PauseSize = new(120f, 120f);
    public static readonly Rgba PauseButtonColor = Rgba.Hex(0x4A5B96);
    public static readonly Rgba PauseIconColor = Rgba.White;

    /// <summary>The header's smallest text, the re-deal's price: a small window grows the header until it reads.</summary>
    public const float HeaderSmallestFontSize = ModeLayout.PriceFontSize;

    // ---- header variants, by the window's width in reference units ----

    private static readonly Vector2 RightTop = new(1f, 1f);
    private static readonly Vector2 LeftTop = new(0f, 1f);

    /// <summary>
    /// The portrait header (1080 wide): best and pause on the top row with the coins between them,
    /// the score under them, the re-deal under the pause button with its price.
    /// </summary>
    public static readonly TopBarShape Bar16x9 = new(HeaderHeight,
        ScorePosition, ScoreFontSize, ScoreSize, TrophyPosition, BestPosition, PausePosition,
        new Vector2(-92f, -250f), RightTop, new Vector2(-300f, -92f), new Vector2(-505f, -92f), Sides: 800f);

    /// <summary>
    /// 16:10 (1160 to 1280 wide): the same stack, 20 units flatter, since the wider view gives the
    /// board a little more height to take.
    /// </summary>
    public static readonly TopBarShape Bar16x10 = Bar16x9 with
    {
        Height = 400f, Score = new Vector2(0f, -140f), ReDeal = new Vector2(-92f, -240f),
    };

    /// <summary>
    /// 3:2 and thereabouts (1280 to 1370 wide): room on the top row for the re-deal beside the
    /// pause button, so the right column no longer hangs down past the score.
    /// </summary>
    public static readonly TopBarShape BarSamsung = Bar16x9 with
    {
        Height = 350f, Score = new Vector2(0f, -140f), ScoreFontSize = 140f,
        ReDeal = new Vector2(-222f, -92f), CoinBar = new Vector2(-415f, -92f), PlusCoin = new Vector2(-615f, -92f),
        Sides = 860f,
    };

    /// <summary>4:3 (1370 to 1480 wide): the top row as in 3:2, the score at its full size under it.</summary>
    public static readonly TopBarShape Bar3x4 = BarSamsung with { Height = 360f, Score = ScorePosition, ScoreFontSize = ScoreFontSize };

    /// <summary>
    /// Landscape (1480 and wider): one row, the score in the middle of it, so the board below gets
    /// the height; the coins move under the best score, the price hangs under the re-deal.
    /// </summary>
    public static readonly TopBarShape BarLandscape = new(250f,
        new Vector2(0f, -30f), 120f, new Vector2(700f, 150f), TrophyPosition, BestPosition, PausePosition,
        new Vector2(-232f, -92f), LeftTop, new Vector2(185f, -184f), new Vector2(470f, -184f), Sides: 640f, Middle: 300f);
}
