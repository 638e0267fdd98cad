using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>The leaderboard screen's values, in reference units of the 1080 by 1920 layout (origin at the centre, y up).</summary>
public static class LeaderboardLayout
{
    public const string Title = "LEADERBOARD";
    public const string NoHistory = "No games are kept on this computer.";
    public const string NoGames = "No finished game in this mode yet.";

    /// <summary>
    /// The pause card's width; tall enough for eight rows, the figures and the chart, and reaching
    /// from 740 down to -810, as far as the pause card with its daily deal (690 to -810), which it
    /// opens over and has to hide.
    /// </summary>
    public static readonly Vector2 CardPosition = new(0f, -35f);
    public static readonly Vector2 CardSize = new(860f, 1550f);

    public static readonly Vector2 TitlePosition = new(0f, 640f);
    public static readonly Vector2 TitleSize = new(700f, 110f);
    /// <summary>
    /// As the shop's title, a step under the other screens' titles: the eleven letters then keep
    /// clear of the close cross beside them (at 80 they came within 46 units of it).
    /// </summary>
    public const float TitleFontSize = 72f;
    public static readonly Vector2 ClosePosition = new(330f, 650f);

    /// <summary>
    /// Every text of the card but its title is at the smallest size a card of its width holds
    /// (<see cref="ScreenLayout.CardSmallestFontSize"/>): in the narrowest windows the card grows no
    /// wider than the window, and its text still reads. Lines too long for the card wrap.
    /// </summary>
    public const float TextFontSize = ScreenLayout.CardSmallestFontSize;

    public static readonly Vector2 SubtitlePosition = new(0f, 545f);
    public static readonly Vector2 LineSize = new(760f, 64f);
    public const float SubtitleFontSize = TextFontSize;

    /// <summary>Two lines of the card's text, for a line that wraps.</summary>
    public static readonly Vector2 TwoLinesSize = new(760f, 124f);

    /// <summary>Where the rows would stand: the line that says why there are none, in up to three lines.</summary>
    public static readonly Vector2 StatusSize = new(760f, 190f);

    /// <summary>The name being typed: after the prompt, with the caret where the next letter goes.</summary>
    public const string NamePrompt = "Name: ", Caret = "|";

    /// <summary>The old name, selected when the field opens, in the colour of a selection.</summary>
    public static readonly Rgba SelectedNameColor = Rgba.Hex(0x7FB8FF);

    public const int Rows = 8;
    public static readonly Vector2 FirstRowPosition = new(0f, 450f);
    public const float RowStep = 70f;
    public const float RowFontSize = TextFontSize;

    /// <summary>A seven-digit score ("1,234,567") and a two-digit day ("28 Dec 2026") side by side within the card's 760.</summary>
    public const float RankX = -330f, ScoreX = -110f, DateX = 215f;
    public static readonly Vector2 RankSize = new(100f, 64f), ScoreSize = new(300f, 64f), DateSize = new(340f, 64f);

    /// <summary>The player's latest game stands out in gold, the colour of the best score.</summary>
    public static readonly Rgba OwnRowColor = Rgba.Hex(0xFFD27A);

    // ---- with a score server: three tabs over the rows, the rows a little closer ----

    public const string LocalTab = "LOCAL", WorldTab = "WORLD", TodayTab = "TODAY";
    public static readonly Vector2[] TabPositions = { new(-255f, 470f), new(0f, 470f), new(255f, 470f) };
    public static readonly Vector2 TabSize = new(240f, 84f);
    public const float TabFontSize = TextFontSize;

    /// <summary>The chosen tab wears the primary green; the others stay quiet.</summary>
    public static readonly Rgba TabChosenColor = Rgba.Hex(0x1E8449);
    public static readonly Rgba TabColor = Rgba.Hex(0x3A4868);

    /// <summary>Eight rows still fit between the tabs and the figures: 62 apart, from 380 down.</summary>
    public const float TabbedFirstRowY = 380f;
    public const float TabbedRowStep = 62f;

    /// <summary>
    /// Online rows: rank, name, score; names longer than the column are cut with an ellipsis, which
    /// leaves room for a seven-digit score. The subtitle cuts the player's name alike.
    /// </summary>
    public const float NameX = -60f, OnlineScoreX = 272f;
    public static readonly Vector2 NameSize = new(400f, 64f), OnlineScoreSize = new(250f, 64f);
    public const float OnlineRowFontSize = TextFontSize;
    public const int NameShownLength = 14;

    /// <summary>Between the top of the board and the player's neighbours, when those are further down.</summary>
    public const string GapRow = "· · ·";

    public const string Loading = "Loading the board…";
    public const string Offline = "The score server can't be reached.";
    public const string NoConsent = "Accept the privacy policy to play online.";
    public const string NoName = "Give a name (tap above) to play online.";
    public const string NoPlayerName = "Your name?";
    public const string BadAddress = "The leaderboard address can't be used.";
    public const string EmptyBoard = "No scores on this board yet.";
    public const string NoDaily = "The day's deal is not known yet.";

    /// <summary>
    /// Under the online boards, where the local tab has its chart: the server pays for re-deals
    /// only from the coins of games it verified.
    /// </summary>
    public const string VideoCoins = "Coins from videos buy re-deals in local games only.";
    public static readonly Vector2 VideoCoinsPosition = new(0f, -540f);
    public static readonly Vector2 VideoCoinsSize = new(760f, 170f);

    /// <summary>
    /// Three figures under the rows, each in room for two lines: the best day with its date and sum,
    /// the server's board with its count of players, the player's rank with the best score wrap in
    /// this card.
    /// </summary>
    public static readonly Vector2[] StatsPositions = { new(0f, -140f), new(0f, -264f), new(0f, -388f) };
    public const float StatsFontSize = TextFontSize;

    /// <summary>The day whose games add up to the most, with that sum.</summary>
    public const string BestDay = "Best day (total)";

    public const int ChartBars = 50;
    /// <summary>Under the figures and their label, clear above the account's removal (-625 at its top).</summary>
    public static readonly Vector2 ChartPosition = new(0f, -583f);
    public static readonly Vector2 ChartSize = new(760f, 84f);
    public static readonly Rgba ChartColor = Rgba.Hex(0x4A5B96);
    public static readonly Rgba ChartBackColor = Rgba.Hex(0x1C2538);
    public const string LastScore = "Last score", LastScores = "Last {0} scores";
    public static readonly Vector2 ChartLabelPosition = new(0f, -500f);

    /// <summary>The name panel's account removal, under the chart, shown while the name is typed.</summary>
    /// <summary>Two lines tall: the second tap's question wraps in the card's width.</summary>
    public static readonly Vector2 RemoveAccountPosition = new(0f, -690f);
    public static readonly Vector2 RemoveAccountSize = new(760f, 130f);
    public const string RemoveAccount = "Remove my account";
    public const string RemoveAccountConfirm = "Tap again: remove it and its scores";
}
