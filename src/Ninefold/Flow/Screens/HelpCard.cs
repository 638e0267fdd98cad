using System.Collections.Immutable;
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>The card that lists the keys: opened from the pause card's "?" and with F1, closed by its cross, Enter or Escape.</summary>
public sealed class HelpCard : Component
{
    public SceneObject panel = null!;

    /// <summary>Clicks when F1 opens or closes the card.</summary>
    public required MainAudio audio;

    /// <summary>The keys' lines and the pad's: the card shows the pad's while a pad was used last.</summary>
    public SceneObject? keyRows, padRows;

    /// <summary>Opens the page where the keys are chosen (its "EDIT" pill).</summary>
    public Action? openKeys;

    public bool IsShowing => panel.ActiveSelf;

    public bool ShowsPad => padRows?.ActiveSelf == true;

    protected internal override void OnFrame()
    {
        if (keyRows == null || padRows == null || !IsShowing)
            return;
        bool pad = Input.LastDevice == InputDevice.Pad;
        if (padRows.ActiveSelf != pad)
        {
            padRows.SetActive(pad);
            keyRows.SetActive(!pad);
        }
    }

    public void Show()
    {
        if (IsShowing)
            return;
        panel.SetActive(true);
        Engine.Log.Message("Key card shown.");
    }

    public void Hide()
    {
        if (!IsShowing)
            return;
        panel.SetActive(false);
        Engine.Log.Message("Key card closed.");
    }

    /// <summary>F1: open it, or close it when it is open.</summary>
    public void Toggle()
    {
        if (IsShowing)
            Hide();
        else
            Show();
        audio.PlaySound(TypeAudio.SoundClick);
    }
}

/// <summary>Builds the key card under a screen canvas, hidden.</summary>
public static class HelpCardBuilder
{
    public static HelpCard Build(SceneObject canvas, ScreenArt art, SceneObject holder, MainAudio audio)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(audio);
        var card = holder.AddComponent(new HelpCard { audio = audio });
        var root = Stretched(canvas, "HelpCard");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);
        var face = Card(root, "Card", HelpLayout.CardPosition, HelpLayout.CardSize, art);
        Text(face, "Title", HelpLayout.Title, HelpLayout.TitlePosition, HelpLayout.TitleSize, ScreenLayout.TitleFontSize, ScreenLayout.TitleColor);
        var (close, _) = Round(face, "CloseButton", HelpLayout.ClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, card.Hide);
        // Enter on an open card closes it: the cross is where the keys start.
        close.Children[0].AddComponent<DefaultFocus>();
        KeysPageBuilder.PillText(face, "EditButton", KeysPageLayout.OpenPosition, KeysPageLayout.OpenSize, KeysPageLayout.OpenLabel,
            ScreenLayout.SecondaryColor, art, () => card.openKeys?.Invoke());

        var keyRows = Stretched(face, "KeyRows");
        float y = HelpLayout.FirstLineY;
        y = Section(keyRows, KeyHelp.PlayHeading, KeyHelp.Play, y);
        Section(keyRows, KeyHelp.PanelHeading, KeyHelp.Panels, y - HelpLayout.SectionGap);
        var padRows = Stretched(face, "PadRows");
        y = Section(padRows, PadHelp.PlayHeading, PadHelp.Play, HelpLayout.FirstLineY);
        Section(padRows, PadHelp.PanelHeading, PadHelp.Panels, y - HelpLayout.SectionGap);
        padRows.SetActive(false);
        card.keyRows = keyRows;
        card.padRows = padRows;

        root.AddComponent(new PopOnShow { target = face });
        card.panel = root;
        root.SetActive(false);
        return card;
    }

    private static float Section(SceneObject card, string heading, ImmutableArray<(string Keys, string Action)> rows, float y)
    {
        Text(card, "Heading", heading, new Vector2(0f, y), new Vector2(HelpLayout.CardSize.X - 120f, HelpLayout.ColumnSize.Y),
            HelpLayout.HeadingFontSize, ScreenLayout.LabelColor);
        y -= HelpLayout.LineStep;
        foreach (var (keys, action) in rows)
        {
            float half = HelpLayout.ColumnSize.X / 2f;
            var key = Text(card, "Keys", keys, new Vector2(HelpLayout.Gutter - half, y), HelpLayout.ColumnSize, HelpLayout.FontSize, HelpLayout.KeyColor);
            key.Align = TextAlign.Right;
            var meaning = Text(card, "Action", action, new Vector2(HelpLayout.Gutter + HelpLayout.GutterGap + half, y), HelpLayout.ColumnSize,
                HelpLayout.FontSize, HelpLayout.ActionColor);
            meaning.Align = TextAlign.Left;
            meaning.Bold = false;
            y -= HelpLayout.LineStep;
        }
        return y;
    }
}
