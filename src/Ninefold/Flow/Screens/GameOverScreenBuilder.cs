using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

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
        art ??= ScreenArt.Build();

        var root = Stretched(canvas, "GameOverScreen");
        var group = root.AddComponent<PanelGroup>();
        var script = root.AddComponent(new LostScript { ads = ads ?? throw new ArgumentNullException(nameof(ads)) });

        var cover = Cover(root, "CenterBG");
        // The veil's own opacity, kept apart from its colour, which the screen fades in and out.
        cover.Object.AddComponent<PanelGroup>().Alpha = ScreenLayout.GameOverCoverOpacity;

        // The title, the score card and the buttons are one block that grows for its text in a small
        // window, and scrolls where it is then taller than the window.
        var body = GrowingBlock(root, "Body", Vector2.Zero, ScreenLayout.GameOverBodySize, ScreenLayout.GameOverBodyFit, art);

        var top = canvas.Engine.CreateObject("Top", body);
        // The reset below puts it out of sight above the screen.
        var topRect = Place(top, Top, Vector2.Zero, ScreenLayout.TopSize);
        Fill(top, "Title", ScreenLayout.GameOverTitle, ScreenLayout.TitleFontSize, ScreenLayout.TitleColor);

        var card = Card(body, "ScorePane", ScreenLayout.ScoreCardPosition, ScreenLayout.ScoreCardSize, art);
        // The block grows, and the card with it.
        var cardRect = card.GetComponent<UiRect>()!;
        cardRect.GrowForText = cardRect.ScrollWhenTall = false;
        Text(card, "ScoreLabel", ScreenLayout.ScoreLabel, ScreenLayout.ScoreLabelPosition, ScreenLayout.ScoreLabelSize,
            ScreenLayout.LabelFontSize, ScreenLayout.LabelColor);
        var scoreText = Text(card, "Score", "0", ScreenLayout.ScoreTextPosition, ScreenLayout.ScoreTextSize,
            ScreenLayout.ScoreFontSize, ScreenLayout.TitleColor);

        var bestPanel = Child(card, "BestPanel", ScreenLayout.BestPanelPosition, ScreenLayout.BestPanelSize);
        var bestText = Fill(bestPanel, "Best", "0", ScreenLayout.BestFontSize, ScreenLayout.BestColor);

        var cup = Picture(card, "Cup", art.HeaderIcons.Trophy, new Vector2(LostScript.TrophyX(1, false), ScreenLayout.TrophyY),
            ScreenLayout.TrophySize, ScreenLayout.TrophyColor);

        var badge = Child(card, "NewBest", ScreenLayout.BadgePosition, ScreenLayout.BadgeSize);
        art.Primitives.AddRoundedPanel(badge, ScreenLayout.BadgeColor, ScreenLayout.BadgeSize.Y / 2f, takesPointer: false);
        // The badge bursts each time the screen shows it; built before the label, so the words stay on top.
        ParticleLooks.NewBest(badge, art.Primitives.Sparkle, art.Primitives.RoundedSquare);
        badge.AddComponent<PlayParticlesWhenShown>();
        Fill(badge, "Label", ScreenLayout.BadgeText, ScreenLayout.BadgeFontSize, ScreenLayout.BadgeTextColor);

        var icons = art.Icons;
        var play = Pill(body, "PlayButton", ScreenLayout.TryAgainPosition, ScreenLayout.PrimaryColor, icons.Play,
            ScreenLayout.TryAgainLabel, art, script.TryAgainButton);
        play.Children[0].AddComponent<DefaultFocus>();
        var side = ScreenLayout.SideButtonPositions;
        var (more, _) = Round(body, "MoreButton", side[0], ScreenLayout.CircleSize, ScreenLayout.CircleIconSize,
            ScreenLayout.SecondaryColor, icons.Grid, art, pause.MoreClick);
        var (rate, _) = Round(body, "RateButton", side[1], ScreenLayout.CircleSize, ScreenLayout.CircleIconSize,
            ScreenLayout.SecondaryColor, icons.Star, art, pause.RateClick);
        var (sound, soundIcon) = Round(body, "SoundButton", side[2], ScreenLayout.CircleSize, ScreenLayout.CircleIconSize,
            ScreenLayout.SecondaryColor, icons.SoundOn, art, pause.SoundClick);
        pause.soundIgame2 = soundIcon;
        var bodyRect = body.GetComponent<UiRect>()!;
        var words = root.AddComponent(new WordsWhereTheyFit { card = bodyRect });
        foreach (var (button, tip, word) in new[]
        {
            (more, TipLayout.MoreGames, TipLayout.MoreGamesWord), (rate, TipLayout.Rate, TipLayout.Rate), (sound, TipLayout.Sound, TipLayout.Sound),
        })
            words.words.Add(TooltipsBuilder.Name(button, tip, word)!);

        body.AddComponent(new GameOverLayout { lost = script, body = bodyRect, card = cardRect, play = play.GetComponent<UiRect>()! });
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
        script.Reset();
        return script;
    }
}
