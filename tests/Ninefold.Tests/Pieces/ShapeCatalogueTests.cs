/*
 * Checks how ShapeCatalogue turns typed block grids into cell offsets and how it finds a shape
 * type by name. Each test builds a small catalogue of its own and passes it in, so no state is
 * shared and the tests can run in any order. BuildDataInfor is held to a fixed cell order, to
 * short grids and to refusing duplicates, GetTypeFromString to its fallback.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class ShapeCatalogueTests
{
    /// <summary>
    /// The grid is five cells wide and stored row after row, so index 7 is column 7 % 5 = 2 in row
    /// 7 / 5 = 1. Flags keep no argument order: 10, 0, 5, 1 still comes out as 0, 1, 5, 10.
    /// </summary>
    private static bool[] GridWith(params int[] set)
    {
        var grid = new bool[25];
        foreach (int i in set)
            grid[i] = true;
        return grid;
    }

    [Fact]
    public void Cells_run_in_layout_order_with_column_in_R_and_row_in_C()
    {
        var catalogue = new[]
        {
            new PattemInfor(Types.O0, GridWith(0)),
            new PattemInfor(Types.T0, GridWith(7)),
            new PattemInfor(Types.L0, GridWith(10, 0, 5, 1)),
        };

        Dictionary<Types, Vec2[]> data = ShapeCatalogue.BuildDataInfor(catalogue);

        Assert.Equal(new[] { new Vec2(0, 0) }, data[Types.O0]);
        Assert.Equal(new[] { new Vec2(2, 1) }, data[Types.T0]);
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(0, 2) }, data[Types.L0]);
    }

    [Fact]
    public void Short_grid_is_just_fewer_rows()
    {
        var data = ShapeCatalogue.BuildDataInfor(new[] { new PattemInfor(Types.I1, new[] { true, true, true }) });
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(2, 0) }, data[Types.I1]);
    }

    [Fact]
    public void A_type_listed_twice_is_refused_naming_both_entries()
    {
        var catalogue = new[]
        {
            new PattemInfor(Types.O0, GridWith(0)),
            new PattemInfor(Types.O1, GridWith(0, 1, 5, 6)),
            new PattemInfor(Types.O1, GridWith(0)),
        };

        // The entry numbers in the message count from zero.
        var e = Assert.Throws<ShapeTableException>(() => ShapeCatalogue.BuildDataInfor(catalogue));
        Assert.Equal("Shape table: type O1 appears twice (entries 1 and 2)", e.Message);
    }

    [Theory]
    [InlineData("New10", Types.New10)]
    [InlineData("O1", Types.O1)]
    [InlineData("new10", Types.O0)]  // case matters
    [InlineData("", Types.O0)]
    [InlineData(null, Types.O0)]
    [InlineData("25", Types.O0)]     // a number is not a name
    [InlineData("Plus", Types.O0)]   // a real name, but not in this catalogue
    public void GetTypeFromString_finds_catalogue_names_only(string? text, Types expected)
    {
        // O0 is left out of this catalogue, so getting O0 back can only mean that the lookup
        // failed.
        var catalogue = new[]
        {
            new PattemInfor(Types.O1, GridWith(0)),
            new PattemInfor(Types.New10, GridWith(0)),
        };
        Assert.Equal(expected, ShapeCatalogue.GetTypeFromString(catalogue, text));
    }
}
