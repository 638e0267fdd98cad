using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The key card's page of keys: a new key by pressing it, a clash refused in words, a reset, and the game played with the new keys.</summary>
public class KeysPageTests
{
    private static void Press(GameFixture f, Key key, int frames = 1)
    {
        f.Host.PressKey(key);
        f.Host.Step(frames);
    }

    /// <summary>The key card by F1, then its EDIT pill as a player taps it.</summary>
    private static GameFixture OnThePage(MemoryStore? store = null)
    {
        var f = store == null ? new GameFixture() : new GameFixture(memoryStore: store);
        Press(f, Key.F1, frames: 2);
        f.Host.RunSeconds(0.5f);
        f.TapButton(f.Game.KeyCard.panel, "EditButton");
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Game.KeysPage.IsShowing);
        return f;
    }

    private static int RowOf(PlayAction action)
    {
        int i = KeysPageLayout.Rows.Select(r => r.Action).ToList().IndexOf(action);
        return i;
    }

    /// <summary>Turns the page to the action's row and clicks it.</summary>
    private static void Choose(GameFixture f, PlayAction action)
    {
        var page = f.Game.KeysPage;
        int at = RowOf(action);
        while (page.Page != at / KeysPageLayout.RowsPerPage)
            page.NextPage();
        f.Host.Step();
        page.Choose(at % KeysPageLayout.RowsPerPage);
        f.Host.Step();
        Assert.Equal(action, page.Choosing);
    }

    [Fact]
    public void A_row_clicked_waits_for_a_key_and_the_key_pressed_becomes_the_actions_key_and_drives_the_game()
    {
        using var f = OnThePage();
        var page = f.Game.KeysPage;
        // A tap on the first row: "piece 1" waits.
        f.TapButton(page.panel, "KeyRow");
        f.Host.RunSeconds(0.2f);
        Assert.Equal(PlayAction.Piece1, page.Choosing);
        Assert.Equal(KeysPageLayout.PressKey, page.rowKeys[0].Text);
        Press(f, Key.Q);
        Assert.Null(page.Choosing);
        Assert.Equal("Q", page.rowKeys[0].Text);

        Choose(f, PlayAction.Drop);
        Press(f, Key.X);
        Assert.Equal("drop it: X", page.status.Text);
        Assert.Equal("Drop=X;Piece1=Q", string.Join(';', f.Host.Store.GetString(KeyBindings.StoreKey).Split(';').Order()));

        // Closed, back in the game: Q picks, Enter no longer drops, X does.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(page.IsShowing);
        // A second press closes the key card under it (once past the back key's bounce guard).
        f.Host.RunSeconds(0.3f);
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.Game.KeyCard.IsShowing);
        f.Deal((Types.O0, 0), null, null);
        Press(f, Key.Digit1);
        Assert.False(f.Game.Keyboard.IsHolding);
        Press(f, Key.Q);
        Assert.True(f.Game.Keyboard.IsHolding);
        f.Host.RunSeconds(0.3f);
        Press(f, Key.Enter);
        f.Settle();
        Assert.True(f.Game.Keyboard.IsHolding);
        Press(f, Key.X);
        f.Settle();
        Assert.False(f.Game.Keyboard.IsHolding);
        Assert.True(f.Filled(4, 4));
    }

    [Fact]
    public void A_key_of_another_action_is_refused_in_words_the_wait_goes_on_and_the_back_key_gives_it_up()
    {
        using var f = OnThePage();
        var page = f.Game.KeysPage;
        int music = Settings.GetBGSound;
        Choose(f, PlayAction.Pause);
        // M is the music's: refused, and the music does not switch either.
        Press(f, Key.M);
        Assert.Equal("M is taken: music", page.status.Text);
        Assert.Equal(KeysPageLayout.RefusedColor, page.status.Color);
        Assert.Equal(PlayAction.Pause, page.Choosing);
        Assert.Equal(music, Settings.GetBGSound);
        Assert.Equal(new[] { Key.P }, f.Host.Engine.Input.Bindings.KeysOf(PlayAction.Pause).ToArray());
        // Enter and the arrows are keys like any other here: no button is pressed, no focus moves.
        Press(f, Key.Enter);
        Assert.Equal("ENTER is taken: drop it", page.status.Text);
        Assert.True(page.IsShowing);

        f.Host.PressBack();
        f.Host.Step(2);
        Assert.Null(page.Choosing);
        Assert.True(page.IsShowing);
        Assert.True(f.Game.KeyCard.IsShowing);
        Assert.False(f.Host.Store.HasKey(KeyBindings.StoreKey));
    }

    [Fact]
    public void Reset_brings_the_default_keys_back()
    {
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        store.SetString(KeyBindings.StoreKey, "Drop=X;Pause=Q");
        using var f = OnThePage(store);
        var page = f.Game.KeysPage;
        Assert.Equal(new[] { Key.X }, f.Host.Engine.Input.Bindings.KeysOf(PlayAction.Drop).ToArray());
        f.TapButton(page.panel, "ResetButton");
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Host.Engine.Input.Bindings.IsDefault);
        Assert.False(store.HasKey(KeyBindings.StoreKey));
        Assert.Equal("1", page.rowKeys[0].Text);
    }

    [Fact]
    public void MORE_turns_through_every_action_and_each_row_shows_its_keys()
    {
        using var f = OnThePage();
        var page = f.Game.KeysPage;
        var seen = new List<string>();
        for (int p = 0; p < KeysPageLayout.PageCount; p++)
        {
            for (int i = 0; i < KeysPageLayout.RowsPerPage; i++)
            {
                if (page.rows[i].ActiveSelf)
                    seen.Add($"{page.rowWords[i].Text}={page.rowKeys[i].Text}");
            }
            f.TapButton(page.panel, "MoreButton");
            f.Host.RunSeconds(0.3f);
        }
        Assert.Equal(KeysPageLayout.Rows.Length, seen.Count);
        Assert.Contains("drop it=ENTER SPACE", seen);
        Assert.Contains("these keys=F1", seen);
        Assert.Equal(0, page.Page);
    }

    [Theory]
    [MemberData(nameof(TextFloorTests.Sizes), MemberType = typeof(TextFloorTests))]
    public void Every_text_of_the_page_meets_the_text_floor(int width, int height)
    {
        using var f = new GameFixture(width: width, height: height);
        f.Game.KeyCard.Show();
        f.Game.KeysPage.Show();
        f.Settle();
        var texts = TextFloorTests.Shown(f.Host.Engine, f.Game.KeysPage.panel).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(TextFloorTests.Caps(t) >= TextFloorTests.FloorPixels - 0.01f,
            $"\"{t.Text}\" at {TextFloorTests.Caps(t):0.0} px at {width}x{height}"));
    }

    /// <summary>The key card's line that says what <paramref name="action"/> words do.</summary>
    private static string CardKeys(GameFixture f, string action)
    {
        var line = f.Game.KeyCard.keyLines.Single(l => l.Line.Action == action);
        return line.Keys.Text;
    }

    [Fact]
    public void The_key_card_shows_the_keys_chosen_on_the_page_at_once_and_the_keys_as_made_after_a_reset()
    {
        using var f = OnThePage();
        var page = f.Game.KeysPage;
        Assert.Equal("ENTER  SPACE", CardKeys(f, "drop it"));
        Choose(f, PlayAction.Drop);
        Press(f, Key.X);
        Choose(f, PlayAction.Left);
        Press(f, Key.A);
        // Back on the card, still open under the page.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(page.IsShowing);
        Assert.True(f.Game.KeyCard.IsShowing);
        Assert.Equal("X", CardKeys(f, "drop it"));
        Assert.Equal("A  RIGHT  UP  DOWN", CardKeys(f, "move it"));
        // The lines whose keys were not touched keep the card's words.
        Assert.Equal("1  2  3", CardKeys(f, "pick a piece"));
        Assert.Equal("F1", CardKeys(f, "these keys"));

        f.Host.RunSeconds(0.3f);
        f.TapButton(f.Game.KeyCard.panel, "EditButton");
        f.Host.RunSeconds(0.5f);
        f.TapButton(page.panel, "ResetButton");
        f.Host.RunSeconds(0.5f);
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.Equal("ENTER  SPACE", CardKeys(f, "drop it"));
        Assert.Equal("ARROWS", CardKeys(f, "move it"));
    }

    [Fact]
    public void Keys_stored_at_an_earlier_start_show_on_the_key_card_the_first_time_it_opens()
    {
        using var f = new GameFixture(store: m => m.SetString(KeyBindings.StoreKey, "Pause=Q;Music=N"));
        Press(f, Key.F1, frames: 2);
        Assert.True(f.Game.KeyCard.IsShowing);
        Assert.Equal("Q", CardKeys(f, "pause, resume"));
        Assert.Equal("N  S", CardKeys(f, "music, sound"));
        // The command line's help is written before the data folder is known: the keys as made.
        Assert.Contains("P                 pause, resume", KeyHelp.Text(), StringComparison.Ordinal);
    }

    public static readonly TheoryData<string, string, string> Lines = new()
    {
        // As made: the card's own words.
        { "", "move it", "ARROWS" },
        { "", "drop it", "ENTER  SPACE" },
        // One key of a line changed: every key of the line by name.
        { "Piece2=Q", "pick a piece", "1  Q  3" },
        { "Drop=Space", "drop it", "SPACE" },
        // Too many letters to stand wide apart: closed up, so the line holds them.
        { "Left=Backspace;TakeBack=Delete", "move it", "BKSP RIGHT UP DOWN" },
        { "Left=Backspace;TakeBack=Delete", "put it back", "DEL" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_names_the_keys_of_its_actions(string stored, string action, string shown)
    {
        var store = new MemoryStore();
        store.SetString(KeyBindings.StoreKey, stored);
        var bindings = new KeyBindings(store);
        var line = KeyHelp.PlayLines.Concat(KeyHelp.PanelLines).First(l => l.Action == action);
        Assert.Equal(shown, KeyHelp.Shown(line, bindings.KeysOf));
    }
}
