/*
 * Drops pieces on drawn boards and checks which blocks go, what the turn scores and where the
 * pop-up stands. The main test asks the grid to foresee the clear, runs the drag preview, makes
 * the drop, and compares the result with both the forecast and the case's own numbers. The other
 * tests cover many lines at once, the delay before blocks reach the pool, lines that were full
 * beforehand and the removal of part of the board. AssertNothingFull also serves the random board
 * test.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Board;

public class ClearingTests
{
    /// <summary>
    /// Boards are drawn with the last string as row 0. Points is the whole turn, while PopUpScore
    /// covers the lines only. A null PopUpScore means that no pop-up may appear, and a null PopUpAt
    /// leaves its position unchecked. Row and Col place the piece's first block.
    /// </summary>
    public sealed record Case(string Name, GAMEMODE Mode, string[] Board, (int, int)[] Piece, int Row, int Col,
        int Points, bool Collect, int? PopUpScore, int PopUpLines, Vector2? PopUpAt, string[] After, int Boxes = 0);

    /// <summary>
    /// Zero rows, not nine empty ones: the test takes this length as the sign to expect an empty
    /// board.
    /// </summary>
    private static readonly string[] Cleared = Array.Empty<string>();
    private const string E = ".........";

    /// <summary>
    /// Points add one per dropped block, 10 for one line or 30 for two, and 18 for a box. The
    /// four-block bar gives 4 + 10 = 14. The pop-up stands at the mean of the dropped blocks in the
    /// cleared lines, counted once per line: with columns 2 and 3 dropped into row 4, and column 2
    /// clearing as well, x is (2 + 2 + 3) / 3 = 7/3.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("nothing completed: the points are the blocks", GAMEMODE.SUDOKU,
            new[] { "#........" }, new[] { (0, 0), (0, 1) }, 4, 4, 2, false, null, 0, null,
            new[] { E, E, E, E, "....##...", E, E, E, "#........" }),
        new("a four-block bar completes row 0", GAMEMODE.CLASSIC,
            new[] { "#####...." }, new[] { (0, 0), (0, 1), (0, 2), (0, 3) }, 0, 5, 14, true, 10, 1, new Vector2(6.5f, 0), Cleared),
        new("row 4 and column 2 at once: the crossing block weighs twice", GAMEMODE.CLASSIC,
            new[] { "..#......", "..#......", "..#......", "..#......", "##..#####", "..#......", "..#......", "..#......", "..#......" },
            new[] { (0, 0), (0, 1) }, 4, 2, 32, true, 30, 2, new Vector2(7f / 3f, 4), Cleared),
        new("a row full only because a crossing column was cleared in the same drop", GAMEMODE.CLASSIC,
            new[] { "...#.....", "...#.....", "...#.....", "####.####", E, "...#.....", "...#.....", "...#.....", "...#....." },
            new[] { (0, 0), (1, 1) }, 4, 3, 32, true, 30, 2, new Vector2(3.5f, 4.5f), Cleared),
        new("SUDOKU: box (3,6) alone scores 18 and shows no pop-up", GAMEMODE.SUDOKU,
            new[] { E, E, E, "......###", "......###", "......##.", E, E, E },
            new[] { (0, 0) }, 3, 8, 19, true, null, 0, null, Cleared, Boxes: 1),
        new("CLASSIC: the same drop clears nothing", GAMEMODE.CLASSIC,
            new[] { E, E, E, "......###", "......###", "......##.", E, E, E },
            new[] { (0, 0) }, 3, 8, 1, false, null, 0, null,
            new[] { E, E, E, "......###", "......###", "......###", E, E, E }),
        new("SUDOKU: box (0,0) and row 1 together, each block removed once", GAMEMODE.SUDOKU,
            new[] { "###......", "##.######", "###......" },
            new[] { (0, 0) }, 1, 2, 10 + 1 + 18, true, 10, 1, new Vector2(2, 1), Cleared, Boxes: 1),
        // A box is full only with all three of its rows: a hole left in its first row or in its last keeps it.
        new("SUDOKU: box (0,0) keeps its blocks while (0,1) in its row 0 is empty", GAMEMODE.SUDOKU,
            new[] { "###......", "##.......", "#.#......" },
            new[] { (0, 0) }, 1, 2, 1, false, null, 0, null,
            new[] { "###......", "###......", "#.#......" }),
        new("SUDOKU: box (6,6) keeps its blocks while (8,7) in its row 8 is empty", GAMEMODE.SUDOKU,
            new[] { "......#.#", "......##.", "......###", E, E, E, E, E, E },
            new[] { (0, 0) }, 7, 8, 1, false, null, 0, null,
            new[] { "......#.#", "......###", "......###", E, E, E, E, E, E }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drop_clears_rows_columns_and_boxes_and_scores_the_turn(Case c)
    {
        using var f = new BoardFixture(c.Mode);
        f.Lay(c.Board);
        var piece = f.Piece(c.Piece);
        // Asked before the drop, as the simulator's players weigh a move, the board must foresee the drop exactly.
        var foreseen = f.Grid.FindClearsTest(piece, c.Row, c.Col);
        // Worked out before the drop, because Filled reads the live board. A cell stays if it is
        // filled or about to be, and the forecast does not empty it. To find the piece's cells the
        // drop is undone: for offsets (0, 0) and (1, 1) dropped at (4, 3), cell (5, 4) maps back
        // to (1, 1), which is in the piece.
        var staysBy = new bool[9, 9];
        for (int r = 0; r < 9; r++)
            for (int col = 0; col < 9; col++)
                staysBy[r, col] = (f.Filled(r, col) || c.Piece.Contains((r - c.Row + c.Piece[0].Item1, col - c.Col + c.Piece[0].Item2))) && !foreseen.Empties(r, col);
        // Held there first, as a drag does: the preview lights what the drop will clear.
        f.Grid.TurnOffAllFillLine();
        // Rows and columns are previewed by one call and boxes by the other, both before the drop
        // changes the grid.
        f.Grid.CheckGridFillTest(piece, c.Row, c.Col);
        f.Grid.CheckGrid3x3FillTest(piece, c.Row, c.Col);
        var (collect, _) = f.Drop(piece, c.Row, c.Col);
        // The next drag's preview starts from nothing lit: the cleared lines are not lit again.
        if (c.PopUpLines > 0)
            Assert.True(f.Grid.listFill.Count == 0, $"{c.Name}: {f.Grid.listFill.Count} cells still listed to light up after the clear");
        // Single also fails if the turn reports its score twice or not at all.
        Assert.True(c.Points == f.Scores.Single(), $"{c.Name}: points {f.Scores.Single()}");
        Assert.True((c.PopUpLines, c.Boxes) == f.Clears.Single(), $"{c.Name}: the clear counter heard {f.Clears.Single()}");
        // The forecast must agree on the counts as well as on the cells, since a box and a row
        // that overlap could empty the right cells with the wrong counts.
        Assert.True((c.PopUpLines, c.Boxes) == (foreseen.Lines, foreseen.BoxCount), $"{c.Name}: foreseen {foreseen}");
        for (int r = 0; r < 9; r++)
            for (int col = 0; col < 9; col++)
                Assert.True(staysBy[r, col] == f.Filled(r, col), $"{c.Name}: ({r}, {col}) foreseen {(staysBy[r, col] ? "kept" : "empty")}:\n{f.Picture()}");
        Assert.True(c.Collect == collect, $"{c.Name}: isCollect");
        if (c.PopUpScore is int score)
        {
            // Two lines cleared together share one pop-up.
            var pop = Assert.Single(f.PopUps);
            Assert.True((score, c.PopUpLines) == (pop.Score, pop.Line), $"{c.Name}: pop-up {pop.Score}/{pop.Line}");
            if (c.PopUpAt is Vector2 at)
                Assert.True(Vector2.Distance(at, pop.Pos) < 1e-4f, $"{c.Name}: pop-up at {pop.Pos}");
        }
        else
        {
            Assert.Empty(f.PopUps);
        }
        if (c.After.Length > 0)
        {
            // The expected board is laid on a second fixture, so both pictures are drawn the same
            // way and a failure can show the real one.
            using var expected = new BoardFixture(c.Mode);
            expected.Lay(c.After);
            Assert.True(expected.Picture() == f.Picture(), $"{c.Name}:\n{f.Picture()}");
        }
        else
        {
            Assert.True(f.Grid.CountBlocks() == 0, $"{c.Name}: the board should be empty:\n{f.Picture()}");
        }
    }

    /// <summary>
    /// Expects the board as it is after a drop. Boxes are checked only outside CLASSIC, where a
    /// full box may rightly stay.
    /// </summary>
    internal static void AssertNothingFull(BoardFixture f, GAMEMODE mode, string name)
    {
        for (int i = 0; i < 9; i++)
        {
            Assert.False(Enumerable.Range(0, 9).All(k => f.Filled(i, k)), $"{name}: row {i} still full");
            Assert.False(Enumerable.Range(0, 9).All(k => f.Filled(k, i)), $"{name}: column {i} still full");
        }
        if (mode == GAMEMODE.CLASSIC)
            return;
        // Here r and c are the box's lowest row and column, and k walks its nine cells: in box (3,
        // 6), k = 5 is cell (4, 8).
        for (int r = 0; r < 9; r += 3)
            for (int c = 0; c < 9; c += 3)
                Assert.False(Enumerable.Range(0, 9).All(k => f.Filled(r + k / 3, c + k % 3)), $"{name}: box ({r},{c}) still full");
    }

    [Fact]
    public void Eight_lines_at_once_score_the_top_prize()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        // Sixteen lines are full before the drop; the last block completes only row 4 and column
        // 4, yet all 18 must clear.
        f.FillAllBut((4, 4));
        f.Drop(f.Piece((0, 0)), 4, 4);
        // All 9 rows and 9 columns clear at once: 18 lines are worth what 8 are.
        Assert.Equal(1001, f.Scores.Single());
        // The counter hears the true number of lines, although the prize stops growing at eight:
        // 1000, plus 1 for the block.
        Assert.Equal((18, 0), f.Clears.Single());
        Assert.Equal(0, f.Grid.CountBlocks());
    }

    [Fact]
    public void Cleared_blocks_leave_the_model_at_once_and_vanish_after_the_delay()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        f.Lay("########.");
        // Counted before the piece is made. The count must be the same right after the drop, and
        // nine higher once the eight laid blocks and the dropped one have vanished.
        int pooled = f.Creater.listCube.Count;
        f.Drop(f.Piece((0, 0)), 0, 8);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(pooled, f.Creater.listCube.Count);
        // waitDelete, then 0.75 s of vanishing, then the pool.
        f.Host.RunSeconds(Scenes.SceneValues.waitDelete + 0.75f + 0.1f);
        Assert.Equal(pooled + 9, f.Creater.listCube.Count);
    }

    [Fact]
    public void A_line_cleared_without_new_blocks_in_it_pops_up_at_the_lines_centre()
    {
        // Only a restored board can hold a full line before a drop.
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        f.Lay("#########");
        // This block touches no full line, yet row 0 must still clear on the drop.
        f.Drop(f.Piece((0, 0)), 5, 5);
        var pop = Assert.Single(f.PopUps);
        // With no dropped block in the row there is no mean to take, so the middle column, 4, is
        // used.
        Assert.Equal(new Vector2(4, 0), pop.Pos);
        Assert.Equal(11, f.Scores.Single());
    }

    /// <summary>
    /// Rounding down matters at the small end: 70% of 1 is 0.7, so a lone block stays. For 81
    /// blocks, 56.7 becomes 56.
    /// </summary>
    [Theory]
    [InlineData(10, 7)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(81, 56)]
    public void DeleteSomeBlock_removes_seventy_percent_rounded_down(int blocks, int removed)
    {
        using var f = new BoardFixture();
        for (int i = 0; i < blocks; i++)
            f.Put(i / 9, i % 9);
        f.Grid.DeleteSomeBlock();
        Assert.Equal(blocks - removed, f.Grid.CountBlocks());
        // Blocks removed this way earn no points.
        Assert.Empty(f.Scores);
    }
}
