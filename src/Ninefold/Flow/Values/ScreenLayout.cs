using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>
/// Every value the pause and game-over screens are built with, in one place: layout in reference
/// units of the 1080 by 1920 layout (origin at the screen's centre, y up, unless a value says
/// otherwise), colours and texts. The game-over screen's timings and trophy places are rules of
/// the screen and live with <see cref="Screens.LostScript"/>.
/// </summary>
public static class ScreenLayout
{
    // ---- the look both screens share ----

    /// <summary>The night background's darkest shade: the board still shows through, dimmed far enough that the card reads first.</summary>
    public static readonly Rgba CoverColor = Rgba.Hex(0x0B0F18);
    public const float CoverOpacity = 0.8f;

    /// <summary>
    /// The game is over, nothing under the card is played any more: the grayed board and the
    /// dimmed tray fade almost to the sky, so the card and its buttons read alone.
    /// </summary>
    public const float GameOverCoverOpacity = 0.94f;

    /// <summary>Room a card keeps around itself; a window with less makes the card smaller.</summary>
    public static readonly Vector2 CardMargin = new(80f, 160f);

    /// <summary>A step lighter than the board's panel, so the card sits visibly above it.</summary>
    public static readonly Rgba CardColor = Rgba.Hex(0x26324C);

    /// <summary>Corner radius of cards: round enough to read as a soft card, small against its 860 units.</summary>
    public const float CardCorner = 64f;

    public static readonly Rgba TitleColor = Rgba.White;
    public const float TitleFontSize = 96f;

    /// <summary>Quiet labels ("SCORE"): read when looked for, never louder than the numbers.</summary>
    public static readonly Rgba LabelColor = Rgba.Hex(0x9FB0D6);
    public const float LabelFontSize = ScoreCardLabelFontSize;

    /// <summary>
    /// The smallest text a card of the usual 860-unit width holds: the narrowest windows (400 by
    /// 480 and 400 by 900) let such a card grow no wider than the window, which draws 52 units
    /// with capitals of 12 pixels. A card's height is no limit: it scrolls.
    /// </summary>
    public const float CardSmallestFontSize = 52f;

    /// <summary>Pills: wide enough for the longest label ("TRY AGAIN") beside its icon; 160 tall is an easy target.</summary>
    public static readonly Vector2 PillSize = new(640f, 160f);
    public const float PillFontSize = 60f;
    public const float PillIconSize = 84f;

    /// <summary>The icon's centre from the pill's left edge: clear of the rounded end.</summary>
    public const float PillIconInset = 100f;

    /// <summary>Labels sit a little right of the pill's centre: centred, yet clear of the icon for the longest one.</summary>
    public const float PillLabelOffset = 30f;

    /// <summary>Round buttons: as big as a pill is tall, so both read as one family.</summary>
    public const float CircleSize = 160f;
    public const float CircleIconSize = 96f;

    // One flat fill per button; the action decides the colour: go on, start over, settings, leave.
    // Each is deep enough that its white label reads at 4.5:1 or better.
    public static readonly Rgba PrimaryColor = Rgba.Hex(0x1E8449);
    public static readonly Rgba RestartColor = Rgba.Hex(0x2F6BE8);
    public static readonly Rgba SecondaryColor = Rgba.Hex(0x4A5B96);
    public static readonly Rgba QuitColor = Rgba.Hex(0xC9474B);
    public static readonly Rgba IconColor = Rgba.White;

    // ---- notice ----

    /// <summary>
    /// From the bottom edge: over the banner's strip, the one place every screen leaves to an ad,
    /// so a notice covers no button and nothing of the game. It spans the window's width less a
    /// margin either side and wraps, so a long address shows every character of it.
    /// </summary>
    public const float NoticeBottom = 0f;
    public const float NoticeHeight = 250f;
    public const float NoticeMargin = 20f;
    public const float NoticeLineInset = 50f;
    public const float NoticeTextHeight = 70f;
    public const float NoticeDetailHeight = 140f;
    public const float NoticeTextY = 75f;
    public const float NoticeDetailY = -35f;
    public const float NoticeFontSize = 40f;
    public const float NoticeDetailFontSize = 40f;

    /// <summary>The notice's lines are never drawn smaller (Quicksand capitals of 12 pixels); in a small window they wrap instead.</summary>
    public const float NoticeMinPixels = 21.5f;
    public const float NoticeCorner = 60f;
    public static readonly Rgba NoticeColor = Rgba.Hex(0x0B0F18).WithAlpha(0.92f);

    // ---- game-over screen ----

    public const string GameOverTitle = "GAME OVER";

    /// <summary>
    /// The title strip, anchored at the top with its centre 200 units above the top edge (out of
    /// sight) or below it (in place): the screen slides it between those two.
    /// </summary>
    public static readonly Vector2 TopSize = new(TopSizeWidth, 180f);

    /// <summary>The title strip is the widest part of the game-over block: the block grows no wider than the window lets the strip be.</summary>
    public const float TopSizeWidth = 1000f;

    /// <summary>
    /// The block of the title, the score card and the buttons: the whole reference screen, needing
    /// only the title strip's width across, so a narrow window lets it grow.
    /// </summary>
    public static readonly Vector2 GameOverBodySize = new(980f, 1920f);
    public static readonly Vector2 GameOverBodyFit = new(TopSizeWidth, 1920f);

    /// <summary>
    /// Side by side, in a landscape window: the card on the left, try again over the round buttons
    /// on the right, the title over both; 1800 units across the ink, 80 of margin.
    /// </summary>
    public static readonly Vector2 GameOverWideSize = new(1900f, 1300f);
    public static readonly Vector2 GameOverWideFit = new(1880f, 1400f);
    public static readonly Vector2 WideScoreCardPosition = new(-470f, -60f);
    public static readonly Vector2 WideTryAgainPosition = new(480f, 60f);
    public static readonly Vector2[] WideSideButtonPositions = { new(240f, -200f), new(480f, -200f), new(720f, -200f) };

    /// <summary>The score card is 900 wide, a little wider than the others: its labels a step larger.</summary>
    public const float ScoreCardLabelFontSize = 54f;

    /// <summary>The score card, a little above the middle, so the buttons sit where the thumb rests and the bottom is left to a banner.</summary>
    public static readonly Vector2 ScoreCardPosition = new(0f, 250f);
    public static readonly Vector2 ScoreCardSize = new(900f, 640f);

    // Inside the score card, from its centre.
    public const string ScoreLabel = "SCORE";
    public static readonly Vector2 ScoreLabelPosition = new(0f, 225f);
    public static readonly Vector2 ScoreLabelSize = new(600f, 70f);

    /// <summary>The final score: the biggest thing on the screen.</summary>
    public static readonly Vector2 ScoreTextPosition = new(0f, 70f);
    public static readonly Vector2 ScoreTextSize = new(860f, 200f);
    public const float ScoreFontSize = 170f;

    /// <summary>
    /// The best score, centred, at a size where a bold digit is about 84 units wide: the trophy's
    /// places (−200 for two digits to −450 for eight) step about half a digit a digit, so it keeps
    /// the same gap of some 60 units left of the number at every length.
    /// </summary>
    public static readonly Vector2 BestPanelPosition = new(0f, -160f);
    public static readonly Vector2 BestPanelSize = new(860f, 150f);
    public const float BestFontSize = 120f;
    public static readonly Rgba BestColor = Rgba.Hex(0xFFE3A0);

    /// <summary>The trophy's height on the best score's line; its x is the screen's rule.</summary>
    public const float TrophyY = -160f;
    public static readonly Vector2 TrophySize = new(110f, 110f);
    public static readonly Rgba TrophyColor = Rgba.Hex(0xFFC93C);

    /// <summary>The new-best badge rides on the card's top edge like a ribbon.</summary>
    public const string BadgeText = "NEW BEST!";
    public static readonly Vector2 BadgePosition = new(0f, 320f);
    public static readonly Vector2 BadgeSize = new(400f, 96f);
    public const float BadgeFontSize = ScoreCardLabelFontSize;
    public static readonly Rgba BadgeColor = Rgba.Hex(0xFFC93C);
    public static readonly Rgba BadgeTextColor = Rgba.Hex(0x3A2A00);

    public const string TryAgainLabel = "TRY AGAIN";
    public static readonly Vector2 TryAgainPosition = new(0f, -250f);

    /// <summary>More games, rate, sound, left to right: the order they pop in.</summary>
    public static readonly Vector2[] SideButtonPositions = { new(-240f, -480f), new(0f, -480f), new(240f, -480f) };

    // ---- pause screen ----

    public const string PauseTitle = "PAUSED";

    /// <summary>One card holds everything, centred a touch high like the game-over card.</summary>
    /// <summary>
    /// Its top at 690, under the score. Five pills at 180 apart and the daily deal's sixth still fit a
    /// 540 by 960 window whole (the card is centred in its room: twice its height less 1220 and the margin).
    /// </summary>
    public static readonly Vector2 PauseCardPosition = new(0f, -5f);
    public static readonly Vector2 PauseCardSize = new(860f, 1390f);

    // Inside the pause card, from its centre.
    public static readonly Vector2 PauseTitlePosition = new(0f, 575f);
    public static readonly Vector2 PauseTitleSize = new(600f, 130f);

    /// <summary>The close cross in the card's top-right corner, the usual place for "back to the game".</summary>
    public static readonly Vector2 CloseButtonPosition = new(330f, 595f);
    public const float CloseButtonSize = 110f;

    /// <summary>The leaderboard button: the close cross's size, mirrored to the pause card's top left, and in the score card's top right.</summary>
    public static readonly Vector2 PauseLeaderboardPosition = new(-330f, 595f);
    public static readonly Vector2 ScoreCardLeaderboardPosition = new(370f, 240f);
    public const float LeaderboardIconSize = 72f;
    public const float CloseIconSize = 66f;

    /// <summary>
    /// Sound, music, motion, rate, more games and the keys in one row: 118 wide with 18 between
    /// them keeps the row within the pills' width plus 81 each side, and each still wider than the
    /// close cross at 540 by 960.
    /// </summary>
    public static readonly Vector2[] PauseRowPositions =
    {
        new(-340f, 405f), new(-204f, 405f), new(-68f, 405f), new(68f, 405f), new(204f, 405f), new(340f, 405f),
    };
    public const float PauseRowButtonSize = 118f;
    public const float PauseRowIconSize = 76f;

    public const string ResumeLabel = "RESUME";
    public const string RestartLabel = "RESTART";
    public const string ModesLabel = "MODES";
    public const string QuitLabel = "QUIT";

    /// <summary>The four actions stacked, the most likely on top, leaving the game last; 180 apart leaves 20 between pills.</summary>
    public static readonly Vector2 ResumePosition = new(0f, 15f);
    public static readonly Vector2 RestartPosition = new(0f, -165f);
    public static readonly Vector2 ModesPosition = new(0f, -345f);
    public static readonly Vector2 QuitPosition = new(0f, -525f);

    /// <summary>
    /// The text size under the switches it belongs with: one pill that says the size now and steps
    /// to the next on each press, as a player reads "TEXT 125%".
    /// </summary>
    public static readonly Vector2 TextSizePosition = new(0f, 195f);
    public static readonly int[] TextSizes = { 100, 125, 150 };
    public const string TextSizeGlyph = "Aa";
    public static string TextSizeLabel(int percent) => $"TEXT {percent}%";

    public const string DailyLabel = "DAILY DEAL";

    /// <summary>
    /// Under RESUME while the score server has named the day's deal: the card grows downwards by one
    /// step (its top stays under the score), the pills under it step down, the rest stays where it
    /// was. The leaderboard's card, opened over it, ends 70 above its bottom; its veil dims that edge.
    /// </summary>
    public static readonly Vector2 DailyPosition = new(0f, -165f);
    public const float DailyStep = 180f;

    /// <summary>Teal, apart from the other pills' greens, blue and violet; 5.4:1 under the white label.</summary>
    public static readonly Rgba DailyColor = Rgba.Hex(0x0E7490);

    /// <summary>A colour of its own beside go on, start over and leave: it opens a menu rather than acting.</summary>
    public static readonly Rgba ModesColor = Rgba.Hex(0x7C4DEB);
}
