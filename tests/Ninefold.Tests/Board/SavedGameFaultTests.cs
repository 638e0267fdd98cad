/*
 * Starts whole game scenes from a prepared store and compares the restored board, score and tray,
 * and the text written back, with what the save said. A save is the flag "continue" plus the text
 * "continuedata": 81 cell tokens, each followed by a dash, then the score and three tray slots,
 * each led by a plus. The crash test uses a JsonFileStore in a temporary folder and reads its file
 * while the store is open; the other tests keep the store in memory. The second class watches the
 * on-screen note about a store that cannot write.
 */
using System.Text.Json.Nodes;
using Ninefold.Board;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Board;

/// <summary>The saved game through crashes and odd texts, in the whole game scene.</summary>
public sealed class SavedGameFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use a memory store never make the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Every token is followed by a dash, the last one included: 3, 0 becomes "3-0-".
    /// </summary>
    private static string Board(int[] tokens) => string.Concat(tokens.Select(t => t + "-"));

    private static string EmptyBoard => Board(new int[81]);

    private static Action<MemoryStore> WithSave(string text) => s =>
    {
        s.SetInt("continue", 1);
        s.SetString("continuedata", text);
    };

    /// <summary>The saved game a crash would leave once the writer is done: what the file holds, read without closing the store.</summary>
    private string TextOnDisk(JsonFileStore store)
    {
        // The file is written apart from the game's frames, so reading it before the store reports
        // its text flushed could show an older turn.
        Assert.True(store.Flushed(Poll.SafetyNet), "the store's last text did not reach the disk");
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, JsonFileStore.FileName)))!;
        Assert.Equal(1, root["ints"]!["continue"]!.GetValue<int>());
        return root["texts"]!["continuedata"]!.GetValue<string>();
    }

    /// <summary>
    /// Builds the text the save should hold from the live scene. Cell i is row i / 9, column i % 9,
    /// and its token is the colour plus one, which leaves 0 for an empty cell: colour 2 is written
    /// as 3. A slot in state Null becomes null, which leaves nothing between its pluses.
    /// </summary>
    private static string Expected(GameFixture f)
    {
        var cells = new int[81];
        for (int i = 0; i < 81; i++)
            cells[i] = f.Grid.grid[i / 9, i % 9] is CubeUnit b ? b.cubeColor + 1 : 0;
        var slots = f.Game.Slots.Select(s => s.state == NextViewer.State.Null ? (SavedGameText.Slot?)null : new SavedGameText.Slot(s.myType.ToString(), s.rotateTime)).ToArray();
        return new SavedGameText(cells, f.Game.Header.scoreInt, slots).Format();
    }

    [Fact]
    public void A_crash_after_any_turn_of_a_continued_game_loses_nothing_but_the_turn_in_flight()
    {
        // A restored game with a row nearly full, so that the turns clear and score as well.
        var tokens = new int[81];
        // Fills (0,0) to (0,7), so that a single block at (0,8) completes row 0.
        for (int c = 0; c < 8; c++)
            tokens[c] = 3;
        var text = $"{Board(tokens)}+40+O0-0+O0-0+O0-0";
        var store = new JsonFileStore(folder, new RecordingLog());
        WithSave(text)(store);
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        // Puts the save on disk before the game opens the store's contents.
        store.Flush();
        using var f = new GameFixture(waitForDeal: false, memoryStore: store);
        // Between the restore and the first turn a crash keeps the game as it was restored.
        Assert.Equal(text, TextOnDisk(store));

        // Slot, row and column of each drop. The first completes row 0, the others complete
        // nothing, and together they use each of the three slots once.
        var turns = new[] { (0, 0, 8), (1, 4, 4), (2, 6, 6) };
        foreach (var (slot, row, col) in turns)
        {
            f.DragAndDrop(slot, row, col);
            // The frame of the drop has ended and handed the store's text over: written, it holds the game after this turn.
            Assert.Equal(Expected(f), TextOnDisk(store));
        }
        // Three one-block drops on top of the restored 40 points: a total above 43 shows that the
        // clear scored as well.
        Assert.True(f.Game.Header.scoreInt > 40 + 3, "the first drop cleared the row");
        // The third drop emptied the tray; the new deal is in the saved game.
        Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        Assert.Contains("+" + f.Game.Slots[0].myType + "-", TextOnDisk(store));
        // Closes the store before Dispose deletes the folder it writes to.
        store.Dispose();
    }

    /// <summary>Records what reached the store's lasting storage, flush by flush.</summary>
    private sealed class SnapshotStore : MemoryStore
    {
        public readonly List<(int Continue, string Data)> Writes = new();

        /// <summary>
        /// Takes the values as they stand at the moment of the flush, so the list keeps the order
        /// in which states reached storage.
        /// </summary>
        protected override void Write() => Writes.Add((GetInt("continue"), GetString("continuedata")));
    }

    [Fact]
    public void The_restore_consumes_the_save_on_disk_before_it_rebuilds_the_game()
    {
        var text = EmptyBoard + "+5+L0-1++";
        var store = new SnapshotStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        WithSave(text)(store);
        using var f = new GameFixture(waitForDeal: false, memoryStore: store);
        // The save is already gone at the first flush, so a crash while rebuilding would not meet
        // the same text at the next start. The last flush holds it again, once the game stands.
        Assert.Equal((0, ""), store.Writes[0]);
        Assert.Equal((1, text), store.Writes[^1]);
        Assert.Equal(Types.L0, f.Slot(0).myType);
    }

    // name, saved text, what is written back at once
    public static TheoryData<string, string, string> OddSaves => new()
    {
        { "a huge rotation count turns the piece its remainder of four", EmptyBoard + "+7+L0-999999999++T1-6", EmptyBoard + "+7+L0-3++T1-2" },
        { "a score past a billion", EmptyBoard + "+1000000000+O1-0++", EmptyBoard + "+1000000000+O1-0++" },
        { "the largest score", EmptyBoard + "+2147483647+O1-0++", EmptyBoard + "+2147483647+O1-0++" },
    };

    [Theory]
    [MemberData(nameof(OddSaves))]
    public void An_odd_save_the_reader_accepts_is_restored_and_written_back_as_applied(string name, string text, string written)
    {
        // Rotation counts come back as their remainder of four: 999999999 leaves 3 and 6 leaves 2.
        // The largest score, 2147483647, is the top of int and must come back unchanged.
        using var f = new GameFixture(waitForDeal: false, store: WithSave(text));
        Assert.Equal(written, f.Host.Store.GetString("continuedata"));
        Assert.Equal(1, f.Host.Store.GetInt("continue"));
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.DoesNotContain(f.Host.Log.Warnings, w => w.Contains("saved game"));
        // The smallest score among the cases is 7, so a score that wrapped to a negative number
        // would fail here.
        Assert.True(f.Game.Header.scoreInt >= 7, name);
    }

    [Fact]
    public void A_rotation_count_applies_as_its_remainder_so_the_piece_looks_as_after_that_many_turns()
    {
        (int R, int C)[] shape;
        // One turn gives the shape to compare with. 999999997 leaves a remainder of 1, so the
        // second game must show the same block offsets.
        using (var once = new GameFixture(waitForDeal: false, store: WithSave(EmptyBoard + "+0+L0-1++")))
            shape = GameFixture.Offsets(once.Slot(0).listBlock);
        using var many = new GameFixture(waitForDeal: false, store: WithSave(EmptyBoard + "+0+L0-999999997++"));
        Assert.Equal(shape, GameFixture.Offsets(many.Slot(0).listBlock));
        Assert.Equal(1, many.Slot(0).rotateTime);
    }

    [Theory]
    [InlineData(GAMEMODE.SUDOKU)]
    [InlineData(GAMEMODE.CLASSIC)]
    [InlineData(GAMEMODE.SUDOKUPLUS)]
    public void A_save_with_an_empty_tray_keeps_its_board_and_score_and_deals_a_fresh_tray(GAMEMODE mode)
    {
        var tokens = new int[81];
        // Cell 40 is (4,4), and token 5 is colour 4.
        tokens[40] = 5;
        using var f = new GameFixture(mode, waitForDeal: false, store: WithSave(Board(tokens) + "+250+++"));
        Assert.Equal(1, f.Grid.CountBlocks());
        Assert.Equal(250, f.Game.Header.scoreInt);
        Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        Assert.Equal(MainState.State.Ingame, MainState.state);
        // The game is playable: a piece goes onto the board.
        var before = f.Grid.CountBlocks();
        f.Settle();
        // Replaces the random deal with a known one-block piece, so the drop on the free cell
        // (0,0) adds exactly one block and clears nothing.
        f.Deal((Types.O0, 0));
        f.DragAndDrop(0, 0, 0);
        Assert.Equal(before + 1, f.Grid.CountBlocks());
        Assert.Equal(Expected(f), f.Host.Store.GetString("continuedata"));
    }

    [Fact]
    public void A_shape_the_catalogue_lacks_becomes_O0_with_a_warning_and_the_rest_is_restored()
    {
        var tokens = new int[81];
        // Tokens 0 and 80 are the opposite corners (0,0) and (8,8), so a shifted or shortened
        // board would show in the text compared at the end.
        tokens[0] = 4;
        tokens[80] = 9;
        using var f = new GameFixture(waitForDeal: false, store: WithSave(Board(tokens) + "+321+Hexa-2+T1-1+"));
        Assert.Equal(2, f.Grid.CountBlocks());
        Assert.Equal(321, f.Game.Header.scoreInt);
        // The unknown shape's rotation goes with it: "Hexa-2" is restored, and later written back,
        // as O0 with rotation 0.
        Assert.Equal((Types.O0, 0, NextViewer.State.Show), (f.Slot(0).myType, f.Slot(0).rotateTime, f.Slot(0).state));
        Assert.Equal((Types.T1, 1), (f.Slot(1).myType, f.Slot(1).rotateTime));
        Assert.Equal(NextViewer.State.Null, f.Slot(2).state);
        var warning = Assert.Single(f.Host.Log.Warnings);
        Assert.Contains("\"Hexa\"", warning);
        Assert.Equal(Board(tokens) + "+321+O0-0+T1-1+", f.Host.Store.GetString("continuedata"));
    }
}

/// <summary>
/// Switches a store's problem on and off under a running game and reads the note's text after each
/// change.
/// </summary>
public sealed class SaveProblemNoteTests
{
    /// <summary>
    /// Lets the test change WriteProblem at will; null means that writing works.
    /// </summary>
    private sealed class FlakyStore : MemoryStore
    {
        public string? Problem;
        public override string? WriteProblem => Problem;
    }

    [Fact]
    public void The_player_is_told_once_while_progress_cannot_be_saved_and_briefly_when_it_can_again()
    {
        var store = new FlakyStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        using var f = new GameFixture(memoryStore: store);
        var note = GameFixture.Find(f.Game.Canvas.Object, "SaveProblem")!.GetComponent<UiText>()!;
        Assert.Equal("", note.Text);

        store.Problem = "the disk is full";
        f.Host.Step();
        Assert.Equal("Progress can't be saved: the disk is full", note.Text);
        // The warning has no time limit: it stays for as long as the problem does.
        f.Host.RunSeconds(20f);
        Assert.Equal("Progress can't be saved: the disk is full", note.Text);

        store.Problem = null;
        f.Host.Step();
        Assert.Equal("Progress is saved again.", note.Text);
        // The good news lasts about four seconds: still there after 3.9, gone after 0.2 more.
        f.Host.RunSeconds(3.9f);
        Assert.Equal("Progress is saved again.", note.Text);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("", note.Text);
    }
}
