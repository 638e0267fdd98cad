/*
 * Checks what the tray holds after a deal, a SUDOKUPLUS refill or a rewarded deal, on boards from
 * empty to full. Most tests empty the tray, call one of its dealing methods directly and compare
 * each slot's state with the grid's own answer on whether the piece fits: Show if it does, Hide if
 * not. Reseeding dealRandom and filling the board through Crowd make each round repeatable.
 * Minimum counts at the end of the long loops prove that the rare cases, such as dimmed pieces and
 * redraws, did come up.
 */
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

public class DealTests
{
    [Fact]
    public void The_first_tray_is_dealt_0_7_s_after_the_start_in_the_current_mode()
    {
        // The fixture must not run ahead to the first deal here; the two waits, 0.6 s and then
        // 0.75 s in total, close in on the 0.7 s from both sides.
        using var f = new GameFixture(waitForDeal: false);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.True(f.Game.Header.Object.ActiveSelf);
        f.Host.RunSeconds(0.6f);
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Null, s.state));
        f.Host.RunSeconds(0.15f);
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
        Assert.All(f.Game.Slots, s => Assert.NotEmpty(s.listBlock));
    }

    /// <summary>A board with about the given share of cells taken, drawn from the seed.</summary>
    private static void Crowd(GameFixture f, int seed, double share)
    {
        // A generator of its own, so filling the board takes nothing from the tray's random
        // sequence. Each cell is decided separately: a share of 0.45 gives about 36 of the 81
        // cells, not exactly that many.
        var random = new Random(seed);
        f.Grid.SetAllBlock();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (random.NextDouble() < share)
                    f.Put(r, c);
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC)]
    [InlineData(GAMEMODE.SUDOKU)]
    public void A_deal_always_holds_a_piece_that_fits_never_three_O2_dims_the_rest_and_turns_every_slot_every_way(GAMEMODE mode)
    {
        using var f = new GameFixture(mode);
        int dimmed = 0, twoO2 = 0, deals = 0, attempts = 0;
        var turns = new int[3, 4];
        for (int seed = 1; seed <= 300; seed++)
        {
            f.Game.Tray.dealRandom.Reseed(seed);
            // The share runs from 0.45 to 0.85 in five steps: seed 5 gives 0.45, seed 1 gives 0.55
            // and seed 4 gives 0.85.
            Crowd(f, seed, 0.45 + 0.4 * (seed % 5) / 4.0);
            // Late in a game the big pieces, O2 among them, come often.
            f.Game.Header.scoreInt = seed % 2 == 0 ? 0 : 6000;
            f.Game.Tray.SetAllBlock();
            f.Game.Tray.GetNewPattems();
            f.Host.Step();
            attempts += f.Game.Tray.LastDealAttempts;
            // A deal that used up its draws need not hold a piece that fits, so it is left out of
            // the rules below; the minimum of 280 deals keeps such cases few.
            if (f.Game.Tray.LastDealAttempts == NextViewerControl.maxDealAttempts)
                continue;
            deals++;
            var tray = f.Game.Tray;
            Assert.True(tray.listView.Any(s => !f.Grid.InvalidPlacePattem(s.listBlock)), $"seed {seed}: nothing fits\n{f.Picture()}");
            Assert.True(NextViewerControl.NumberPattemO2(tray.type0, tray.type1, tray.type2) <= 2, $"seed {seed}: three O2");
            foreach (var slot in tray.listView)
            {
                var expected = f.Grid.InvalidPlacePattem(slot.listBlock) ? NextViewer.State.Hide : NextViewer.State.Show;
                Assert.True(expected == slot.state, $"seed {seed}, slot {slot.index}: {slot.state}");
                Assert.Equal(new[] { tray.type0, tray.type1, tray.type2 }[slot.index], slot.myType);
                turns[slot.index, slot.rotateTime]++;
            }
            // The lists a draw is built in must be empty once its blocks belong to the slots, or
            // the next draw would start with leftovers.
            Assert.Empty(tray.listUnit0);
            Assert.Empty(tray.listUnit1);
            Assert.Empty(tray.listUnit2);
            // Counts deals with at least one dimmed piece, not the dimmed pieces themselves.
            if (tray.listView.Any(s => s.state == NextViewer.State.Hide)) dimmed++;
            if (NextViewerControl.NumberPattemO2(tray.type0, tray.type1, tray.type2) == 2) twoO2++;
        }
        // The boards were crowded enough to dim pieces and to need redraws, and two O2 are let through.
        Assert.True(deals >= 280, $"{deals} deals accepted");
        Assert.True(dimmed >= 50, $"{dimmed} deals with a dimmed piece");
        Assert.True(attempts > deals + 100, $"{attempts} draws for {deals} deals");
        Assert.True(twoO2 >= 1, "no deal with two O2");
        AssertEverySlotDealtInEveryTurn(turns);
        // Rejected draws go back to the pool: what exists is what the board and the tray hold.
        Assert.True(f.Game.Creater.CreatedCount <= 81 + 27 + 9, $"{f.Game.Creater.CreatedCount} blocks made");
    }

    /// <summary>Each slot's pieces came in each of the four quarter turns, at least twenty times each.</summary>
    private static void AssertEverySlotDealtInEveryTurn(int[,] turns)
    {
        // With an even spread, the 280 or more deals give about 70 for each turn of a slot, and
        // the 600 refills about 50, so twenty leaves room for chance but catches a turn that
        // hardly comes up.
        for (int slot = 0; slot < 3; slot++)
        {
            var counts = Enumerable.Range(0, 4).Select(t => turns[slot, t]).ToArray();
            Assert.True(counts.All(n => n >= 20), $"slot {slot} dealt turned 0/1/2/3 times: {string.Join("/", counts)}");
        }
    }

    [Fact]
    public void The_SUDOKUPLUS_refill_turns_the_piece_of_each_emptied_slot_every_way()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKUPLUS);
        var turns = new int[3, 4];
        for (int refill = 0; refill < 600; refill++)
        {
            // Emptied the way a drop empties it.
            var slot = f.Slot(refill % 3);
            // Both steps are needed to match a drop: the blocks leave the slot, and the Null state
            // marks it as the one to refill.
            slot.SetAllBlock();
            slot.state = NextViewer.State.Null;
            f.Game.Tray.GetNewPattems();
            Assert.True(NextViewer.State.Null != slot.state, $"refill {refill}: slot {slot.index} stayed empty");
            turns[slot.index, slot.rotateTime]++;
        }
        AssertEverySlotDealtInEveryTurn(turns);
    }

    [Fact]
    public void The_SUDOKUPLUS_refill_dims_at_once_each_new_piece_that_fits_nowhere()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKUPLUS);
        int dimmed = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            f.Game.Tray.dealRandom.Reseed(seed);
            // Shares of 0.6, 0.725 and 0.85 in turn. No piece is required to fit here, unlike
            // after a full deal; only the dimming has to agree with the board.
            Crowd(f, seed, 0.6 + 0.25 * (seed % 3) / 2.0);
            f.Game.Tray.SetAllBlock();
            f.Game.Tray.GetNewPattemsSudokuPlus();
            foreach (var slot in f.Game.Tray.listView)
            {
                var expected = f.Grid.InvalidPlacePattem(slot.listBlock) ? NextViewer.State.Hide : NextViewer.State.Show;
                Assert.True(expected == slot.state, $"seed {seed}, slot {slot.index}: {slot.state}\n{f.Picture()}");
                if (slot.state == NextViewer.State.Hide) dimmed++;
            }
        }
        Assert.True(dimmed >= 20, $"{dimmed} pieces dimmed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deal_on_a_board_where_nothing_can_fit_gives_up_after_its_limit_and_ends_the_game(bool rewarded)
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        // With all 81 cells taken even a single block is refused, so each draw is rejected until
        // the limit.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                f.Put(r, c);
        f.Game.Tray.SetAllBlock();
        if (rewarded)
            f.Game.Tray.GetNewPattemsForRewardedVideo();
        else
            f.Game.Tray.GetNewPattems();

        Assert.Equal(NextViewerControl.maxDealAttempts, f.Game.Tray.LastDealAttempts);
        // The last draw stays in the tray although it was rejected: the slots hold blocks, all
        // dimmed, and the game over is reported once.
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Hide, s.state));
        Assert.All(f.Game.Slots, s => Assert.NotEmpty(s.listBlock));
        Assert.Equal(1, f.GameOverCalls);
        Assert.Contains(f.Host.Log.Warnings, w => w.Contains("No deal of the tray was accepted"));
        Assert.True(f.Game.Creater.CreatedCount <= 81 + 27 + 9, $"{f.Game.Creater.CreatedCount} blocks made");
    }

    [Fact]
    public void The_rewarded_deal_gives_three_of_the_first_catalogue_shape()
    {
        using var f = new GameFixture();
        f.Game.Tray.ReSetNewPattemsForRewardedVideo();
        // Read from the table in use, so the test holds whichever shape the catalogue puts first.
        var first = f.Game.Tray.pattemTableObj.GetType0();
        Assert.All(f.Game.Slots, s => Assert.Equal(first, s.myType));
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
    }

    [Fact]
    public void SUDOKUPLUS_refills_only_the_emptied_slot_and_keeps_the_others_as_they_were()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKUPLUS);
        var keep0 = f.Slot(0).listBlock.ToArray();
        var keep2 = f.Slot(2).listBlock.ToArray();
        // Positions are joined into a string because a tuple compares a list by reference, which
        // would tell nothing about moved blocks.
        var look0 = (f.Slot(0).myType, f.Slot(0).rotateTime, keep0[0].cubeColor, Positions(keep0));
        var look2 = (f.Slot(2).myType, f.Slot(2).rotateTime, keep2[0].cubeColor, Positions(keep2));
        f.DragAndDrop(1, 4, 4);
        // If the drop had been refused, the old piece would still be in slot 1 and the checks
        // below would pass without a refill.
        Assert.True(f.Grid.CountBlocks() > 0, "the middle piece was not placed");

        Assert.Equal(NextViewer.State.Show, f.Slot(1).state);
        // Emptied by the drop, so blocks in it now are the refill's.
        Assert.NotEmpty(f.Slot(1).listBlock);
        f.Settle();
        // Checked after settling, when movement is over: the new blocks must rest within 2 units
        // of their own slot.
        Assert.All(f.Slot(1).listBlock, b => Assert.True((b.Position - f.Slot(1).Pos).Length() < 2f, $"{b.Position}"));
        Assert.Equal(keep0, f.Slot(0).listBlock.ToArray());
        Assert.Equal(keep2, f.Slot(2).listBlock.ToArray());
        Assert.Equal(look0, (f.Slot(0).myType, f.Slot(0).rotateTime, keep0[0].cubeColor, Positions(keep0)));
        Assert.Equal(look2, (f.Slot(2).myType, f.Slot(2).rotateTime, keep2[0].cubeColor, Positions(keep2)));
    }

    private static string Positions(IEnumerable<CubeUnit> blocks) => string.Join(";", blocks.Select(b => b.Position));

    /// <summary>
    /// The division is whole and drops the remainder: 4 / 5 is 0, 5 / 2 is 2 and 1234 / 5 is 246.
    /// The same score is passed in different modes to show that only the mode changes the divisor.
    /// </summary>
    [Theory]
    [InlineData(0, GAMEMODE.SUDOKU, 0)]
    [InlineData(4, GAMEMODE.CLASSIC, 0)]
    [InlineData(5, GAMEMODE.CLASSIC, 1)]
    [InlineData(4, GAMEMODE.SUDOKUPLUS, 2)]
    [InlineData(5, GAMEMODE.SUDOKUPLUS, 2)]
    [InlineData(1234, GAMEMODE.SUDOKU, 246)]
    [InlineData(1234, GAMEMODE.SUDOKUPLUS, 617)]
    public void The_shape_draw_is_given_the_score_over_5_or_over_2_in_SUDOKUPLUS(int score, GAMEMODE mode, int level) =>
        Assert.Equal(level, NextViewerControl.LevelInput(score, refillsEmptySlots: mode == GAMEMODE.SUDOKUPLUS));
}
