using Ninefold.Flow.State;
using Ninefold.Scenes;
using Ninefold.Sim;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Sim;

/// <summary>The policies choose on the game's own board, laid out here as the tests need it.</summary>
public class PolicyTests
{
    private static readonly (int R, int C)[] Single = { (0, 0) };
    private static readonly (int R, int C)[] BarOfTwo = { (0, 0), (0, 1) };

    private static GAMEMODE ModeWhere(bool boxesCount) => boxesCount ? GAMEMODE.SUDOKU : GAMEMODE.CLASSIC;

    [Fact]
    public void First_fit_takes_the_first_piece_that_fits_at_its_lowest_row_then_lowest_column()
    {
        using var f = new BoardFixture(GAMEMODE.SUDOKU);
        f.Lay("#########", "#########", "#########", "#########", "#########", "#########", "......###", "#########", "#######..");
        var pieces = new[] { new TrayPiece(0, f.Piece((0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (0, 6))), new TrayPiece(1, f.Piece(BarOfTwo)) };
        Assert.Equal(new Move(1, 0, 7), new MovePolicy(PolicyKind.FirstFit).Choose(new BoardView(f.Grid), pieces));
    }

    private static void Take(BoardFixture f, params (int R, int C)[] taken)
    {
        foreach (var (r, c) in taken)
            f.Put(r, c);
    }

    /// <summary>
    /// Both ends are included: Row(5, 5, 8) gives four cells, columns 5 to 8.
    /// </summary>
    private static (int R, int C)[] Row(int row, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(c => (row, c)).ToArray();

    private static (int R, int C)[] Col(int col, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(r => (r, col)).ToArray();

    // Row 0 taken up to column 6: a bar of two in columns 7 and 8 completes it.
    private static readonly (int R, int C)[] RowZero = Row(0, 0, 6);

    // The bottom-right box taken but for the two cells of row 0 in it.
    private static readonly (int R, int C)[] BoxTwo = Row(1, 6, 8).Concat(Row(2, 6, 8)).ToArray();

    // The bottom-left box taken but for its middle.
    private static readonly (int R, int C)[] BoxZero = Row(0, 0, 2).Concat(new[] { (1, 0), (1, 2) }).Concat(Row(2, 0, 2)).ToArray();

    // Row 0 and column 8 taken but for the corner (0, 8) they share.
    private static readonly (int R, int C)[] Corner = Row(0, 0, 7).Concat(Col(8, 1, 8)).ToArray();

    [Theory]
    [InlineData("bar", true, 12)]
    [InlineData("bar+box", true, 30)]
    [InlineData("bar+box", false, 12)]
    [InlineData("box", true, 19)]
    [InlineData("box", false, 1)]
    [InlineData("row+column", true, 31)]
    [InlineData("row+column", false, 31)]
    public void The_points_of_a_drop_are_its_blocks_the_line_table_and_18_a_box_where_boxes_count(string board, bool boxesCount, int points)
    {
        using var f = new BoardFixture(ModeWhere(boxesCount));
        var view = new BoardView(f.Grid);
        var got = board switch
        {
            "bar" => Evaluate(RowZero, BarOfTwo, 0, 7),
            "bar+box" => Evaluate(RowZero.Concat(BoxTwo).ToArray(), BarOfTwo, 0, 7),
            "row+column" => Evaluate(Corner, Single, 0, 8),
            _ => Evaluate(BoxZero, Single, 1, 1),
        };
        Assert.Equal(points, got);

        int Evaluate((int R, int C)[] taken, (int R, int C)[] piece, int row, int col)
        {
            Take(f, taken);
            return view.Predict(new TrayPiece(0, f.Piece(piece)), row, col, new bool[81]);
        }
    }

    [Fact]
    public void Greedy_takes_the_move_with_the_most_points_now_where_first_fit_takes_the_first()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        // The bar completes row 0 (12 points); a single block in (5, 4) completes row 5 (11);
        // a single block in row 0 only scores itself.
        Take(f, RowZero.Concat(Row(5, 0, 3)).Concat(Row(5, 5, 8)).ToArray());
        var pieces = new[] { new TrayPiece(0, f.Piece(Single)), new TrayPiece(1, f.Piece(BarOfTwo)) };
        var view = new BoardView(f.Grid);
        Assert.Equal(new Move(1, 0, 7), new MovePolicy(PolicyKind.Greedy).Choose(view, pieces));
        Assert.Equal(new Move(0, 0, 7), new MovePolicy(PolicyKind.FirstFit).Choose(view, pieces));
    }

    [Fact]
    public void Greedy_breaks_a_tie_on_points_by_the_fewest_isolated_empty_cells()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        // Every single block scores 1 here; the first place, (0, 0), walls (0, 1) in, the next one walls nothing in.
        Take(f, (0, 2), (1, 1));
        var view = new BoardView(f.Grid);
        var single = new TrayPiece(0, f.Piece(Single));
        var greedy = new MovePolicy(PolicyKind.Greedy);
        Assert.Equal((1, 1), greedy.Evaluate(view, single, 0, 0));
        Assert.Equal((1, 0), greedy.Evaluate(view, single, 0, 1));
        Assert.Equal(new Move(0, 0, 1), greedy.Choose(view, new[] { single }));
    }

    [Fact]
    public void Greedy_counts_the_isolated_cells_on_the_board_its_drop_leaves_once_the_clear_is_gone()
    {
        using var f = new BoardFixture(GAMEMODE.SUDOKU);
        // (1, 4) is walled in by row 0, (1, 3), (1, 5) and (2, 4). The bar in row 0 completes the row and
        // box (0, 6), and with the row gone the hole opens; dropped anywhere else, the hole stays and counts.
        Take(f, RowZero.Concat(BoxTwo).Concat(new[] { (1, 3), (1, 5), (2, 4) }).ToArray());
        var view = new BoardView(f.Grid);
        var greedy = new MovePolicy(PolicyKind.Greedy);
        Assert.Equal((30, 0), greedy.Evaluate(view, new TrayPiece(0, f.Piece(BarOfTwo)), 0, 7));
        Assert.Equal((2, 1), greedy.Evaluate(view, new TrayPiece(0, f.Piece(BarOfTwo)), 8, 0));
    }

    [Fact]
    public void Random_plays_only_moves_that_fit_and_reaches_all_of_them()
    {
        using var f = new BoardFixture(GAMEMODE.SUDOKU);
        f.Lay("#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#.#.#.#.#");
        var view = new BoardView(f.Grid);
        var policy = new MovePolicy(PolicyKind.Random);
        policy.Reseed(3);
        var single = new[] { new TrayPiece(2, f.Piece(Single)) };
        var seen = new HashSet<Move>();
        for (int i = 0; i < 200; i++)
            seen.Add(policy.Choose(view, single)!.Value);
        Assert.Equal(new[] { 1, 3, 5, 7 }, seen.Select(m => m.Col).OrderBy(c => c));
        Assert.All(seen, m => Assert.Equal((2, 0), (m.Slot, m.Row)));
        Assert.Null(policy.Choose(view, new[] { new TrayPiece(0, f.Piece(BarOfTwo)) }));
    }
}
