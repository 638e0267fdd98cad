using System.Globalization;
using System.Numerics;

namespace Ninefold.Flow.Values;

/// <summary>
/// The question before a game with points is given up, in reference units of the 1080 by 1920
/// layout from the card's centre (y up). It shares the pause card's cover, card and pills.
/// </summary>
public static class LeaveLayout
{
    public const string Title = "Leave this game?";
    public const string StayLabel = "STAY";
    public const string LeaveLabel = "LEAVE";

    /// <summary>What leaving costs, with the score as the header shows it grouped in thousands.</summary>
    public static string Line(int score) =>
        "Its score of " + score.ToString("N0", CultureInfo.InvariantCulture) + " is lost.";

    /// <summary>
    /// Darker than the pause panel's cover: the question stands over that card or the home panel,
    /// whose buttons must not read as further answers.
    /// </summary>
    public const float CoverOpacity = 0.94f;

    /// <summary>The pause card's width and place; as tall as the title, the line and two pills need.</summary>
    public static readonly Vector2 CardPosition = new(0f, 40f);
    public static readonly Vector2 CardSize = new(860f, 780f);

    public static readonly Vector2 TitlePosition = new(0f, 270f);
    public static readonly Vector2 TitleSize = new(800f, 120f);
    public const float TitleFontSize = 80f;

    public static readonly Vector2 LinePosition = new(0f, 150f);
    public static readonly Vector2 LineSize = new(800f, 64f);
    public const float LineFontSize = ScreenLayout.CardSmallestFontSize;

    /// <summary>Staying on top, where the keys start; leaving under it, in the colour of leaving.</summary>
    public static readonly Vector2 StayPosition = new(0f, -40f);
    public static readonly Vector2 LeavePosition = new(0f, -240f);
}
