/*
 * Checks the simulator's move policies and the scoring they rest on, using boards written as text
 * or as cell lists. Board and With both fill a BoardView, whose Filled array is indexed row * 9 +
 * column with row 0 at the bottom. A test then either calls Evaluate for the points and isolated
 * cells of one drop, or asks a MovePolicy to choose among pieces and compares the Move, given as
 * slot, row, column. The shared shapes below are offsets from a piece's anchor, while the
 * Row-based sets are absolute board cells.
 */
using Ninefold.Sim;
using Xunit;

namespace Ninefold.Tests.Sim;

public class PolicyTests
{
    private static readonly (int R, int C)[] Single = { (0, 0) };
    private static readonly (int R, int C)[] BarOfTwo = { (0, 0), (0, 1) };

    /// <summary>Rows top first (row 8 first), '#' taken; fewer than 9 lines leave the top rows empty.</summary>
    private static BoardView Board(params string[] rowsTopFirst)
    {
        var board = new BoardView();
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            // The last string is row 0, so nine strings start at row 8, while a single string
            // fills row 0 alone.
            int row = rowsTopFirst.Length - 1 - i;
            for (int c = 0; c < rowsTopFirst[i].Length; c++)
                board.Filled[row * 9 + c] = rowsTopFirst[i][c] == '#';
        }
        return board;
    }

    [Fact]
    public void First_fit_takes_the_first_piece_that_fits_at_its_lowest_row_then_lowest_column()
    {
        // The third string from the bottom is row 2 with six free cells, columns 0 to 5; row 0 has
        // columns 7 and 8 free. The seven-wide piece in slot 0 fits nowhere, so the choice must
        // pass on to slot 1, whose bar fits at row 0, column 7.
        var board = Board("#########", "#########", "#########", "#########", "#########", "#########", "......###", "#########", "#######..");
        var pieces = new[] { new PieceCells(0, new (int, int)[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (0, 6) }), new PieceCells(1, BarOfTwo) };
        Assert.Equal(new Move(1, 0, 7), new MovePolicy(PolicyKind.FirstFit).Choose(board, pieces, boxesCount: true));
    }

    private static BoardView With(params (int R, int C)[] taken)
    {
        var board = new BoardView();
        foreach (var (r, c) in taken)
            board.Filled[r * 9 + c] = true;
        return board;
    }

    /// <summary>
    /// Both ends are included: Row(5, 5, 8) gives four cells, columns 5 to 8.
    /// </summary>
    private static (int R, int C)[] Row(int row, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(c => (row, c)).ToArray();

    // Row 0 taken up to column 6: a bar of two in columns 7 and 8 completes it.
    private static readonly (int R, int C)[] RowZero = Row(0, 0, 6);

    // The bottom-right box taken but for the two cells of row 0 in it.
    private static readonly (int R, int C)[] BoxTwo = Row(1, 6, 8).Concat(Row(2, 6, 8)).ToArray();

    // The bottom-left box taken but for its middle.
    private static readonly (int R, int C)[] BoxZero = Row(0, 0, 2).Concat(new[] { (1, 0), (1, 2) }).Concat(Row(2, 0, 2)).ToArray();

    [Theory]
    [InlineData("bar", true, 12)]
    [InlineData("bar+box", true, 30)]
    [InlineData("bar+box", false, 12)]
    [InlineData("box", true, 19)]
    [InlineData("box", false, 1)]
    public void The_points_of_a_drop_are_its_blocks_the_line_table_and_18_a_box_where_boxes_count(string board, bool boxesCount, int points)
    {
        var (got, _) = board switch
        {
            "bar" => With(RowZero).Evaluate(BarOfTwo, 0, 7, boxesCount),
            "bar+box" => With(RowZero.Concat(BoxTwo).ToArray()).Evaluate(BarOfTwo, 0, 7, boxesCount),
            _ => With(BoxZero).Evaluate(Single, 1, 1, boxesCount),
        };
        Assert.Equal(points, got);
    }

    [Fact]
    public void Greedy_takes_the_move_with_the_most_points_now_where_first_fit_takes_the_first()
    {
        // The bar completes row 0 (12 points); a single block in (5, 4) completes row 5 (11);
        // a single block in row 0 only scores itself.
        var board = With(RowZero.Concat(Row(5, 0, 3)).Concat(Row(5, 5, 8)).ToArray());
        var pieces = new[] { new PieceCells(0, Single), new PieceCells(1, BarOfTwo) };
        Assert.Equal(new Move(1, 0, 7), new MovePolicy(PolicyKind.Greedy).Choose(board, pieces, boxesCount: false));
        // Slot 0 comes first here, and column 7 is the lowest free cell of row 0, so the single
        // block goes there although it completes nothing.
        Assert.Equal(new Move(0, 0, 7), new MovePolicy(PolicyKind.FirstFit).Choose(board, pieces, boxesCount: false));
    }

    [Fact]
    public void Greedy_breaks_a_tie_on_points_by_the_fewest_isolated_empty_cells()
    {
        // Every single block scores 1 here; the first place, (0, 0), walls (0, 1) in, the next one walls nothing in.
        var board = With((0, 2), (1, 1));
        // Cell (0, 1) would have blocks on both sides and above, and the board's edge below, so
        // the edge counts as a wall.
        Assert.Equal((1, 1), board.Evaluate(Single, 0, 0, boxesCount: false));
        Assert.Equal((1, 0), board.Evaluate(Single, 0, 1, boxesCount: false));
        Assert.Equal(new Move(0, 0, 1), new MovePolicy(PolicyKind.Greedy).Choose(board, new[] { new PieceCells(0, Single) }, boxesCount: false));
    }

    [Fact]
    public void Random_plays_only_moves_that_fit_and_reaches_all_of_them()
    {
        // Row 0 is free at columns 1, 3, 5 and 7 and the other rows are full. No two free cells
        // touch, so the same board also serves for the bar that can't be placed, where Choose
        // returns null.
        var board = Board("#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#.#.#.#.#");
        var policy = new MovePolicy(PolicyKind.Random);
        policy.Reseed(3);
        var seen = new HashSet<Move>();
        for (int i = 0; i < 200; i++)
            seen.Add(policy.Choose(board, new[] { new PieceCells(2, Single) }, boxesCount: true)!.Value);
        Assert.Equal(new[] { 1, 3, 5, 7 }, seen.Select(m => m.Col).OrderBy(c => c));
        Assert.All(seen, m => Assert.Equal((2, 0), (m.Slot, m.Row)));
        Assert.Null(policy.Choose(board, new[] { new PieceCells(0, BarOfTwo) }, boxesCount: true));
    }
}
