using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The key card's "Keys" page: every action with its keys, five to a page. Clicking an action (or
/// pressing it with the focus ring) waits for the next key, which becomes the action's only key; a
/// key another action has is refused with a word, and the back key gives up the wait. RESET brings
/// back every default key. The colour assist's switch sits here too, with the other ways to play
/// that a player sets once: the key card is where the game says how it can be played.
/// </summary>
public sealed class KeysPage : Component
{
    public SceneObject panel = null!;
    public UiText status = null!;
    public UiText marksLabel = null!;
    public ColorAssist assist = null!;

    /// <summary>Each row's holder, its words and its keys, in page order.</summary>
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public UiText[] rowWords = Array.Empty<UiText>();
    public UiText[] rowKeys = Array.Empty<UiText>();
    public UiImage[] rowFaces = Array.Empty<UiImage>();

    private PlayAction? choosing;
    private bool tookThisFrame;

    public bool IsShowing => panel.ActiveSelf;

    /// <summary>The page shown now, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>The action waiting for its new key, if any.</summary>
    public PlayAction? Choosing => choosing;

    /// <summary>True while the page takes every key (and in the frame the chosen key came), so no shortcut or focus move acts on it.</summary>
    public bool TakesKeys => choosing != null || tookThisFrame;

    private KeyBindings Bindings => Input.Bindings;

    public void Show()
    {
        if (IsShowing)
            return;
        Page = 0;
        choosing = null;
        status.Text = KeysPageLayout.Hint;
        status.Color = HelpLayout.ActionColor;
        panel.SetActive(true);
        Refresh();
        Engine.Log.Message("Keys page shown.");
    }

    public void Hide()
    {
        if (!IsShowing)
            return;
        choosing = null;
        panel.SetActive(false);
        Engine.Log.Message("Keys page closed.");
    }

    /// <summary>The back key: gives up a wait for a key, else closes the page.</summary>
    public void Back()
    {
        if (choosing != null)
        {
            choosing = null;
            status.Text = KeysPageLayout.Hint;
            status.Color = HelpLayout.ActionColor;
            Refresh();
            return;
        }
        Hide();
    }

    /// <summary>Row <paramref name="index"/> of the page shown: wait for its new key.</summary>
    public void Choose(int index)
    {
        int at = Page * KeysPageLayout.RowsPerPage + index;
        if (at >= KeysPageLayout.Rows.Length)
            return;
        var (action, words) = KeysPageLayout.Rows[at];
        choosing = action;
        status.Text = KeysPageLayout.Choosing(words);
        status.Color = HelpLayout.ActionColor;
        Refresh();
    }

    public void NextPage()
    {
        choosing = null;
        Page = (Page + 1) % KeysPageLayout.PageCount;
        status.Text = KeysPageLayout.Hint;
        status.Color = HelpLayout.ActionColor;
        Refresh();
    }

    public void ResetKeys()
    {
        choosing = null;
        Bindings.ResetToDefaults();
        status.Text = "Every key is back as it was";
        status.Color = HelpLayout.ActionColor;
        Refresh();
        Engine.Log.Message("Keys reset to the defaults.");
    }

    public void MarksClick()
    {
        assist.Toggle();
        Refresh();
    }

    /// <summary>The key for the action waited for: taken when it is free, refused with a word when another action has it.</summary>
    public void Take(Key key)
    {
        if (choosing is not PlayAction action)
            return;
        var result = Bindings.Rebind(action, key, out var owner);
        if (result == RebindResult.Done)
        {
            choosing = null;
            status.Text = $"{KeysPageLayout.Words(action)}: {KeysPageLayout.KeyName(key)}";
            status.Color = HelpLayout.KeyColor;
            Engine.Log.Message($"Key {key} now does {action}.");
        }
        else
        {
            // Still waiting: the player tries another key, or Escape.
            status.Text = result == RebindResult.Taken ? KeysPageLayout.Taken(key, KeysPageLayout.Words(owner!.Value)) : KeysPageLayout.NotAllowed(key);
            status.Color = KeysPageLayout.RefusedColor;
            Engine.Log.Message($"Key {key} refused for {action}: {result}.");
        }
        Refresh();
    }

    protected internal override void OnFrame()
    {
        tookThisFrame = false;
        if (!IsShowing || choosing == null)
            return;
        var key = Input.FirstKeyPressed();
        if (key == Key.None)
            return;
        Take(key);
        tookThisFrame = true;
    }

    private void Refresh()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int at = Page * KeysPageLayout.RowsPerPage + i;
            bool shown = at < KeysPageLayout.Rows.Length;
            rows[i].SetActive(shown);
            if (!shown)
                continue;
            var (action, words) = KeysPageLayout.Rows[at];
            rowWords[i].Text = words;
            bool waiting = choosing == action;
            rowKeys[i].Text = waiting ? KeysPageLayout.PressKey : string.Join(" ", Bindings.KeysOf(action).Select(KeysPageLayout.KeyName));
            rowFaces[i].Color = waiting ? KeysPageLayout.ChoosingColor : KeysPageLayout.RowColor;
        }
        marksLabel.Text = assist.IsOn ? KeysPageLayout.MarksOn : KeysPageLayout.MarksOff;
    }
}

/// <summary>Builds the keys page under a screen canvas, hidden.</summary>
public static class KeysPageBuilder
{
    public static KeysPage Build(SceneObject canvas, ScreenArt art, SceneObject holder, ColorAssist assist)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(holder);
        var page = holder.AddComponent(new KeysPage { assist = assist });
        var root = Stretched(canvas, "KeysPage");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);
        var face = Card(root, "Card", KeysPageLayout.CardPosition, KeysPageLayout.CardSize, art);
        Text(face, "Title", KeysPageLayout.Title, KeysPageLayout.TitlePosition, KeysPageLayout.TitleSize, ScreenLayout.TitleFontSize, ScreenLayout.TitleColor);
        Round(face, "CloseButton", KeysPageLayout.ClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, page.Hide);

        int n = KeysPageLayout.RowsPerPage;
        page.rows = new SceneObject[n];
        page.rowWords = new UiText[n];
        page.rowKeys = new UiText[n];
        page.rowFaces = new UiImage[n];
        for (int i = 0; i < n; i++)
        {
            int row = i;
            var y = KeysPageLayout.FirstRowY - i * KeysPageLayout.RowStep;
            var (holderRow, rowFace) = TextButton(face, "KeyRow", new Vector2(0f, y), KeysPageLayout.RowSize, KeysPageLayout.RowColor, art, () => page.Choose(row));
            float half = KeysPageLayout.RowSize.X / 2f;
            var words = Text(holderRow, "Action", "", new Vector2(-half / 2f + 10f, 0f), new Vector2(half - 40f, KeysPageLayout.RowSize.Y),
                KeysPageLayout.FontSize, HelpLayout.ActionColor);
            words.Align = TextAlign.Left;
            words.Bold = false;
            var keys = Text(holderRow, "Keys", "", new Vector2(half / 2f - 10f, 0f), new Vector2(half - 40f, KeysPageLayout.RowSize.Y),
                KeysPageLayout.FontSize, HelpLayout.KeyColor);
            keys.Align = TextAlign.Right;
            page.rows[i] = holderRow;
            page.rowWords[i] = words;
            page.rowKeys[i] = keys;
            page.rowFaces[i] = rowFace;
        }
        if (n > 0)
            page.rows[0].Children[0].AddComponent<DefaultFocus>();

        page.status = Text(face, "Status", KeysPageLayout.Hint, KeysPageLayout.StatusPosition, KeysPageLayout.StatusSize,
            KeysPageLayout.StatusFontSize, HelpLayout.ActionColor);
        page.status.Bold = false;
        page.status.Wrap = true;
        PillText(face, "MoreButton", KeysPageLayout.MorePosition, KeysPageLayout.SmallPillSize, KeysPageLayout.MoreLabel, ScreenLayout.SecondaryColor, art, page.NextPage);
        PillText(face, "ResetButton", KeysPageLayout.ResetPosition, KeysPageLayout.SmallPillSize, KeysPageLayout.ResetLabel, ScreenLayout.RestartColor, art, page.ResetKeys);
        page.marksLabel = PillText(face, "MarksButton", KeysPageLayout.MarksPosition, KeysPageLayout.MarksSize, KeysPageLayout.MarksOff,
            ScreenLayout.SecondaryColor, art, page.MarksClick);

        root.AddComponent(new PopOnShow { target = face });
        page.panel = root;
        root.SetActive(false);
        return page;
    }

    /// <summary>A rounded button with a word on it; returns the word.</summary>
    public static UiText PillText(SceneObject parent, string name, Vector2 position, Vector2 size, string label, Rgba color, ScreenArt art, Action onClick)
    {
        var (holder, _) = TextButton(parent, name, position, size, color, art, onClick);
        var text = Fill(holder.Children[0], "Label", label, KeysPageLayout.PillFontSize, ScreenLayout.IconColor);
        return text;
    }

    // A holder with a face that takes clicks (as the other buttons: the face is what the focus ring finds).
    private static (SceneObject Holder, UiImage Face) TextButton(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba color, ScreenArt art, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(art);
        var holder = Child(parent, name, position, size);
        var faceObj = Stretched(holder, "Face");
        var image = art.Primitives.AddRoundedPanel(faceObj, color, size.Y / 2f, takesPointer: true);
        faceObj.AddComponent<OnClickCanvasButton>().onClick.Add(onClick);
        return (holder, image);
    }
}
