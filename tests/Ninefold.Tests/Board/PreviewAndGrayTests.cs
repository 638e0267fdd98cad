/*
 * Checks the two ways the board shows its blocks in colours other than their own: the preview of
 * lines and boxes a held piece would complete, and the gray map. Each test builds its own
 * BoardFixture and lays out a board. The preview tests go through Preview and then read listFill,
 * the sprites and the block IDs. The gray tests start GrayScaleMap and advance the host's clock,
 * because blocks change one after another and not at once.
 */
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Board;

public class PreviewAndGrayTests
{
    private const string E = ".........";

    /// <summary>
    /// Undoes the last preview before asking for the new one, so listFill and the sprites
    /// afterwards belong to this position alone. The line test and the box test both add to the
    /// same list.
    /// </summary>
    private static void Preview(BoardFixture f, List<CubeUnit> piece, int row, int col)
    {
        f.Grid.TurnOffAllFillLine();
        f.Grid.CheckGridFillTest(piece, row, col);
        f.Grid.CheckGrid3x3FillTest(piece, row, col);
    }

    [Fact]
    public void A_position_completing_row_2_and_column_6_recolours_both_and_lists_the_crossing_twice()
    {
        // Lay takes the highest row first and row 0 last, so the seventh of these nine strings is
        // row 2.
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        // Row 2 and column 6 each miss only (2,6).
        f.Lay("......#..", "......#..", "......#..", "......#..", "......#..", "......#..", "######.##", "......#..", "......#..");
        var piece = f.Piece((0, 0));
        piece[0].cubeColor = 7;
        Preview(f, piece, 2, 6);
        // Row 2 gives eight board blocks and column 6 gives eight more. The cell where they cross
        // holds no board block, only the piece's, so it adds nothing: 8 + 8 = 16.
        Assert.Equal(16, f.Grid.listFill.Count);
        Assert.All(f.Grid.listFill, cell => Assert.Same(f.Parts.Colors.GetSpriteData(7), f.Grid.grid[cell.cubeRow, cell.cubeCol]!.render.Sprite));
        // The piece's own block is marked although it is not in listFill, which names board cells
        // only.
        Assert.Equal(CubeUnit.IdMarked, piece[0].ID);

        // Moving on to a place that completes nothing gives every block its own colour back.
        Preview(f, piece, 7, 0);
        Assert.Empty(f.Grid.listFill);
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (f.Grid.grid[r, c] is CubeUnit b)
                    Assert.Same(f.Parts.Colors.GetSpriteData(b.cubeColor), b.render.Sprite);
    }

    [Fact]
    public void A_board_block_in_two_previewed_lines_is_listed_twice_and_restored_by_cell()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        // Row 0 and column 0 both miss only their far ends, which a corner piece fills.
        f.Lay("#........", "#........", "#........", "#........", "#........", "#........", "#........", ".........", "########.");
        // Offsets count from the drop cell: at (0,8) they give (0,8) and (1,0), the two missing
        // ends.
        var piece = f.Piece((0, 0), (1, -8));
        Preview(f, piece, 0, 8);
        // Block (0,0) lies in row 0 and in column 0 and is entered once for each line.
        Assert.Equal(2, f.Grid.listFill.Count(x => x == new Ninefold.Board.fillData(0, 0)));

        // Whatever block holds the cell when the preview is undone gets its own colour shown.
        var old = f.Grid.grid[0, 0]!;
        // Swaps the block under the live preview: the old one leaves the grid and is handed back
        // before a new one takes its cell. An undo that remembered blocks instead of cells would
        // miss the new one.
        f.Grid.grid[0, 0] = null;
        f.Creater.SetCube(old);
        var replacement = f.Put(0, 0, color: 3);
        // Sprite 8 differs from the block's colour 3, so the check below passes only if the undo
        // really repainted it.
        replacement.SetSprite(f.Parts.Colors.GetSpriteData(8));
        f.Grid.TurnOffAllFillLine();
        Assert.Same(f.Parts.Colors.GetSpriteData(3), replacement.render.Sprite);
        Assert.Equal(CubeUnit.IdPlain, replacement.ID);
    }

    /// <summary>
    /// Row and Col are where the one-block piece is held. Listed counts board blocks only, and zero
    /// also means that the piece must stay unmarked.
    /// </summary>
    public sealed record BoxCase(string Name, GAMEMODE Mode, string[] Board, int Row, int Col, int Listed);

    /// <summary>
    /// The last string is row 0, so the box at the origin has 3 + 3 + 2 = 8 blocks and lacks only
    /// (0,2).
    /// </summary>
    private static readonly string[] LastHoleAt02 = { "###......", "###......", "##......." };

    public static TheoryData<BoxCase> BoxCases => new()
    {
        new("CLASSIC: the box filled by the piece", GAMEMODE.CLASSIC, LastHoleAt02, 0, 2, 0),
        new("SUDOKU: the box filled by the piece", GAMEMODE.SUDOKU, LastHoleAt02, 0, 2, 8),
        // The preview asks its own copy of the box test: a hole left in the box's first or last row keeps it dark.
        new("SUDOKU: box (0,0) with (0,1) in its row 0 left empty", GAMEMODE.SUDOKU,
            new[] { "###......", "##.......", "#.#......" }, 1, 2, 0),
        new("SUDOKU: box (6,6) with (8,7) in its row 8 left empty", GAMEMODE.SUDOKU,
            new[] { "......#.#", "......##.", "......###", E, E, E, E, E, E }, 7, 8, 0),
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_box_is_previewed_only_when_the_piece_completes_it_and_never_in_CLASSIC(BoxCase c)
    {
        using var f = new BoardFixture(c.Mode);
        f.Lay(c.Board);
        var piece = f.Piece((0, 0));
        Preview(f, piece, c.Row, c.Col);
        Assert.True(c.Listed == f.Grid.listFill.Count, $"{c.Name}: {f.Grid.listFill.Count} board blocks previewed, expected {c.Listed}");
        Assert.True((c.Listed > 0 ? CubeUnit.IdMarked : CubeUnit.IdPlain) == piece[0].ID, $"{c.Name}: the piece's block is {(piece[0].ID == CubeUnit.IdMarked ? "marked" : "not marked")}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void IsRowFillWith_ignores_the_named_cell(bool namedFilled, bool expected)
    {
        using var f = new BoardFixture();
        for (int c = 0; c < 9; c++)
            if (c != 5 || namedFilled)
                f.Put(3, c);
        Assert.Equal(expected, f.Grid.IsRowFillWith(3, 5));
        // A gap in any cell but the named one counts. Column 5 has no block outside row 3, so the
        // column test fails too.
        f.Grid.grid[3, 1] = null;
        Assert.False(f.Grid.IsRowFillWith(3, 5));
        Assert.False(f.Grid.IsColFillWith(3, 5));
    }

    [Fact]
    public void Gray_in_reaches_every_block_of_a_partly_filled_board_and_gray_out_gives_the_colours_back()
    {
        using var f = new BoardFixture();
        f.Lay("#.#.#.#.#", E, "..##.....", E, "########.");
        int blocks = f.Grid.CountBlocks();
        f.Grid.GrayScaleMap(true);
        // Blocks start one waitUnit apart, so the time grows with their number; the last one then
        // needs durationGray, and 0.2 seconds are to spare.
        f.Host.RunSeconds(blocks * Scenes.SceneValues.waitUnit + Scenes.SceneValues.durationGray + 0.2f);
        var all = AllBlocks(f);
        Assert.All(all, b => Assert.Equal(CubeUnit.IdGray, b.ID));
        Assert.All(all, b => Assert.Same(f.Parts.Colors.GetSpriteData(ColorControl.GraySprite), b.render.Sprite));
        // Kept to show that graying out leaves each block's targetGray as it was.
        var levels = all.Select(b => b.targetGray).ToArray();
        Assert.All(levels, l => Assert.Contains(l, new[] { Scenes.SceneValues.nonGray, Scenes.SceneValues.halfGray, Scenes.SceneValues.fullGray }));

        f.Grid.GrayScaleMap(false);
        f.Host.RunSeconds(blocks * Scenes.SceneValues.waitUnit + Scenes.SceneValues.durationGray + 0.2f);
        Assert.All(all, b => Assert.Equal(CubeUnit.IdPlain, b.ID));
        Assert.All(all, b => Assert.Same(f.Parts.Colors.GetSpriteData(b.cubeColor), b.render.Sprite));
        Assert.Equal(levels, all.Select(b => b.targetGray).ToArray());
    }

    [Fact]
    public void Gray_in_starts_one_block_every_waitUnit()
    {
        using var f = new BoardFixture();
        f.FillAllBut();
        f.Grid.waitUnit = 0.1f;
        f.Grid.GrayScaleMap(true);
        int Gray() => AllBlocks(f).Count(b => b.ID == CubeUnit.IdGray);
        Assert.Equal(1, Gray());
        // The first block turns at once and five more at 0.1 to 0.5 seconds, which makes six.
        // Stopping at 0.55 keeps clear of the starts on either side.
        f.Host.RunSeconds(0.55f);
        Assert.Equal(6, Gray());
    }

    private static List<CubeUnit> AllBlocks(BoardFixture f)
    {
        var list = new List<CubeUnit>();
        foreach (var b in f.Grid.grid)
            if (b != null) list.Add(b);
        return list;
    }
}
