/*
 * Assembles the game-over screen as a tree of objects under the canvas and returns the LostScript
 * that runs it. Build works from the root down: the veil, the title at the top, the score card
 * with best score, trophy and badge, then the buttons. The play button calls the new LostScript,
 * while the three round buttons call the given PauseScript. Once the tree stands, its parts are
 * stored in the script's fields, and only then is the script reset.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using static Ninefold.Flow.ScreenWidgets;

namespace Ninefold.Flow;

/// <summary>Builds the game-over screen under a screen canvas, every field of its component wired.</summary>
public static class GameOverScreenBuilder
{
    /// <summary>
    /// The screen is left hidden and rewound. Its more-games, rate and sound buttons are the pause
    /// screen's operations, and its sound button becomes that screen's second sound switch.
    /// </summary>
    public static LostScript Build(SceneObject canvas, PauseScript pause, IInterstitialAds ads, ScreenArt? art = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(pause);
        // Without shared art the screen builds its own set, so a caller that already has one
        // should pass it.
        art ??= ScreenArt.Build();

        var root = Stretched(canvas, "GameOverScreen");
        var group = root.AddComponent<PanelGroup>();
        var script = root.AddComponent(new LostScript { ads = ads ?? throw new ArgumentNullException(nameof(ads)) });

        var cover = Cover(root, "CenterBG");
        // The veil's own opacity, kept apart from its colour, which the screen fades in and out.
        cover.Object.AddComponent<PanelGroup>().Alpha = ScreenScene.CoverOpacity;

        var top = canvas.Engine.CreateObject("Top", root);
        // The reset below puts it out of sight above the screen.
        var topRect = Place(top, Top, Vector2.Zero, ScreenScene.TopSize);
        Fill(top, "Title", ScreenScene.GameOverTitle, ScreenScene.TitleFontSize, ScreenScene.TitleColor);

        var card = Card(root, "ScorePane", ScreenScene.ScoreCardPosition, ScreenScene.ScoreCardSize, art);
        Text(card, "ScoreLabel", ScreenScene.ScoreLabel, ScreenScene.ScoreLabelPosition, ScreenScene.ScoreLabelSize,
            ScreenScene.LabelFontSize, ScreenScene.LabelColor);
        var scoreText = Text(card, "Score", "0", ScreenScene.ScoreTextPosition, ScreenScene.ScoreTextSize,
            ScreenScene.ScoreFontSize, ScreenScene.TitleColor);

        var bestPanel = Child(card, "BestPanel", ScreenScene.BestPanelPosition, ScreenScene.BestPanelSize);
        var bestText = Fill(bestPanel, "Best", "0", ScreenScene.BestFontSize, ScreenScene.BestColor);

        // The x position comes from LostScript's own formula, and the script also receives this
        // picture's rectangle below; only the y is a plain layout value.
        var cup = Picture(card, "Cup", art.HeaderIcons.Trophy, new Vector2(LostScript.TrophyX(1, false), ScreenScene.TrophyY),
            ScreenScene.TrophySize, ScreenScene.TrophyColor);

        var badge = Child(card, "NewBest", ScreenScene.BadgePosition, ScreenScene.BadgeSize);
        // A radius of half the badge's height rounds its short ends into half circles. The badge
        // is only a label, so it takes no pointer input.
        art.Primitives.AddRoundedPanel(badge, ScreenScene.BadgeColor, ScreenScene.BadgeSize.Y / 2f, takesPointer: false);
        Fill(badge, "Label", ScreenScene.BadgeText, ScreenScene.BadgeFontSize, ScreenScene.BadgeTextColor);

        var icons = art.Icons;
        var play = Pill(root, "PlayButton", ScreenScene.TryAgainPosition, ScreenScene.PrimaryColor, icons.Play,
            ScreenScene.TryAgainLabel, art, script.TryAgainButton);
        var side = ScreenScene.SideButtonPositions;
        var (more, _) = Round(root, "MoreButton", side[0], ScreenScene.CircleSize, ScreenScene.CircleIconSize,
            ScreenScene.SecondaryColor, icons.Grid, art, pause.MoreClick);
        var (rate, _) = Round(root, "RateButton", side[1], ScreenScene.CircleSize, ScreenScene.CircleIconSize,
            ScreenScene.SecondaryColor, icons.Star, art, pause.RateClick);
        var (sound, soundIcon) = Round(root, "SoundButton", side[2], ScreenScene.CircleSize, ScreenScene.CircleIconSize,
            ScreenScene.SecondaryColor, icons.SoundOn, art, pause.SoundClick);
        // The pause script holds one such icon reference, so building another screen with the same
        // pause script would replace this one.
        pause.soundIgame2 = soundIcon;

        script.scoreText = scoreText;
        script.bestText = bestText;
        script.group = group;
        script.scorePane = card;
        script.bestPanel = bestPanel;
        script.cup = cup.Object;
        script.cupRect = cup.Object.GetComponent<UiRect>()!;
        script.playButton = play;
        script.moreButton = more;
        script.rateButton = rate;
        script.soundButton = sound;
        script.newObj = badge;
        script.topRect = topRect;
        script.centerBG = cover.Object;
        // This has to stay after the assignments above, because the reset moves the title through
        // topRect and would otherwise find the field unset.
        script.Reset();
        return script;
    }
}
