/*
 * Checks how the play mode is loaded, chosen, stored and applied to the game. Most tests run a
 * full GameFixture over a memory store and act through GameModeDemo or by tapping its panel. The
 * mode in force is the static PlayModeState.CURRENT_MODE: it is loaded from the store on the first
 * step, changed as soon as a choice is accepted, and written back only when the application is
 * paused. A choice also restarts the game, so the tests let the host settle before they look at
 * the new board.
 */
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class ModeTests
{
    /// <summary>
    /// A null mode leaves the key out altogether, which is not the same as storing an empty text;
    /// the start-up test checks both.
    /// </summary>
    private static MemoryStore Stored(string? mode)
    {
        var memory = new MemoryStore();
        memory.SetInt("timeplay", 1);
        if (mode != null)
            memory.SetString(GameModeDemo.ModeKey, mode);
        return memory;
    }

    /// <summary>
    /// True only when the counter, its plus label and the re-deal button all show; one hidden part
    /// is enough for false.
    /// </summary>
    private static bool CoinsShown(GameFixture f) =>
        f.Game.Coins.Counter.ActiveInHierarchy && f.Game.Coins.PlusLabel.ActiveInHierarchy && f.Game.ReDeal.Object.ActiveSelf;

    /// <summary>
    /// Neighbouring boxes differ in colour when the 3 by 3 pattern is drawn and match in the plain
    /// CLASSIC background.
    /// </summary>
    private static bool BoxesShown(GameFixture f) => f.Game.Background.BoxColour(0, 0) != f.Game.Background.BoxColour(0, 1);

    // The stored text as the start-up finds it (null: a fresh install), and the mode it gives. Only
    // the exact names of the two other modes choose them.
    [Theory]
    [InlineData(null, GAMEMODE.SUDOKU)]
    [InlineData("", GAMEMODE.SUDOKU)]
    [InlineData("SUDOKU", GAMEMODE.SUDOKU)]
    [InlineData("CLASSIC", GAMEMODE.CLASSIC)]
    [InlineData("classic", GAMEMODE.SUDOKU)]
    [InlineData("Classic", GAMEMODE.SUDOKU)]
    [InlineData("CLASSIC ", GAMEMODE.SUDOKU)]
    [InlineData("SUDOKUPLUS", GAMEMODE.SUDOKUPLUS)]
    [InlineData("SudokuPlus", GAMEMODE.SUDOKU)]
    [InlineData("SUDOKU PLUS", GAMEMODE.SUDOKU)]
    public void The_start_up_loads_the_stored_mode_with_its_background_and_coins(string? stored, GAMEMODE expected)
    {
        using var f = new GameFixture(memoryStore: Stored(stored));
        Assert.Equal(expected, PlayModeState.CURRENT_MODE);
        Assert.Equal(expected != GAMEMODE.CLASSIC, BoxesShown(f));
        Assert.Equal(expected != GAMEMODE.SUDOKU, CoinsShown(f));
        // Reading it stores nothing.
        Assert.Equal(stored, f.Host.Store.HasKey(GameModeDemo.ModeKey) ? f.Host.Store.GetString(GameModeDemo.ModeKey) : null);
    }

    [Fact]
    public void The_mode_is_stored_when_the_application_is_paused_and_not_when_it_is_chosen()
    {
        using var f = new GameFixture(memoryStore: Stored("CLASSIC"));
        f.Game.Modes.PlaySudokuPlus();
        // Long enough for the restart to finish, which shows that neither the choice nor the new
        // game writes the mode.
        f.Settle(2f);
        Assert.Equal(GAMEMODE.SUDOKUPLUS, PlayModeState.CURRENT_MODE);
        Assert.Equal("CLASSIC", f.Host.Store.GetString(GameModeDemo.ModeKey));
        // Coming back to the application must not store the mode either; only leaving it does.
        f.Host.Resume();
        Assert.Equal("CLASSIC", f.Host.Store.GetString(GameModeDemo.ModeKey));

        // The program killed now, without a pause: the next start has the older mode.
        using var killed = new GameFixture(memoryStore: f.Host.Store);
        // The second fixture shares the first one's store, so it starts from CLASSIC although
        // SUDOKUPLUS was the mode last played.
        Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
        killed.Game.Modes.PlaySudokuPlus();
        // No frame runs between the choice and the pause, so the mode must already be changed for
        // the pause to store it.
        killed.Host.Pause();
        Assert.Equal("SUDOKUPLUS", killed.Host.Store.GetString(GameModeDemo.ModeKey));
    }

    [Fact]
    public void A_pause_before_the_mode_is_loaded_does_not_store_the_start_value_over_it()
    {
        var host = new HeadlessHost(store: Stored("CLASSIC"));
        using var scope = host.Engine.Enter();
        // Built but not stepped, so the stored mode has not been read yet; the step after the
        // pause is what loads it.
        GameScene.Build(host.Engine);
        host.Pause();
        Assert.Equal("CLASSIC", host.Store.GetString(GameModeDemo.ModeKey));
        host.Step();
        Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
    }

    // From a SUDOKU game in progress, through the pause panel's modes button and a mode card: the
    // new game runs by the new mode's rules from its first turn. A full box clears except in
    // CLASSIC; in SUDOKUPLUS the emptied slot is refilled at once.
    [Theory]
    [InlineData("CLASSICCard", GAMEMODE.CLASSIC)]
    [InlineData("SUDOKUCard", GAMEMODE.SUDOKU)]
    [InlineData("SUDOKUPLUSCard", GAMEMODE.SUDOKUPLUS)]
    public void Choosing_a_mode_on_the_home_panel_starts_a_new_game_in_it(string card, GAMEMODE mode)
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        // A block and a score give the restart something to clear, and the points are what makes
        // the card ask before it leaves the game.
        f.Put(8, 8);
        f.Game.Header.UpScoreTxt(40);
        f.Game.Header.Pause();
        f.Settle();
        f.TapButton(f.Game.Pause.Object, "ModesButton");
        f.Settle();
        Assert.True(f.Game.HomePanel.ActiveInHierarchy);
        Assert.True(f.Game.Modes.HomePanelShowing);
        // The ring marks the mode being played.
        Assert.True(GameFixture.Find(f.Game.HomePanel, "SUDOKUCard")!.FindChild("Current")!.ActiveSelf);
        Assert.False(GameFixture.Find(f.Game.HomePanel, "CLASSICCard")!.FindChild("Current")!.ActiveSelf);

        f.TapButton(f.Game.HomePanel, card);
        // The game has points: it is given up once the player says so.
        Assert.True(f.Game.Question.IsShowing);
        f.TapButton(f.Game.Question.panel, "LeaveButton");
        // Checked before any settling: the mode, its background and its coins change with the
        // answer, while the board and panels need the restart to run.
        Assert.Equal(mode, PlayModeState.CURRENT_MODE);
        Assert.Equal(mode != GAMEMODE.CLASSIC, BoxesShown(f));
        Assert.Equal(mode != GAMEMODE.SUDOKU, CoinsShown(f));
        f.Settle(2f);
        Assert.False(f.Game.HomePanel.ActiveSelf);
        Assert.False(f.Game.Pause.group.Object.ActiveSelf);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Equal(0, f.Game.Header.scoreInt);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));

        // The first turn: a 2 by 2 that fills box (2, 0) and no row or column.
        f.Lay("###......", "#........", "#........", ".........", ".........", ".........", ".........", ".........", ".........");
        // Box (2, 0) covers rows 6 to 8 and columns 0 to 2. The layout fills row 8 and column 0 of
        // it, which leaves (7, 1), (7, 2), (6, 1) and (6, 2) for the 2 by 2 from slot 1, dropped
        // with its lower left at (6, 1).
        f.Deal((Types.O0, 0), (Types.O1, 0), (Types.O0, 0));
        f.DragAndDrop(1, 6, 1);
        // One cell from the layout and one from the dropped piece; both must be empty for the box
        // to count as cleared.
        bool boxCleared = !f.Filled(8, 0) && !f.Filled(6, 2);
        Assert.Equal(mode != GAMEMODE.CLASSIC, boxCleared);
        // The other two slots still hold pieces, so only the mode that refills at once has
        // something in slot 1 again.
        Assert.Equal(mode == GAMEMODE.SUDOKUPLUS, f.Slot(1).state != NextViewer.State.Null);
    }

    [Fact]
    public void The_home_panel_closes_back_to_the_pause_panel_and_a_second_choice_during_the_restart_is_ignored()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        f.Game.Header.Pause();
        f.Settle();
        f.Game.Modes.ShowHomePanel();
        f.Settle();
        f.TapButton(f.Game.HomePanel, "CloseButton");
        f.Settle();
        Assert.False(f.Game.HomePanel.ActiveSelf);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.True(f.Game.Pause.group.Object.ActiveSelf);
        Assert.Equal(GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);

        int resets = 0;
        // Attached only now, so the count covers the restart alone and not the opening and closing
        // of the panel.
        f.Game.Canvas.ResetDone += _ => resets++;
        f.Game.Modes.ShowHomePanel();
        f.Settle();
        f.Game.Modes.PlayClassicMode();
        // Follows the first choice with no frame between them. The restart is already under way,
        // so the mode stays CLASSIC and one reset is counted.
        f.Game.Modes.PlaySudokuPlus();
        f.Settle(2f);
        Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void Without_a_panel_or_a_background_the_mode_selector_still_switches_and_a_second_one_removes_itself()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        var first = f.Game.Modes;
        var copy = f.Host.Engine.CreateObject("AnotherGameModeDemo").AddComponent<GameModeDemo>();
        var wallet = f.Host.Engine.CreateObject("AnotherWallet").AddComponent<RewardedCoin>();
        // The newcomers need frames to notice that an instance exists and remove themselves; the
        // first ones stay in place.
        f.Host.Step(2);
        Assert.Same(first, GameModeDemo.Instance);
        Assert.Same(f.Game.Wallet, RewardedCoin.Instance);
        Assert.True(copy.Object.IsRemoved);
        Assert.True(wallet.Object.IsRemoved);

        // With its references gone, the selector must skip the panel, background and coin work
        // without throwing and still carry out the switch, which the last check confirms.
        first.homePanel = null;
        first.bgGrid = null;
        first.coinText = first.plusCoinText = first.rotateButton = null;
        first.ShowHomePanel();
        first.HideHomePanel();
        first.ShowOrHideSudokuCoins();
        first.OnPlayMode(GAMEMODE.CLASSIC);
        f.Settle(2f);
        Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
    }
}
