using System.Collections.Immutable;
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>
/// Every value the home panel, the coin counter, the re-deal button, the shop, the loader's screen
/// and the level-select grid are built with, in one place: reference units of the 1080 by 1920
/// layout (origin at the screen's centre, y up, unless a value says it is anchored elsewhere),
/// colours and texts. Cards, pills, round buttons and the cover share the pause screen's look.
/// </summary>
public static class ModeLayout
{
    // ---- home panel ----

    public const string HomeTitle = "GAME MODES";
    public const float HomeTitleFontSize = 84f;
    public static readonly Vector2 HomeTitlePosition = new(0f, 670f);
    public static readonly Vector2 HomeTitleSize = new(760f, 130f);

    /// <summary>The close cross where the pause card has its own, top right: back to the pause panel.</summary>
    public static readonly Vector2 HomeClosePosition = new(425f, 670f);

    /// <summary>
    /// What the title, the cross and the cards take, centred on the screen, so that in a small window
    /// the whole block can grow evenly into it; where even that draws the rules too small, it grows
    /// on past the window's bottom and scrolls.
    /// </summary>
    public static readonly Vector2 HomeContentSize = new(980f, 1470f);

    /// <summary>Three cards stacked a little under the middle, where the thumb rests, each a big target for the whole mode.</summary>
    public static readonly Vector2 ModeCardSize = new(860f, 380f);
    public static readonly ImmutableArray<float> ModeCardY = [ 355f, -85f, -525f ];

    /// <summary>Mode name above, its rule below, both centred on the card.</summary>
    public static readonly Vector2 ModeNamePosition = new(0f, 100f);
    public static readonly Vector2 ModeNameSize = new(800f, 100f);
    public const float ModeNameFontSize = 76f;
    /// <summary>The middle of the rule, however many lines it has.</summary>
    public static readonly Vector2 ModeTextPosition = new(0f, -62f);
    public static readonly Vector2 ModeTextSize = new(800f, 60f);
    /// <summary>54 in the 980-unit block: 12-pixel capitals where the narrowest windows stop its growth.</summary>
    public const float ModeTextFontSize = 54f;
    public static readonly Rgba ModeTextColor = Rgba.Hex(0xF2F5FF);

    /// <summary>The mode being played wears a white ring this wide around its card.</summary>
    public const float CurrentRingWidth = 12f;
    public static readonly Rgba CurrentRingColor = Rgba.White;

    /// <summary>One flat colour each, told apart at a glance: blue for the plain game, green for the default, violet for the coin mode; each deep enough for its light label at 4.5:1.</summary>
    public static readonly Rgba ClassicColor = Rgba.Hex(0x2B66E0);
    public static readonly Rgba SudokuColor = Rgba.Hex(0x1B7F47);
    public static readonly Rgba SudokuPlusColor = Rgba.Hex(0x7C4DEB);

    /// <summary>Each rule in lines of its own, each centred: at most about 24 characters a line at 54 units.</summary>
    public static readonly ImmutableArray<(GAMEMODE Mode, string Name, string[] Rule, Rgba Color)> Modes =
    [
        (GAMEMODE.CLASSIC, "CLASSIC", new[] { "Full rows and", "columns clear." }, ClassicColor),
        (GAMEMODE.SUDOKU, "SUDOKU", new[] { "Rows, columns and the", "nine 3 × 3 boxes clear." }, SudokuColor),
        (GAMEMODE.SUDOKUPLUS, "SUDOKU PLUS", new[] { "Boxes too, a new piece", "after every drop, a coin", "for every 100 points." }, SudokuPlusColor),
    ];

    /// <summary>Between the rule's lines, centre to centre.</summary>
    public const float ModeTextLineStep = 62f;

    /// <summary>A small coin on the coin mode's card, top right, so its reward is seen before it is read.</summary>
    public static readonly Vector2 ModeCoinPosition = new(350f, 130f);
    public const float ModeCoinSize = 70f;

    // ---- coin counter (anchored at the top right, beside the pause button) ----

    /// <summary>A dark pill left of the pause button: the count at arm's length, never louder than the score.</summary>
    public static readonly Vector2 CoinBarPosition = new(-300f, -92f);
    public static readonly Vector2 CoinBarSize = new(250f, 88f);
    public static readonly Rgba CoinBarColor = Rgba.Hex(0x000000, 0.28f);

    /// <summary>Inside the pill, from its centre: the coin at the left end, the count beside it.</summary>
    public static readonly Vector2 CoinIconPosition = new(-80f, 0f);
    public const float CoinIconSize = 72f;
    public static readonly Vector2 CoinCountPosition = new(36f, 0f);
    public static readonly Vector2 CoinCountSize = new(160f, 80f);
    public const float CoinCountFontSize = 52f;
    public static readonly Rgba CoinCountColor = Rgba.White;

    /// <summary>The last game's bonus, left of the pill, in the coin's gold: "+12" reads as "12 more".</summary>
    public static readonly Vector2 PlusCoinPosition = new(-505f, -92f);
    public static readonly Vector2 PlusCoinSize = new(140f, 80f);
    public const float PlusCoinFontSize = 48f;
    public static readonly Rgba PlusCoinColor = Rgba.Hex(0xFFC93C);

    // ---- re-deal button (in the score header, anchored at the top right) ----

    /// <summary>Under the pause button, the same size, so the two read as the header's controls.</summary>
    public static readonly Vector2 ReDealPosition = new(-92f, -250f);
    public const float ReDealSize = 120f;
    public const float ReDealIconSize = 80f;
    public static readonly Rgba ReDealColor = Rgba.Hex(0xB8620F);

    /// <summary>Its price under it: a small coin and "25", so the cost is known before the press.</summary>
    public static readonly Vector2 PricePosition = new(-92f, -342f);
    public static readonly Vector2 PriceSize = new(130f, 50f);
    public const float PriceFontSize = 44f;
    public const float PriceCoinSize = 40f;
    public static readonly Vector2 PriceCoinPosition = new(-32f, 0f);
    public static readonly Vector2 PriceAmountPosition = new(18f, 0f);
    public static readonly Vector2 PriceAmountSize = new(70f, 50f);
    public static readonly Rgba PriceColor = Rgba.Hex(0xFFE3A0);

    // ---- shop pop-up ----

    public const string ShopTitle = "MORE COINS";
    public static readonly Vector2 ShopCardPosition = new(0f, 60f);
    public static readonly Vector2 ShopCardSize = new(860f, 800f);
    public static readonly Vector2 ShopTitlePosition = new(0f, 300f);
    public static readonly Vector2 ShopTitleSize = new(600f, 120f);
    /// <summary>A little under the screens' titles, so the title keeps clear of the close cross.</summary>
    public const float ShopTitleFontSize = 72f;
    public static readonly Vector2 ShopClosePosition = new(340f, 320f);
    public static readonly Vector2 ShopCoinPosition = new(0f, 120f);
    public const float ShopCoinSize = 170f;
    public static readonly Vector2 ShopTextPosition = new(0f, -60f);
    public static readonly Vector2 ShopTextSize = new(800f, 56f);
    public const float ShopTextFontSize = ScreenLayout.CardSmallestFontSize;
    public static readonly ImmutableArray<string> ShopText = [ "New pieces cost 25 coins.", "Watch a video to get 25." ];
    public const float ShopTextLineStep = 62f;
    /// <summary>Short, so it clears the pill's icon; the lines above say what the video brings.</summary>
    public const string VideoLabel = "VIDEO";
    public static readonly Vector2 VideoButtonPosition = new(0f, -250f);

    // ---- the loader's screen ----

    /// <summary>Room the loader's logo (top at 500), name and bar (bottom at -218) need, with a margin.</summary>
    public static readonly Vector2 LoaderContentSize = new(1000f, 1160f);

    /// <summary>A 3 × 3 of blocks above the name: the board in miniature, in the block colours.</summary>
    public static readonly Vector2 LogoPosition = new(0f, 330f);
    public const float LogoCell = 104f;
    public const float LogoGap = 14f;
    public static readonly ImmutableArray<int> LogoColors = [ 0, 1, 2, 3, 4, 5, 6, 7, 8 ];

    public const string GameName = "NINEFOLD";
    public static readonly Vector2 NamePosition = new(0f, 40f);
    public static readonly Vector2 NameSize = new(900f, 160f);
    public const float NameFontSize = 128f;

    /// <summary>A slim rounded bar under the name, wide enough that its progress is seen at a glance.</summary>
    public static readonly Vector2 BarPosition = new(0f, -200f);
    public static readonly Vector2 BarSize = new(600f, 36f);
    public static readonly Rgba BarTrackColor = Rgba.Hex(0x2A3756);
    public static readonly Rgba BarFillColor = Rgba.Hex(0xFFC93C);

    // ---- level-select grid ----

    public const int LevelRows = 4;
    public const int LevelCols = 4;
    public const float LevelCell = 220f;
    public static readonly Vector2 LevelItemSize = new(180f, 180f);
    public const float LevelNumberFontSize = 64f;
    public const float LevelStarSize = 44f;
    public const float LevelStarY = -62f;
    public const float LevelStarSpacing = 48f;
    public const float LevelLockSize = 90f;
    public static readonly Rgba LevelOpenColor = Rgba.Hex(0x2B66E0);
    public static readonly Rgba LevelLockedColor = Rgba.Hex(0x26324C);
}
