/*
 * Runs whole games without a window to check what a start makes of the stored `continue` flag and
 * `continuedata` text, and what pausing, losing and restarting leave in them. A test seeds the
 * store before the game is built, inspects board, score and tray, then lets host time run or
 * pauses and reads the store again. The text has five fields joined by `+`: 81 cell tokens, the
 * score and three tray slots. `MainState` is static and follows the newest scene, so a test
 * finishes with one game before building the next, and the generated cases run on one thread.
 */
using CsCheck;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class StartUpAndSavedGameTests
{
    /// <summary>
    /// Each token is followed by a dash, the last one included: 4, 9 gives "4-9-".
    /// </summary>
    private static string Board(int[] tokens) => string.Concat(tokens.Select(t => t + "-"));

    /// <summary>
    /// An empty slot still gets its separator, so the count stays at five fields: score 120 with
    /// "L0-1", "" and "T1-2" ends in "+120+L0-1++T1-2".
    /// </summary>
    private static string Saved(int[] tokens, int score, string s0, string s1, string s2) => $"{Board(tokens)}+{score}+{s0}+{s1}+{s2}";

    /// <summary>
    /// Lays the cells out row by row, so (8, 8) lands at index 80. A cell not named stays 0, which
    /// means empty; a block's token is its colour plus one, so token 4 comes back as `cubeColor` 3.
    /// </summary>
    private static int[] Tokens(params (int R, int C, int Token)[] cells)
    {
        var t = new int[81];
        foreach (var (r, c, v) in cells) t[r * 9 + c] = v;
        return t;
    }

    /// <summary>
    /// Returns an action for the fixture to run on the store before the game starts. The flag and
    /// the text go together: one announces a saved game, the other holds it.
    /// </summary>
    private static Action<MemoryStore> WithSave(string text) => s =>
    {
        s.SetInt("continue", 1);
        s.SetString("continuedata", text);
    };

    /// <summary>
    /// True only when no slot is empty, so a restored tray with a gap does not count as dealt.
    /// </summary>
    private static bool Dealt(GameFixture f) => f.Game.Slots.All(s => s.state != NextViewer.State.Null);

    [Fact]
    public void A_later_start_without_a_saved_game_opens_the_board_and_deals_0_7_s_later()
    {
        // `waitForDeal: false` hands the game over before the deal, so the delay can be measured.
        // The checks at 0.6 s and 0.75 s bracket the 0.7 s.
        using var f = new GameFixture(waitForDeal: false);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Equal(MainState.TypePlay.Normal, MainState.typePlay);
        Assert.Equal(1, f.Game.Registry.screenCtr!.StartAnimCount);
        f.Host.RunSeconds(0.6f);
        Assert.False(Dealt(f));
        f.Host.RunSeconds(0.15f);
        Assert.True(Dealt(f));
    }

    [Fact]
    public void The_first_start_of_all_sets_the_tutorial_and_deals_nothing()
    {
        // Without "timeplay" the start counts as the first one, and the start itself then stores
        // 1. Two seconds is well past the 0.7 s after which a later start would have dealt.
        using var f = new GameFixture(waitForDeal: false, store: s => s.DeleteKey("timeplay"));
        f.Host.RunSeconds(2f);
        Assert.Equal(MainState.TypePlay.Tutorial, MainState.typePlay);
        Assert.Equal(1, f.Host.Store.GetInt("timeplay"));
        Assert.False(Dealt(f));
    }

    [Fact]
    public void A_start_with_a_saved_game_restores_board_score_and_tray_at_once_and_saves_it_again()
    {
        var text = Saved(Tokens((0, 0, 4), (0, 1, 9), (8, 8, 1)), 120, "L0-1", "", "T1-2");
        using var f = new GameFixture(waitForDeal: false, store: WithSave(text));
        Assert.Equal(0, f.Game.Registry.screenCtr!.StartAnimCount);
        // Tokens 4, 9 and 1 come back as colours 3, 8 and 0, each one lower.
        Assert.Equal(new[] { 3, 8, 0 }, new[] { f.Grid.grid[0, 0]!.cubeColor, f.Grid.grid[0, 1]!.cubeColor, f.Grid.grid[8, 8]!.cubeColor });
        Assert.Equal(3, f.Grid.CountBlocks());
        Assert.Equal(120, f.Game.Header.scoreInt);
        Assert.Equal((Types.L0, 1, NextViewer.State.Show), (f.Slot(0).myType, f.Slot(0).rotateTime, f.Slot(0).state));
        Assert.Equal(NextViewer.State.Null, f.Slot(1).state);
        Assert.Equal((Types.T1, 2), (f.Slot(2).myType, f.Slot(2).rotateTime));
        // Consumed, then written back as restored, so a crash before the first turn keeps it.
        Assert.Equal(1, f.Host.Store.GetInt("continue"));
        Assert.Equal(text, f.Host.Store.GetString("continuedata"));

        // No deal follows: the empty middle slot stays empty.
        f.Host.RunSeconds(1.5f);
        Assert.Equal(NextViewer.State.Null, f.Slot(1).state);

        // Leaving again writes the restored game back, exactly.
        f.Host.Pause();
        Assert.Equal(text, f.Host.Store.GetString("continuedata"));
        Assert.Equal(1, f.Host.Store.GetInt("continue"));
    }

    /// <summary>
    /// Each row breaks one rule of the format. "four fields" lacks the third slot, while the rows
    /// ending in `++` have all five fields with two slots empty. In the last row the token 12 lies
    /// outside the range 0 to 9.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "empty", "" },
        { "four fields", Board(new int[81]) + "+0+O1-0+I1-0" },
        { "80 cells", string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++" },
        { "not a number", "a-" + string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++" },
        { "slot without a dash", Board(new int[81]) + "+0+O1++" },
        { "colour above 9", "12-" + string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_saved_game_that_cannot_be_read_gives_a_fresh_game_and_a_warning(string name, string text)
    {
        using var f = new GameFixture(waitForDeal: false, store: WithSave(text));
        Assert.True(f.Grid.CountBlocks() == 0, name);
        Assert.Single(f.Host.Log.Warnings, w => w.Contains("saved game"));
        // Flag and text are both cleared, so the next start does not meet the same unreadable
        // save.
        Assert.Equal(0, f.Host.Store.GetInt("continue"));
        Assert.Equal("", f.Host.Store.GetString("continuedata"));
        Assert.Equal(1, f.Game.Registry.screenCtr!.StartAnimCount);
        f.Host.RunSeconds(0.8f);
        Assert.True(Dealt(f), $"{name}: a fresh tray is dealt");
    }

    [Fact]
    public void Pausing_writes_the_tray_as_it_is_and_an_empty_tray_or_another_screen_writes_nothing()
    {
        using var f = new GameFixture();
        f.Put(2, 3, color: 6);
        // Slots 0 and 2 are emptied by hand, leaving one piece in the middle. After the split,
        // field 0 is the board, field 1 the score and fields 2 to 4 are slots 0 to 2.
        f.Slot(0).SetAllBlock();
        f.Slot(0).state = NextViewer.State.Null;
        f.Slot(2).SetAllBlock();
        f.Slot(2).state = NextViewer.State.Null;
        f.Host.Pause();
        var text = f.Host.Store.GetString("continuedata");
        var fields = text.Split('+');
        Assert.Equal("", fields[2]);
        Assert.Equal($"{f.Slot(1).myType}-{f.Slot(1).rotateTime}", fields[3]);
        Assert.Equal("", fields[4]);
        // Cell (2, 3) is token 2 * 9 + 3 = 21, and colour 6 is saved as 7.
        Assert.Equal("7", fields[0].Split('-')[2 * 9 + 3]);

        // With every slot empty nothing is written and the older save stays.
        f.Slot(1).SetAllBlock();
        f.Slot(1).state = NextViewer.State.Null;
        // A marker no save could produce: if it survives the pause, nothing was written.
        f.Host.Store.SetString("continuedata", "older");
        f.Host.Pause();
        Assert.Equal("older", f.Host.Store.GetString("continuedata"));
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "dont save");

        // (The game statics follow the newest scene, so the second scene comes after the first is done.)
        // The restore puts exactly that one piece back, into the middle slot.
        using var g = new GameFixture(waitForDeal: false, store: WithSave(text));
        Assert.Equal(new[] { NextViewer.State.Null, NextViewer.State.Show, NextViewer.State.Null }, g.Game.Slots.Select(s => s.state));

        foreach (var state in new[] { MainState.State.Home, MainState.State.GameOver, MainState.State.Waiting })
        {
            // A new game for each state has a dealt tray that would be saved in play, so only the
            // state set below can prevent the write. The key is deleted first so that its mere
            // presence would reveal one.
            using var h = new GameFixture();
            h.Host.Store.DeleteKey("continuedata");
            MainState.state = state;
            h.Host.Pause();
            Assert.False(h.Host.Store.HasKey("continuedata"), $"paused in {state}");
        }
    }

    private static readonly Types[] Catalogue = PattemTable.Load().listPattemsInfor.Select(p => p.type).ToArray();

    [Fact]
    public void Any_valid_saved_game_comes_back_the_same_and_is_written_back_the_same()
    {
        // One slot in four is empty on average. A piece that never turns is given rotation 0, so
        // that the text written back can be compared letter by letter.
        var slot = Gen.Select(Gen.Int[0, Catalogue.Length - 1], Gen.Int[0, 3], Gen.Int[0, 3])
            .Select((t, r, empty) => empty == 0 ? "" : $"{Catalogue[t]}-{(NextViewer.NeverTurns(Catalogue[t]) ? 0 : r)}");
        // Trays with three empty slots are left out, because pausing with an empty tray writes
        // nothing and there would be no text to compare.
        Gen.Select(Gen.Int[0, 9].Array[81], Gen.Int[0, 99_999], slot.Array[3])
            .Where((_, _, slots) => slots.Any(s => s.Length > 0))
            .Sample((cells, score, slots) =>
            {
                var text = Saved(cells, score, slots[0], slots[1], slots[2]);
                using var f = new GameFixture(waitForDeal: false, store: WithSave(text));
                // Turns the board back into tokens, colour plus one or 0 for an empty cell, to
                // undo the shift made by the restore.
                for (int i = 0; i < 81; i++)
                    Assert.Equal(cells[i], f.Grid.grid[i / 9, i % 9] is CubeUnit b ? b.cubeColor + 1 : 0);
                Assert.Equal(score, f.Game.Header.scoreInt);
                f.Host.Pause();
                // A board on which no restored piece fits ends at once and leaves nothing to continue.
                bool over = MainState.state == MainState.State.Waiting;
                Assert.Equal(over ? "" : text, f.Host.Store.GetString("continuedata"));
                Assert.Equal(over ? 0 : 1, f.Host.Store.GetInt("continue"));
            }, iter: 25, threads: 1);
    }

    // Every third diagonal empty: no two empty cells touch side by side, so no piece of two blocks
    // side by side fits anywhere, and no row, column or box is full.
    private static int[] Diagonals()
    {
        // Row 0 becomes 0 2 3 0 5 6 0 8 9 and row 1 becomes 1 2 0 4 5 0 7 8 0. The tokens never
        // exceed 9, so the save stays readable.
        var t = new int[81];
        for (int i = 0; i < 81; i++)
            t[i] = (i / 9 + i % 9) % 3 == 0 ? 0 : 1 + i % 9;
        return t;
    }

    /// <summary>
    /// The CLASSIC row has a single piece between two empty slots, so the loss must be judged on
    /// the pieces present, not on a full tray.
    /// </summary>
    [Theory]
    [InlineData(GAMEMODE.SUDOKU, "O2-0", "O1-0", "L0-1")]
    [InlineData(GAMEMODE.CLASSIC, "", "I1-1", "")]
    [InlineData(GAMEMODE.SUDOKUPLUS, "T1-2", "Z0-0", "O2-0")]
    public void A_saved_game_in_which_no_piece_fits_ends_in_the_game_over_as_a_deal_would(GAMEMODE mode, string s0, string s1, string s2)
    {
        var text = Saved(Diagonals(), 1660, s0, s1, s2);
        using var f = new GameFixture(mode, waitForDeal: false, store: s =>
        {
            WithSave(text)(s);
            s.SetInt("best", 2000);
        });
        // The pieces are back, dimmed, and the game is over: nothing waits for a move that cannot come.
        Assert.All(f.Game.Slots.Where(s => s.state != NextViewer.State.Null), s => Assert.Equal(NextViewer.State.Hide, s.state));
        // The loss is settled during the start, but the state is only `Waiting`; `GameOver`
        // follows once time runs, which is why the test runs on until it arrives.
        Assert.Equal(MainState.State.Waiting, MainState.state);
        Assert.Equal(1, f.GameOverCalls);
        // A finished game is not continued at the next start.
        Assert.Equal(0, f.Host.Store.GetInt("continue"));
        Assert.Equal("", f.Host.Store.GetString("continuedata"));

        // The game-over screen comes as after a deal: the losing sound, the board grays, the score counts up.
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        // Gives the counting score time to reach its final 1660 before the text is read.
        f.Settle(2f);
        Assert.True(f.Game.Lost.Object.ActiveInHierarchy);
        Assert.Equal("1660", f.Game.Lost.scoreText.Text);
        Assert.Equal(1, f.PlayCount(TypeAudio.SoundLose));
        Assert.Contains(f.Grid.grid.Cast<CubeUnit?>(), b => b?.ID == CubeUnit.IdGray);
        // Pausing on the game-over screen must not bring the finished game back into the store.
        f.Host.Pause();
        Assert.Equal("", f.Host.Store.GetString("continuedata"));

        // Try again starts a fresh game on an empty board.
        f.Game.Lost.TryAgainButton();
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        f.Settle(2f);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
    }

    [Fact]
    public void Reset_keeps_the_state_for_the_first_game_and_sets_Ingame_for_every_later_one()
    {
        using var f = new GameFixture();
        // `Pause` serves as a value that `Reset(true)` has to replace, so an untouched state can
        // be told from one that was set.
        MainState.state = MainState.State.Pause;
        f.Game.Canvas.Reset(false);
        Assert.Equal(MainState.State.Pause, MainState.state);
        f.Game.Canvas.Reset(true);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void A_lost_game_clears_the_saved_game_flag()
    {
        using var f = new GameFixture(store: s => s.SetInt("continue", 1));
        // Set again because the start consumes the flag seeded above. The 0 read at the end can
        // then only come from the lost game.
        f.Host.Store.SetInt("continue", 1);
        f.Game.Lost.GameOver(true);
        Assert.Equal(0, f.Host.Store.GetInt("continue"));
        Assert.Equal(MainState.State.Waiting, MainState.state);
    }

    [Fact]
    public void Restart_from_the_pause_screen_clears_the_saved_game_and_deals_a_fresh_tray()
    {
        using var f = new GameFixture();
        // One block on the board, so that the count of 0 after the restart proves it was cleared.
        f.Put(4, 4);
        f.Host.Store.SetInt("continue", 1);
        f.Game.Pause.PauseGame();
        f.Host.RunSeconds(0.5f);
        f.Game.Pause.Restart();
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(0, f.Host.Store.GetInt("continue"));
        // 0.4 s after the restart the board is already empty but the tray is not yet dealt; by 1.6
        // s it is.
        Assert.False(Dealt(f));
        f.Host.RunSeconds(1.2f);
        Assert.True(Dealt(f));
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.False(f.Game.Pause.Object.ActiveSelf);
    }
}
