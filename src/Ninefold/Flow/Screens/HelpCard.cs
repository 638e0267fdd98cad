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

    /// <summary>Lays the shown rows out for the window.</summary>
    public KeyCardLayout? layout;

    /// <summary>Opens the page where the keys are chosen (its "EDIT" pill).</summary>
    public Action? openKeys;

    /// <summary>The keys' texts of the lines that name actions, read afresh from the player's keys each time the card opens.</summary>
    public List<(UiText Keys, KeyHelp.Line Line)> keyLines = new();

    public bool IsShowing => panel.ActiveSelf;

    /// <summary>Writes each line's keys as the player has them now.</summary>
    public void ShowOwnKeys()
    {
        var bindings = Input.Bindings;
        shownChanges = bindings.Changes;
        foreach (var (text, line) in keyLines)
            text.Text = KeyHelp.Shown(line, bindings.KeysOf);
    }

    public bool ShowsPad => padRows?.ActiveSelf == true;

    private int shownChanges = -1;

    protected internal override void OnFrame()
    {
        // Keys chosen on the page over the open card show on it when the page closes.
        if (IsShowing && Input.Bindings.Changes != shownChanges)
            ShowOwnKeys();
        if (keyRows == null || padRows == null || !IsShowing)
            return;
        bool pad = Input.LastDevice == InputDevice.Pad;
        if (padRows.ActiveSelf != pad)
        {
            padRows.SetActive(pad);
            keyRows.SetActive(!pad);
            layout?.ShowPad(pad);
        }
    }

    public void Show()
    {
        if (IsShowing)
            return;
        ShowOwnKeys();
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

/// <summary>
/// Places the key card's rows for the window's shape: the two sections one under the other in a
/// narrow window (the card then scrolls where it is taller than the window), side by side in a
/// wide one. Each key stands over its meaning.
/// </summary>
public sealed class KeyCardLayout : Component
{
    public UiRect card = null!;
    public UiRect title = null!;
    public UiRect close = null!;
    /// <summary>The "EDIT" pill, in the title's band opposite the cross.</summary>
    public UiRect? edit;
    public List<(UiText Heading, List<(UiText Keys, UiText Action)> Rows)> sections = new();
    /// <summary>The pad's sections, laid out in place of the keys' while a pad was used last.</summary>
    public List<(UiText Heading, List<(UiText Keys, UiText Action)> Rows)> padSections = new();

    private bool pad;

    /// <summary>Whether the sections stand side by side now; null before the first layout.</summary>
    public bool? TwoColumns { get; private set; }

    protected internal override void OnFrame()
    {
        var canvas = card.Canvas;
        if (canvas == null)
            return;
        bool two = canvas.Size.X >= HelpLayout.TwoColumnsFrom;
        if (two != TwoColumns)
            Arrange(two);
    }

    private static float SectionHeight(int rows) => HelpLayout.HeadingStep + rows * HelpLayout.PairStep;

    public void ShowPad(bool shown)
    {
        pad = shown;
        Arrange(TwoColumns ?? false);
    }

    public void Arrange(bool two)
    {
        TwoColumns = two;
        var sections = pad ? padSections : this.sections;
        float width = two ? 2f * HelpLayout.ColumnWidth + HelpLayout.ColumnGap : HelpLayout.OneColumnWidth;
        float body = 0f;
        foreach (var (_, rows) in sections)
            body = two ? MathF.Max(body, SectionHeight(rows.Count)) : body + SectionHeight(rows.Count);
        if (!two)
            body += HelpLayout.SectionGap * (sections.Count - 1);
        float height = HelpLayout.TitleBand + body + HelpLayout.BottomPad;
        var size = new Vector2(width, height);
        card.SizeDelta = size;
        card.FitSize = size + 2f * new Vector2(MathF.Abs(card.AnchoredPosition.X), MathF.Abs(card.AnchoredPosition.Y)) + ScreenLayout.CardMargin;
        float top = height / 2f;
        title.AnchoredPosition = new Vector2(0f, top - HelpLayout.TitleBand / 2f);
        close.AnchoredPosition = new Vector2(width / 2f, top) + HelpLayout.CloseFromTopRight;
        if (edit != null)
            edit.AnchoredPosition = new Vector2(-width / 2f, top) + KeysPageLayout.OpenFromTopLeft;
        float y = top - HelpLayout.TitleBand;
        for (int i = 0; i < sections.Count; i++)
        {
            var (heading, rows) = sections[i];
            float x = two ? (i - (sections.Count - 1) / 2f) * (HelpLayout.ColumnWidth + HelpLayout.ColumnGap) : 0f;
            float line = two ? top - HelpLayout.TitleBand : y;
            Put(heading, x, line - HelpLayout.HeadingStep / 2f);
            line -= HelpLayout.HeadingStep;
            foreach (var (keys, action) in rows)
            {
                Put(keys, x, line - HelpLayout.KeyStep / 2f);
                Put(action, x, line - HelpLayout.KeyStep - (HelpLayout.PairStep - HelpLayout.KeyStep) / 2f);
                line -= HelpLayout.PairStep;
            }
            if (!two)
                y = line - HelpLayout.SectionGap;
        }
    }

    private static void Put(UiText text, float x, float y) => text.Object.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(x, y);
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
        var face = Card(root, "Card", HelpLayout.CardPosition, new Vector2(HelpLayout.OneColumnWidth, 1000f), art);
        var title = Text(face, "Title", HelpLayout.Title, Vector2.Zero, HelpLayout.TitleSize, ScreenLayout.TitleFontSize, ScreenLayout.TitleColor);
        var (close, _) = Round(face, "CloseButton", Vector2.Zero, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, card.Hide);
        TooltipsBuilder.Name(close, TipLayout.Close, null);
        // Enter on an open card closes it: the cross is where the keys start.
        close.Children[0].AddComponent<DefaultFocus>();
        var edit = KeysPageBuilder.PillText(face, "EditButton", Vector2.Zero, KeysPageLayout.OpenSize, KeysPageLayout.OpenLabel,
            ScreenLayout.SecondaryColor, art, () => card.openKeys?.Invoke());

        var layout = face.AddComponent(new KeyCardLayout
        {
            card = face.GetComponent<UiRect>()!,
            title = title.Object.GetComponent<UiRect>()!,
            close = close.GetComponent<UiRect>()!,
            edit = edit.Object.Parent!.Parent!.GetComponent<UiRect>(),
        });
        var keyRows = Stretched(face, "KeyRows");
        foreach (var (heading, lines) in new[] { (KeyHelp.PlayHeading, KeyHelp.PlayLines), (KeyHelp.PanelHeading, KeyHelp.PanelLines) })
        {
            var section = Section(keyRows, heading, [.. lines.Select(l => (l.Keys, l.Action))]);
            layout.sections.Add(section);
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Bound.Length > 0)
                    card.keyLines.Add((section.Item2[i].Item1, lines[i]));
            }
        }
        var padRows = Stretched(face, "PadRows");
        layout.padSections.Add(Section(padRows, PadHelp.PlayHeading, PadHelp.Play));
        layout.padSections.Add(Section(padRows, PadHelp.PanelHeading, PadHelp.Panels));
        padRows.SetActive(false);
        layout.Arrange(two: false);
        card.keyRows = keyRows;
        card.padRows = padRows;
        card.layout = layout;

        root.AddComponent(new PopOnShow { target = face });
        card.panel = root;
        root.SetActive(false);
        return card;
    }

    private static (UiText, List<(UiText, UiText)>) Section(SceneObject card, string heading, ImmutableArray<(string Keys, string Action)> rows)
    {
        var head = Text(card, "Heading", heading, Vector2.Zero, HelpLayout.LineSize, HelpLayout.HeadingFontSize, ScreenLayout.LabelColor);
        var list = new List<(UiText, UiText)>();
        foreach (var (keys, action) in rows)
        {
            var key = Text(card, "Keys", keys, Vector2.Zero, HelpLayout.LineSize, HelpLayout.FontSize, HelpLayout.KeyColor);
            var meaning = Text(card, "Action", action, Vector2.Zero, HelpLayout.LineSize, HelpLayout.FontSize, HelpLayout.ActionColor);
            // The regular face: it reads at the floor's size, and sets the meaning apart from its bold key.
            meaning.Bold = false;
            list.Add((key, meaning));
        }
        return (head, list);
    }
}
