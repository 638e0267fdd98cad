/*
 * Checks the rules by which a tray of three pieces is drawn, redrawn and accepted, mostly by
 * making the random draw lean heavily towards chosen shapes. A test swaps in a shape table built
 * by Table or fills the board, empties the tray with SetAllBlock, calls GetNewPattems and reads
 * the slots through Dealt. LastDealAttempts tells how many draws the last deal took, which shows
 * that the redraw under test really happened.
 */
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>The deal's rules counted from what lands in the slots, with shape tables made for each rule.</summary>
public class DealRulesTests
{
    /// <summary>The shipped catalogue with the given shapes moved to its front, and the given levels.</summary>
    private static PattemTableObj Table(Types[] first, params LevelData[] levels)
    {
        // A level's rates go by position in the catalogue, so the shapes a test wants to weigh
        // must stand first; the others follow without a rate. Single throws unless the catalogue
        // holds a wanted shape exactly once.
        var shipped = PattemTable.Load().listPattemsInfor;
        var ordered = first.Select(t => shipped.Single(p => p.type == t)).Concat(shipped.Where(p => !first.Contains(p.type))).ToArray();
        return new PattemTableObj(ordered, levels);
    }

    private static Types[] Dealt(GameFixture f) => f.Game.Slots.Select(s => s.myType).ToArray();

    [Theory]
    [InlineData(GAMEMODE.CLASSIC)]
    [InlineData(GAMEMODE.SUDOKU)]
    public void A_deal_of_three_O2_is_drawn_again_and_two_are_kept(GAMEMODE mode)
    {
        using var f = new GameFixture(mode);
        // Half O2, half single blocks: an eighth of all draws are three O2.
        f.Game.Tray.pattemTableObj = Table(new[] { Types.O0, Types.O2 }, new LevelData(Level.Level_1, int.MaxValue, new[] { 50, 50 }));
        int twoO2 = 0, attempts = 0;
        const int deals = 200;
        for (int i = 0; i < deals; i++)
        {
            f.Game.Tray.SetAllBlock();
            f.Game.Tray.GetNewPattems();
            attempts += f.Game.Tray.LastDealAttempts;
            int o2 = Dealt(f).Count(t => t == Types.O2);
            Assert.True(o2 < 3, $"deal {i}: three O2");
            Assert.True(f.Game.Tray.LastDealAttempts < NextViewerControl.maxDealAttempts, $"deal {i} gave up on an empty board");
            if (o2 == 2) twoO2++;
        }
        // Accepted deals hold two O2 in 3 of 7 cases, about 86 of 200, and one redraw in eight
        // draws makes about 229 draws in all. The bounds of 40 and 210 lie well below, so chance
        // does not fail the test.
        Assert.True(twoO2 >= 40, $"only {twoO2} deals with two O2");
        Assert.True(attempts >= deals + 10, $"{attempts} draws for {deals} deals: three O2 were never drawn");
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC, 499, Types.O0)]
    [InlineData(GAMEMODE.CLASSIC, 500, Types.I0)]
    [InlineData(GAMEMODE.SUDOKU, 499, Types.O0)]
    [InlineData(GAMEMODE.SUDOKU, 500, Types.I0)]
    [InlineData(GAMEMODE.SUDOKUPLUS, 199, Types.O0)]
    [InlineData(GAMEMODE.SUDOKUPLUS, 200, Types.I0)]
    [InlineData(GAMEMODE.SUDOKUPLUS, 499, Types.I0)]
    public void The_deal_picks_its_level_from_the_score_over_5_and_the_SUDOKUPLUS_refill_from_the_score_over_2(GAMEMODE mode, int score, Types expected)
    {
        using var f = new GameFixture(mode);
        // Below 100 only single blocks; from 100 on bars of two (the first position keeps one draw value in 100 000).
        f.Game.Tray.pattemTableObj = Table(new[] { Types.O0, Types.I0 },
            new LevelData(Level.Level_1, 100, new[] { 1 }),
            new LevelData(Level.Level_2, int.MaxValue, new[] { 0, 100_000 }));
        // The division drops the remainder: 499 / 5 is 99, still below 100, and 500 / 5 is 100,
        // the second level. SUDOKUPLUS with 499 gives 249, so that case would fail if it divided
        // by 5.
        f.Game.Header.scoreInt = score;
        f.Game.Tray.SetAllBlock();
        f.Game.Tray.GetNewPattems();
        Assert.Equal(new[] { expected, expected, expected }, Dealt(f));
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC)]
    [InlineData(GAMEMODE.SUDOKU)]
    public void On_a_board_with_one_free_cell_every_deal_holds_a_single_block_and_none_gives_up(GAMEMODE mode)
    {
        using var f = new GameFixture(mode);
        int attempts = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            // Moves the free cell with the seed: seed 1 gives (7, 4), seed 2 gives (5, 8), and the
            // cells repeat after nine seeds.
            var hole = ((seed * 7) % 9, (seed * 4) % 9);
            f.Grid.SetAllBlock();
            // Only one cell is free; the full lines elsewhere stay, since nothing clears without a drop.
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    if ((r, c) != hole)
                        f.Put(r, c);
            f.Game.Tray.dealRandom.Reseed(seed);
            f.Game.Tray.SetAllBlock();
            f.Game.Tray.GetNewPattems();
            attempts += f.Game.Tray.LastDealAttempts;
            Assert.True(f.Game.Tray.LastDealAttempts < NextViewerControl.maxDealAttempts, $"seed {seed}: the deal gave up");
            Assert.True(Dealt(f).Contains(Types.O0), $"seed {seed}: nothing that fits was dealt: {string.Join(" ", Dealt(f))}");
            foreach (var slot in f.Game.Slots)
                Assert.True((slot.myType == Types.O0 ? NextViewer.State.Show : NextViewer.State.Hide) == slot.state, $"seed {seed}: slot {slot.index} {slot.myType} is {slot.state}");
            // The fixture is shared by all the seeds, so this covers the deals so far: one piece
            // that fits keeps the game going though the other slots may be dimmed.
            Assert.Equal(0, f.GameOverCalls);
        }
        Assert.True(attempts > 30 * 2, $"{attempts} draws for 30 deals: the single block came too easily to test the redraw");
    }
}
