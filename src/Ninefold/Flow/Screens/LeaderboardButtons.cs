/*
 * Builds two round buttons that share one icon, size, colour and click action, then gives both the
 * same tooltip name.
 */
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>The leaderboard's round button: on the pause card's top left, across from its close cross, and on the game-over score card.</summary>
public static class LeaderboardButtons
{
    /// <summary>
    /// Call it once, after the pause screen's card is built: each call adds another pair of
    /// buttons.
    /// </summary>
    public static void Add(SceneObject pauseScreen, SceneObject scoreCard, ScreenArt art, Action show)
    {
        // The card is looked up by name, so renaming that child ends in this exception, before
        // either button is made.
        var pauseCard = pauseScreen.FindChild("Card") ?? throw new InvalidOperationException("The pause screen has no card.");
        var (onPause, _) = Round(pauseCard, "LeaderboardButton", ScreenLayout.PauseLeaderboardPosition, ScreenLayout.CloseButtonSize, ScreenLayout.LeaderboardIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Leaderboard, art, show);
        // The caller passes this card itself, so there is no lookup; only parent and position
        // differ from the pause button.
        var (onScore, _) = Round(scoreCard, "LeaderboardButton", ScreenLayout.ScoreCardLeaderboardPosition, ScreenLayout.CloseButtonSize, ScreenLayout.LeaderboardIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Leaderboard, art, show);
        TooltipsBuilder.Name(onPause, TipLayout.Leaderboard, null);
        TooltipsBuilder.Name(onScore, TipLayout.Leaderboard, null);
    }
}
