/*
 * Plays games to their end or abandons them, then checks what is left on screen, in the store and
 * in the block pool. Timing is measured on the engine's or fixture's clock while frames are
 * stepped one by one, so a state that lasts only a few frames is still seen. Save tests hand the
 * first fixture's store to a second one, which stands for the next start of the program. MainState
 * is reached through its type and not through a fixture, so its value has to be checked before
 * another game is built.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>What the player sees at the end of a game and after starting again.</summary>
public class EndAndRestartOnScreenTests
{
    /// <summary>
    /// Where a block waiting in the pool must lie, far below the board; the leftover check compares
    /// each pooled block with it.
    /// </summary>
    private static readonly Vector2 Parked = new(0f, -100f);

    public static TheoryData<string> Endings => new() { "the game-over screen told directly", "the tray finding nothing that fits after a drop" };

    // Two free cells in every row and column, never side by side: a single block fills one and
    // completes nothing, and a square fits nowhere.
    private static bool FreeCell(int r, int c) => c == 2 * r % 9 || c == (2 * r + 4) % 9;

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_lost_board_turns_gray_after_one_second_and_is_all_gray_before_the_screen_shows(string ending)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // The wording of the ending also selects the route, so a changed text in Endings must
        // still begin with "the tray" to reach this branch.
        bool byTray = ending.StartsWith("the tray", StringComparison.Ordinal);
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (!byTray || !FreeCell(r, c))
                    f.Put(r, c, color: (r + c) % 9);
        if (byTray)
        {
            // Row 0 is free at columns 0 and 4. The single block fills (0, 0), column 4 keeps the
            // row incomplete, and the two squares left in the tray fit nowhere, so the drop itself
            // ends the game.
            f.Deal((Types.O0, 0), (Types.O1, 0), (Types.O1, 0));
            f.DragAndDrop(0, 0, 0);
            Assert.True(f.Filled(0, 0), $"{ending}: the block did not land");
            Assert.True(f.GameOverCalls == 1, $"{ending}: {f.GameOverCalls} game-over calls after the drop");
        }
        else
        {
            f.Game.Lost.GameOver(true);
        }
        float start = f.Host.Engine.Clock.Time;
        // Taken after the drop, so the landed block is included; OfType skips the empty cells. The
        // same list is used for the checks once the screen shows.
        var blocks = f.Grid.grid.Cast<CubeUnit?>().OfType<CubeUnit>().ToList();
        while (f.Game.Lost.group.Alpha <= 0f)
        {
            float t = f.Host.Engine.Clock.Time - start;
            // Also bounds the loop, which would otherwise run forever if the screen stayed
            // transparent.
            Assert.True(t < 3f, $"{ending}: the game-over screen never showed");
            int gray = blocks.Count(b => b.ID == CubeUnit.IdGray);
            // The millisecond of slack absorbs rounding in the summed frame times, so a block
            // turning gray on the very frame of the one-second mark does not fail.
            if (t < 1f - 1e-3f)
                Assert.True(gray == 0, $"{ending}: {gray} blocks gray at {t:0.000} s, before the one-second wait");
            f.Host.Step();
        }
        // One second before the gray-out, 1.6 s for it to reach every block, then the screen.
        float shown = f.Host.Engine.Clock.Time - start;
        Assert.True(shown >= 2.6f - 1e-3f, $"{ending}: the game-over screen showed at {shown:0.000} s, before the gray-out's 2.6 s");
        Assert.All(blocks, b => Assert.Equal(CubeUnit.IdGray, b.ID));
        // Sprite 9 of the block sheet is the gray block.
        Assert.All(blocks, b => Assert.Same(f.Game.Colors.GetSpriteData(9), b.render.Sprite));
    }

    [Fact]
    public void Restart_after_the_game_was_saved_starts_afresh_and_the_abandoned_game_never_comes_back()
    {
        using var f = new GameFixture();
        f.Lay("#.#.#.#..", "##.......");
        f.Host.Pause();
        // Proves that a save existed, without which the 0 expected after the restart would show
        // nothing.
        Assert.Equal(1, f.Host.Store.GetInt("continue"));
        f.Host.Resume();

        f.Game.Pause.PauseGame();
        f.Settle();
        f.Game.Pause.Restart();
        f.Settle(1.5f);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(0, f.Host.Store.GetInt("continue"));
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));

        // Closed at once: the next start is a fresh game too.
        using var next = new GameFixture(memoryStore: f.Host.Store);
        Assert.Equal(0, next.Grid.CountBlocks());
        Assert.Equal(1, next.Game.Registry.screenCtr!.StartAnimCount);
    }

    [Fact]
    public void A_game_saved_while_the_pause_panel_is_open_comes_back()
    {
        using var f = new GameFixture();
        f.Lay("#.#.#.#..");
        f.Game.Pause.PauseGame();
        f.Settle();
        // Confirms that the save below is made from the paused state and not from normal play.
        Assert.Equal(MainState.State.Pause, MainState.state);
        f.Host.Pause();
        Assert.Equal(1, f.Host.Store.GetInt("continue"));

        // The board must be back as soon as the game is built, so the picture is compared without
        // waiting for a deal.
        using var next = new GameFixture(waitForDeal: false, memoryStore: f.Host.Store);
        Assert.Equal(f.Picture(), next.Picture());
    }

    public static TheoryData<string> Routes => new() { "restart from the pause screen", "try again after a lost game" };

    [Theory]
    [MemberData(nameof(Routes))]
    public void After_a_new_game_begins_no_dragged_piece_and_no_hint_is_left_on_screen(string route)
    {
        using var f = new GameFixture();
        f.Lay("#.#.#.#..");
        // A piece in the hand and a hint on the board when the game is left (a pick-up hides the hint, so it comes after).
        f.Press(0);
        f.Host.RunSeconds(0.3f);
        // The pointer is never released, so the piece is still in the plane's list when the game
        // is left.
        f.HoldFirstBlockAt(4f, 5f);
        Assert.NotEmpty(f.Plane.listBlock);
        f.Game.Help.ShowHelp(f.Slot(2).listBlock, new Vector2(1, 0));

        if (route.StartsWith("restart", StringComparison.Ordinal))
        {
            f.Game.Pause.PauseGame();
            f.Settle();
            f.Game.Pause.Restart();
        }
        else
        {
            f.Game.Lost.GameOver(true);
            f.RunUntil(() => MainState.state == MainState.State.GameOver);
            f.Game.Lost.TryAgainButton();
        }
        // The count below relies on a full tray: blocks are tallied only once all slots show their
        // new piece.
        f.RunUntil(() => f.Game.Slots.All(s => s.state == NextViewer.State.Show));
        f.Settle();

        Assert.True(f.Plane.listBlock.Count == 0, $"{route}: the dragged piece is still there");
        Assert.True(f.Game.Help.listBlockActive.Count == 0, $"{route}: hint blocks still listed");
        Assert.True(f.Game.Help.Object.Children.All(o => !o.ActiveSelf), $"{route}: a hint block is still shown");
        Assert.Equal(0, f.Grid.CountBlocks());
        // Every block that was ever made is in the new tray or parked out of sight in the pool.
        var creater = f.Game.Creater;
        int inTray = f.Game.Slots.Sum(s => s.listBlock.Count);
        // With the board already shown to be empty, a block can only be in the pool or in the
        // tray. If a dragged piece of three blocks were dropped without being returned, the
        // created count would exceed the sum by three.
        Assert.True(creater.CreatedCount == creater.listCube.Count + inTray, $"{route}: {creater.CreatedCount - creater.listCube.Count - inTray} blocks unaccounted for");
        Assert.All(creater.listCube, b => Assert.Equal(Parked, b.Position));
    }

    [Fact]
    public void The_game_over_buttons_pop_in_past_full_size_one_after_another_and_settle_at_it()
    {
        // With a page for more games and rate to lead to: without one they stay out.
        using var s = new ScreensFixture(store => store.SetString(StoreLinks.ProjectPageKey, "https://ninefold.test/"));
        // The array is in the order of appearance, since each button's time is compared with that
        // of the one before it.
        var buttons = new[] { s.Lost.playButton, s.Lost.moreButton, s.Lost.rateButton, s.Lost.soundButton };
        // The pop-in stretches the width alone, from a tenth; this is why only X is tracked below.
        Assert.All(buttons, b => Assert.Equal(new Vector3(0.1f, 1f, 1f), b.LocalScale));
        var shownAt = new float?[4];
        var largest = new float[4];
        float start = s.Now;
        s.Lost.GameOver(true);
        float? ready = null;
        // The last button pops in as the screen takes try again: watch it to the end of its 0.3 s.
        while (ready == null || s.Now - ready < 0.4f)
        {
            s.Host.Step();
            Assert.True(s.Now - start < 6f, "the screen never took try again");
            if (ready == null && MainState.state == MainState.State.GameOver)
                ready = s.Now;
            for (int i = 0; i < 4; i++)
            {
                if (!buttons[i].ActiveSelf)
                    continue;
                // Keeps the first frame on which the button was seen active; later frames leave it
                // alone.
                shownAt[i] ??= s.Now - start;
                largest[i] = MathF.Max(largest[i], buttons[i].LocalScale.X);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            // The peak may fall between two frames, so the lower bound is looser than the 1.3 the
            // scale must not pass.
            Assert.True(largest[i] > 1.2f && largest[i] <= 1.3f + 1e-3f, $"{buttons[i].Name} grew to {largest[i]}");
            Assert.Equal(Vector3.One, buttons[i].LocalScale);
            // Buttons follow each other by 0.05 s, but are seen only on whole frames: the
            // allowance of one and a half sixtieths accepts gaps from 0.049 to 0.075 s.
            if (i > 0)
                Assert.InRange(shownAt[i]!.Value - shownAt[i - 1]!.Value, 0.05f - 1e-3f, 0.05f + 1.5f / 60f);
        }
    }

    /// <summary>
    /// Rows with null check the mode the game starts in; the others switch while it runs, once into
    /// SUDOKU and once out of it, so the parts must both vanish and appear.
    /// </summary>
    [Theory]
    [InlineData(GAMEMODE.SUDOKU, null)]
    [InlineData(GAMEMODE.CLASSIC, null)]
    [InlineData(GAMEMODE.SUDOKUPLUS, null)]
    [InlineData(GAMEMODE.CLASSIC, GAMEMODE.SUDOKU)]
    [InlineData(GAMEMODE.SUDOKU, GAMEMODE.SUDOKUPLUS)]
    public void The_coin_counter_its_bonus_label_and_the_re_deal_button_each_show_only_outside_SUDOKU(GAMEMODE start, GAMEMODE? chosen)
    {
        using var f = new GameFixture(start);
        if (chosen is GAMEMODE mode)
        {
            f.Game.Modes.OnPlayMode(mode);
            f.Settle(1f);
        }
        // The mode chosen last decides: CLASSIC followed by SUDOKU expects all three parts hidden.
        bool shown = (chosen ?? start) != GAMEMODE.SUDOKU;
        var parts = new (string Name, bool Shown)[]
        {
            ("coin counter", f.Game.Coins.Counter.ActiveInHierarchy),
            ("bonus label", f.Game.Coins.PlusLabel.ActiveInHierarchy),
            ("re-deal button", f.Game.ReDeal.Object.ActiveInHierarchy),
        };
        Assert.All(parts, p => Assert.True(p.Shown == shown, $"{start} → {chosen}: the {p.Name} is {(p.Shown ? "shown" : "hidden")}"));
    }
}
