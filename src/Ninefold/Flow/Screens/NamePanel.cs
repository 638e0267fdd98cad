using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Asks for the name the online boards show, the first time the game would register with the score
/// server. The field opens with a suggestion, selected, so that typing replaces it; nothing is sent
/// until the player says OK. SKIP (and the back key, as on every panel) keeps the scores on this
/// computer. While the server decides, the panel waits; a name it refuses shows the server's reason
/// and the panel stays open for another.
/// </summary>
public sealed class NamePanel : Component
{
    public SceneObject panel = null!;
    public UiText field = null!;
    public UiText reason = null!;

    /// <summary>OK with the name typed (trimmed, never empty); SKIP.</summary>
    public Action<string>? chosen;
    public Action? skipped;

    private readonly System.Text.StringBuilder name = new();
    private int caret;
    private bool selected;
    private bool waiting;

    public bool IsShowing => panel.ActiveSelf;

    /// <summary>The name's answer is awaited from the server: OK, SKIP and the field wait with it.</summary>
    public bool IsWaiting => IsShowing && waiting;

    /// <summary>The name as typed so far.</summary>
    public string Name => name.ToString();

    public bool IsSelected => selected;

    public int Caret => caret;

    /// <summary>The reason shown under the field: the server's refusal, the wait, or nothing.</summary>
    public string Reason => reason.Text;

    /// <summary>Opens the panel with <paramref name="suggestion"/> selected in the field, and a reason when the server refused a name.</summary>
    public void Ask(string suggestion, string? why = null)
    {
        name.Clear().Append(suggestion.Trim());
        if (name.Length > LeaderboardScreen.MaxNameLength)
            name.Length = LeaderboardScreen.MaxNameLength;
        caret = name.Length;
        selected = name.Length > 0;
        waiting = false;
        // The server's words, begun as a sentence.
        reason.Text = why is { Length: > 0 } ? char.ToUpperInvariant(why[0]) + why[1..] : "";
        ShowName();
        if (!IsShowing)
        {
            panel.SetActive(true);
            Engine.Log.Message(why == null ? "Asked for the player's name for the online boards." : $"Asked for another name: {why}");
        }
    }

    /// <summary>OK (and Enter): the name goes to the server, and the panel waits for its answer.</summary>
    public void Confirm()
    {
        if (!IsShowing || waiting)
            return;
        var typed = name.ToString().Trim();
        if (typed.Length == 0)
        {
            reason.Text = NameLayout.Empty;
            return;
        }
        waiting = true;
        reason.Text = NameLayout.Checking;
        ShowName();
        chosen?.Invoke(typed);
    }

    /// <summary>SKIP, and the back key: no online boards; the panel is not shown again.</summary>
    public void Skip()
    {
        if (!IsShowing || waiting)
            return;
        panel.SetActive(false);
        Engine.Log.Message("The player skipped the name: no online boards.");
        skipped?.Invoke();
    }

    /// <summary>The server took the name, or could not be asked (the name waits for it): the panel closes.</summary>
    public void Done()
    {
        waiting = false;
        panel.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        if (!IsShowing || waiting)
            return;
        bool changed = MoveCaret();
        foreach (char c in Input.Typed)
        {
            if (char.IsControl(c))
                continue;
            if (selected)
                Clear();
            if (name.Length < LeaderboardScreen.MaxNameLength)
                name.Insert(caret++, c);
            changed = true;
        }
        if (Input.KeyPressed(Key.Backspace))
        {
            if (selected)
                Clear();
            else if (caret > 0)
                name.Remove(--caret, 1);
            changed = true;
        }
        if (changed)
        {
            // A new name is not the refused one: its reason goes with it.
            if (reason.Text != NameLayout.Checking)
                reason.Text = "";
            ShowName();
        }
    }

    // Left and right step a letter (from a selection, to its start or its end); Home and End go to the ends.
    private bool MoveCaret()
    {
        int? to = null;
        if (Input.KeyPressed(Key.Left))
            to = selected ? 0 : caret - 1;
        else if (Input.KeyPressed(Key.Right))
            to = selected ? name.Length : caret + 1;
        else if (Input.KeyPressed(Key.Home))
            to = 0;
        else if (Input.KeyPressed(Key.End))
            to = name.Length;
        if (to is not int at)
            return false;
        selected = false;
        caret = Math.Clamp(at, 0, name.Length);
        return true;
    }

    private void Clear()
    {
        name.Clear();
        caret = 0;
        selected = false;
    }

    private void ShowName()
    {
        var text = name.ToString();
        if (selected || waiting)
        {
            field.Text = text;
            field.Color = selected ? NameLayout.SelectedColor : ScreenLayout.TitleColor;
            return;
        }
        field.Text = text[..caret] + NameLayout.Caret + text[caret..];
        field.Color = ScreenLayout.TitleColor;
    }
}

/// <summary>Builds the name panel under a screen canvas, hidden.</summary>
public static class NamePanelBuilder
{
    public static NamePanel Build(SceneObject canvas, ScreenArt art, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(holder);
        var names = holder.AddComponent<NamePanel>();
        var root = Stretched(canvas, "NamePanel");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(LeaveLayout.CoverOpacity);

        var card = Card(root, "Card", NameLayout.CardPosition, NameLayout.CardSize, art);
        Text(card, "Title", NameLayout.Title, NameLayout.TitlePosition, NameLayout.TitleSize, NameLayout.TitleFontSize, ScreenLayout.TitleColor);
        Text(card, "Line", NameLayout.Line, NameLayout.LinePosition, NameLayout.LineSize, NameLayout.LineFontSize, ScreenLayout.LabelColor).Bold = false;

        // The field has the keys while the panel shows, so it needs no tap and is no stop of the focus ring.
        var box = Child(card, "Field", NameLayout.FieldPosition, NameLayout.FieldSize);
        art.Primitives.AddRoundedPanel(box, NameLayout.FieldColor, NameLayout.FieldSize.Y / 2f, takesPointer: false);
        names.field = Fill(box, "Name", "", NameLayout.FieldFontSize, ScreenLayout.TitleColor);

        names.reason = Text(card, "Reason", "", NameLayout.ReasonPosition, NameLayout.ReasonSize, NameLayout.ReasonFontSize, NameLayout.ReasonColor);
        names.reason.Wrap = true;
        names.reason.Bold = false;

        var ok = Pill(card, "OkButton", NameLayout.OkPosition, ScreenLayout.PrimaryColor, art.Icons.Play, NameLayout.OkLabel, art, names.Confirm);
        // Enter after typing is OK, as in any form.
        ok.Children[0].AddComponent<DefaultFocus>();
        Pill(card, "SkipButton", NameLayout.SkipPosition, ScreenLayout.SecondaryColor, art.Icons.Close, NameLayout.SkipLabel, art, names.Skip);
        Text(card, "SkipLine", NameLayout.SkipLine, NameLayout.SkipLinePosition, NameLayout.SkipLineSize, NameLayout.SkipLineFontSize,
            ScreenLayout.LabelColor).Bold = false;

        root.AddComponent(new PopOnShow { target = card });
        names.panel = root;
        root.SetActive(false);
        return names;
    }
}
