/*
 * Checks the scans that decide whether, where and how often a piece fits, and the emptying of the
 * board. Each case leaves only the named cells free and asks four scans about the same piece,
 * whose first block is the anchor that lands on the given row and column. The scans have to agree
 * with one another, since a place of (0, 0) alone doesn't say whether the piece fits there or
 * nowhere.
 */
using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Board;

public class PlacementTests
{
    /// <summary>
    /// An empty hole array leaves the board empty, while (-1,-1) matches no cell and so fills all
    /// 81. In the last case the anchor (-1,1) lands on (0,1), and the other block, one row up and
    /// one column left of it, on (1,0).
    /// </summary>
    public static TheoryData<string, (int, int)[], (int, int)[], bool, bool, int, int> Cases => new()
    {
        // name, holes (null = empty board), piece offsets, InvalidPlace, MoreThanOne, first fit row, col
        { "single block, empty board", Array.Empty<(int, int)>(), new[] { (0, 0) }, false, true, 0, 0 },
        { "single block, only (8,8) free", new[] { (8, 8) }, new[] { (0, 0) }, false, false, 8, 8 },
        { "single block, full board", new[] { (-1, -1) }, new[] { (0, 0) }, true, false, 0, 0 },
        { "bar of two, only (4,7),(4,8) free", new[] { (4, 7), (4, 8) }, new[] { (0, 0), (0, 1) }, false, false, 4, 7 },
        { "bar of two, only (4,8) and (5,8) free", new[] { (4, 8), (5, 8) }, new[] { (0, 0), (0, 1) }, true, false, 0, 0 },
        // After a rotation the anchor's offsets need not be (0, 0): only differences count.
        { "rotated anchor (1,1) with (0,0), only (3,3),(2,2) free", new[] { (3, 3), (2, 2) }, new[] { (1, 1), (0, 0) }, false, false, 3, 3 },
        { "negative offsets, only (0,1),(1,0) free", new[] { (0, 1), (1, 0) }, new[] { (-1, 1), (0, 0) }, false, false, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scans_find_where_a_piece_fits_first_and_how_often(string name, (int, int)[] holes, (int, int)[] offsets,
        bool invalidPlace, bool moreThanOne, int row, int col)
    {
        using var f = new BoardFixture();
        if (holes.Length > 0)
            f.FillAllBut(holes);
        var piece = f.Piece(offsets);
        Assert.True(invalidPlace == f.Grid.InvalidPlacePattem(piece), $"{name}: InvalidPlacePattem");
        Assert.True(moreThanOne == f.Grid.ValidPlaceMoreThanOne(piece), $"{name}: ValidPlaceMoreThanOne");
        var place = f.Grid.GetPlacePattem(piece);
        Assert.True((row, col) == (place.R, place.C), $"{name}: GetPlacePattem gave {place.Print()}");
        // The vector is (column, row), the reverse of the order in which the place is given.
        Assert.True(new Vector2(col, row) == f.Grid.PosValidPattem(piece), $"{name}: PosValidPattem");
    }

    [Theory]
    [InlineData(0, 8, true)]   // second block at column 9
    [InlineData(0, 7, false)]
    [InlineData(8, 0, false)]
    [InlineData(-1, 0, true)]
    public void InvalidPoint_checks_every_block_against_the_edges(int row, int col, bool invalid)
    {
        using var f = new BoardFixture();
        Assert.Equal(invalid, f.Grid.InvalidPoint(f.Piece((0, 0), (0, 1)), row, col));
    }

    [Fact]
    public void A_rotated_anchor_at_the_corner_needs_a_cell_outside_the_board()
    {
        using var f = new BoardFixture();
        // With the anchor (1,1) on the corner the other block would land on (-1,-1); one step
        // further in, it lands on (0,0).
        Assert.True(f.Grid.InvalidPoint(f.Piece((1, 1), (0, 0)), 0, 0));
        Assert.False(f.Grid.InvalidPoint(f.Piece((1, 1), (0, 0)), 1, 1));
    }

    [Fact]
    public void SetAllBlock_empties_every_cell_and_pools_every_block()
    {
        using var f = new BoardFixture();
        f.FillAllBut((4, 4));
        // Filling may itself take blocks from the pool, so the count is read after it; 81 cells
        // less the hole give the 80.
        int pooled = f.Creater.listCube.Count;
        f.Grid.SetAllBlock();
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(pooled + 80, f.Creater.listCube.Count);
        Assert.All(f.Creater.listCube, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));
    }
}
