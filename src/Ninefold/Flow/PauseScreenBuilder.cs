using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using static Ninefold.Flow.ScreenWidgets;

namespace Ninefold.Flow;

/// <summary>Builds the pause panel under a screen canvas, every field of its component wired.</summary>
public static class PauseScreenBuilder
{
    /// <summary>
    /// The panel is left hidden; its switch buttons show "on" until start-up applies the stored
    /// switches. Build it before the game-over screen, which hands it that screen's sound switch.
    /// </summary>
    public static PauseScript Build(SceneObject canvas, ScreenArt? art = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        art ??= ScreenArt.Build();
        var icons = art.Icons;

        var root = Stretched(canvas, "PauseScreen");
        var group = root.AddComponent<PanelGroup>();
        var script = root.AddComponent<PauseScript>();

        var cover = Cover(root, "Cover");
        cover.Color = ScreenScene.CoverColor.WithAlpha(ScreenScene.CoverOpacity);

        var card = Card(root, "Card", ScreenScene.PauseCardPosition, ScreenScene.PauseCardSize, art);
        Text(card, "Title", ScreenScene.PauseTitle, ScreenScene.PauseTitlePosition, ScreenScene.PauseTitleSize,
            ScreenScene.TitleFontSize, ScreenScene.TitleColor);
        Round(card, "CloseButton", ScreenScene.CloseButtonPosition, ScreenScene.CloseButtonSize, ScreenScene.CloseIconSize,
            ScreenScene.SecondaryColor, icons.Close, art, script.UnPause);

        var row = ScreenScene.PauseRowPositions;
        float size = ScreenScene.PauseRowButtonSize, icon = ScreenScene.PauseRowIconSize;
        var (_, soundIcon) = Round(card, "SoundButton", row[0], size, icon, ScreenScene.SecondaryColor, icons.SoundOn, art, script.SoundClick);
        var (_, musicIcon) = Round(card, "MusicButton", row[1], size, icon, ScreenScene.SecondaryColor, icons.MusicOn, art, script.SoundBGClick);
        Round(card, "RateButton", row[2], size, icon, ScreenScene.SecondaryColor, icons.Star, art, script.RateClick);
        Round(card, "MoreButton", row[3], size, icon, ScreenScene.SecondaryColor, icons.Grid, art, script.MoreClick);

        Pill(card, "ResumeButton", ScreenScene.ResumePosition, ScreenScene.PrimaryColor, icons.Play, ScreenScene.ResumeLabel, art, script.UnPause);
        Pill(card, "RestartButton", ScreenScene.RestartPosition, ScreenScene.RestartColor, icons.Restart, ScreenScene.RestartLabel, art, script.Restart);
        // The home panel belongs to the mode selector; a scene without one leaves this button idle.
        Pill(card, "ModesButton", ScreenScene.ModesPosition, ScreenScene.ModesColor, icons.Home, ScreenScene.ModesLabel, art,
            () => GameModeDemo.Instance?.ShowHomePanel());
        Pill(card, "QuitButton", ScreenScene.QuitPosition, ScreenScene.QuitColor, icons.Power, ScreenScene.QuitLabel, art, script.Exit);

        script.group = group;
        script.soundIgame1 = soundIcon;
        script.soundBGIgame1 = musicIcon;
        script.soundOn = icons.SoundOn;
        script.soundOff = icons.SoundOff;
        script.soundBGOn = icons.MusicOn;
        script.soundBGOff = icons.MusicOff;
        script.SetActive(false);
        return script;
    }
}
