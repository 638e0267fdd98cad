/*
 * Assembles the pause panel under a canvas and returns its PauseScript with the panel hidden. The
 * root object carries the panel group and the script, with a cover and a card below it. The script
 * is added before the buttons because handlers such as UnPause and RestartClick are bound to that
 * instance as the buttons are made. References that the script later changes (icons, labels, the
 * button row, the daily pill) are stored in its fields on the way.
 */
using Ninefold.Assets.Art;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the pause panel under a screen canvas, every field of its component wired.</summary>
public static class PauseScreenBuilder
{
    /// <summary>
    /// The panel is left hidden; its switch buttons show "on" until start-up applies the stored
    /// switches. Build it before the game-over screen, which hands it that screen's sound switch.
    /// </summary>
    /// <param name="modeSelector">Opens the home panel from MODES; a scene without one leaves that button idle.</param>
    public static PauseScript Build(SceneObject canvas, ScreenArt? art = null, GameModeDemo? modeSelector = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        art ??= ScreenArt.Build();
        var icons = art.Icons;

        var root = Stretched(canvas, "PauseScreen");
        var group = root.AddComponent<PanelGroup>();
        var script = root.AddComponent<PauseScript>();

        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);

        var card = Card(root, "Card", ScreenLayout.PauseCardPosition, ScreenLayout.PauseCardSize, art);
        Text(card, "Title", ScreenLayout.PauseTitle, ScreenLayout.PauseTitlePosition, ScreenLayout.PauseTitleSize,
            ScreenLayout.TitleFontSize, ScreenLayout.TitleColor);
        Round(card, "CloseButton", ScreenLayout.CloseButtonPosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, icons.Close, art, script.UnPause);

        // Buttons take their places by index, 0 to 5, so the layout has to supply at least six
        // positions.
        var row = ScreenLayout.PauseRowPositions;
        float size = ScreenLayout.PauseRowButtonSize, icon = ScreenLayout.PauseRowIconSize;
        // The three switches keep their icon images because PauseScript swaps the sprites when a
        // switch changes; rate and more keep one picture, so theirs are discarded.
        var (soundButton, soundIcon) = Round(card, "SoundButton", row[0], size, icon, ScreenLayout.SecondaryColor, icons.SoundOn, art, script.SoundClick);
        var (musicButton, musicIcon) = Round(card, "MusicButton", row[1], size, icon, ScreenLayout.SecondaryColor, icons.MusicOn, art, script.SoundBGClick);
        var (motionButton, motionIcon) = Round(card, "MotionButton", row[2], size, icon, ScreenLayout.SecondaryColor, icons.MotionOn, art, script.MotionClick);
        var (rate, _) = Round(card, "RateButton", row[3], size, icon, ScreenLayout.SecondaryColor, icons.Star, art, script.RateClick);
        var (more, _) = Round(card, "MoreButton", row[4], size, icon, ScreenLayout.SecondaryColor, icons.Grid, art, script.MoreClick);
        var keys = RoundText(card, "KeysButton", row[5], size, "?", HelpLayout.PauseButtonFontSize, ScreenLayout.SecondaryColor, art, script.KeysClick);
        var tips = card.AddComponent(new WordsWhereTheyFit { card = card.GetComponent<UiRect>() });
        foreach (var (button, tip, word) in new[]
        {
            (soundButton, TipLayout.Sound, TipLayout.Sound), (musicButton, TipLayout.Music, TipLayout.Music),
            (motionButton, TipLayout.Motion, TipLayout.Motion), (rate, TipLayout.Rate, TipLayout.Rate),
            (more, TipLayout.MoreGames, TipLayout.MoreGamesWord), (keys, TipLayout.Keys, TipLayout.Keys),
        })
            tips.words.Add(TooltipsBuilder.Name(button, tip, word)!);
        // The close button gets a tip but no word, and stays out of the words gathered for the
        // row.
        TooltipsBuilder.Name(card.FindChild("CloseButton")!, TipLayout.Close, null);
        script.rateButton = rate;
        script.moreButton = more;
        script.buttonPlaces = row;
        // Same order as buttonPlaces: OfferLinks hands both arrays to CloseUpRow with one
        // ActiveSelf flag per button. With only rate hidden the flags are true, true, true, false,
        // true, true. A button added to the row needs an entry in both arrays.
        script.buttonRow = new[] { soundButton, musicButton, motionButton, rate, more, keys };

        // Labelled with the first size until CheckTextSize puts the stored one on it.
        var textSize = GlyphPill(card, "TextSizeButton", ScreenLayout.TextSizePosition, ScreenLayout.SecondaryColor, ScreenLayout.TextSizeGlyph,
            ScreenLayout.TextSizeLabel(ScreenLayout.TextSizes[0]), art, script.TextSizeClick);
        script.textSizeLabel = textSize;
        var resume = Pill(card, "ResumeButton", ScreenLayout.ResumePosition, ScreenLayout.PrimaryColor, icons.Play, ScreenLayout.ResumeLabel, art, script.UnPause);
        // The focus marker goes on the pill's first child, so this depends on the order in which
        // Pill creates its children.
        resume.Children[0].AddComponent<Presentation.DefaultFocus>();
        var restart = Pill(card, "RestartButton", ScreenLayout.RestartPosition, ScreenLayout.RestartColor, icons.Restart, ScreenLayout.RestartLabel, art,
            script.RestartClick);
        // The home panel belongs to the mode selector; a scene without one leaves this button idle.
        var modes = Pill(card, "ModesButton", ScreenLayout.ModesPosition, ScreenLayout.ModesColor, icons.Home, ScreenLayout.ModesLabel, art,
            () => modeSelector?.ShowHomePanel());
        var quit = Pill(card, "QuitButton", ScreenLayout.QuitPosition, ScreenLayout.QuitColor, icons.Power, ScreenLayout.QuitLabel, art, script.Exit);
        // The score server's player takes the daily deal; a game without one never shows this pill.
        var daily = Pill(card, "DailyButton", ScreenLayout.DailyPosition, ScreenLayout.DailyColor, icons.Calendar, ScreenLayout.DailyLabel, art,
            () => script.dailyDeal?.Invoke());
        // Hidden to agree with DailyOffered, which starts false: OfferDaily returns early when the
        // state is unchanged, so a pill left showing here would ignore OfferDaily(false). Its
        // action is looked up at the press, so dailyDeal can be set after the build.
        daily.SetActive(false);
        script.dailyButton = daily;
        // OfferDaily moves these down by half a step and the card's other children up by half.
        // With a step of 100, that is -50 against +50, which opens a gap of 100. A pill placed
        // under the daily one must be listed here, or it moves up instead.
        script.belowDaily = new[] { restart, modes, quit };

        script.group = group;
        script.soundIgame1 = soundIcon;
        script.soundBGIgame1 = musicIcon;
        script.soundOn = icons.SoundOn;
        script.soundOff = icons.SoundOff;
        script.soundBGOn = icons.MusicOn;
        script.soundBGOff = icons.MusicOff;
        script.motionIcon = motionIcon;
        script.motionOn = icons.MotionOn;
        script.motionOff = icons.MotionOff;
        // Needs script.group to be set already, since SetActive reaches the panel through it.
        script.SetActive(false);
        return script;
    }
}
