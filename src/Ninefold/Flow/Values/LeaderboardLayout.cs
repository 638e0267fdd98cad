using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>The leaderboard screen's values, in reference units of the 1080 by 1920 layout (origin at the centre, y up).</summary>
public static class LeaderboardLayout
{
    public const string Title = "LEADERBOARD";
    public const string NoHistory = "No games are kept on this computer.";
    public const string NoGames = "No finished game in this mode yet.";

    public static readonly Vector2 CardPosition = new(0f, 0f);

    /// <summary>The pause card's width; tall enough for eight rows, the figures and the chart.</summary>
    public static readonly Vector2 CardSize = new(860f, 1480f);

    public static readonly Vector2 TitlePosition = new(0f, 640f);
    public static readonly Vector2 TitleSize = new(700f, 110f);
    /// <summary>
    /// As the shop's title, a step under the other screens' titles: the eleven letters then keep
    /// clear of the close cross beside them (at 80 they came within 46 units of it).
    /// </summary>
    public const float TitleFontSize = 72f;
    public static readonly Vector2 ClosePosition = new(330f, 650f);

    public static readonly Vector2 SubtitlePosition = new(0f, 545f);
    public static readonly Vector2 LineSize = new(760f, 56f);
    public const float SubtitleFontSize = 40f;

    public const int Rows = 8;
    public static readonly Vector2 FirstRowPosition = new(0f, 450f);
    public const float RowStep = 70f;
    public const float RowFontSize = 44f;
    public const float RankX = -300f, ScoreX = -40f, DateX = 250f;
    public static readonly Vector2 RankSize = new(100f, 56f), ScoreSize = new(300f, 56f), DateSize = new(300f, 56f);

    /// <summary>The player's latest game stands out in gold, the colour of the best score.</summary>
    public static readonly Rgba OwnRowColor = Rgba.Hex(0xFFD27A);

    public static readonly Vector2 StatsPosition = new(0f, -150f);
    public const float StatsLineStep = 60f;
    public const float StatsFontSize = 38f;

    public const int ChartBars = 50;
    public static readonly Vector2 ChartPosition = new(0f, -480f);
    public static readonly Vector2 ChartSize = new(760f, 260f);
    public static readonly Rgba ChartColor = Rgba.Hex(0x4A5B96);
    public static readonly Rgba ChartBackColor = Rgba.Hex(0x1C2538);
    public const string ChartLabel = "Last 50 scores";
    public static readonly Vector2 ChartLabelPosition = new(0f, -310f);
}
