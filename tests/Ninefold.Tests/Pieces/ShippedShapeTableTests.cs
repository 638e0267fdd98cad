/*
 * Guards the shape table that PattemTable.Load returns, as opposed to the choosing code, which has
 * its own tests. The table and its cell offsets are built once and then only read by the tests.
 * They check that types, levels and weights line up, that chosen shapes look right, that each type
 * can be dealt, and that difficulty rises with the level. A change to the table's data is likely
 * to show up here first.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class ShippedShapeTableTests
{
    /// <summary>
    /// Static fields are initialised in textual order, and Cells reads Table, so Table has to stay
    /// above it.
    /// </summary>
    private static readonly PattemTableObj Table = PattemTable.Load();
    private static readonly Dictionary<Types, Vec2[]> Cells = ShapeCatalogue.BuildDataInfor(Table.listPattemsInfor);

    /// <summary>A piece as the player sees it: offset row = cell C grows upward, so the top row comes first.</summary>
    private static string[] Picture(Vec2[] cells)
    {
        // Needs at least one cell, since Max throws on an empty array.
        int rows = cells.Max(v => v.C) + 1, cols = cells.Max(v => v.R) + 1;
        var lines = new string[rows];
        for (int row = 0; row < rows; row++)
        {
            var line = new char[cols];
            for (int col = 0; col < cols; col++)
                line[col] = cells.Any(v => v.C == row && v.R == col) ? 'X' : '.';
            lines[rows - 1 - row] = new string(line);
        }
        return lines;
    }

    [Fact]
    public void Every_type_is_listed_once_over_nine_levels()
    {
        // Types are compared sorted, so a missing or repeated one fails wherever it stands. Levels
        // are compared unsorted and must be listed in enum order.
        Assert.Equal(Enum.GetValues<Types>().Order(), Table.listPattemsInfor.Select(s => s.type).Order());
        Assert.Equal(Enum.GetValues<Level>(), Table.levelData.Select(l => l.level));
        Assert.All(Table.levelData, l => Assert.Equal(Table.listPattemsInfor.Length, l.weight.Length));
    }

    [Theory]
    [InlineData(Types.O1, new[] { "XX", "XX" })]
    [InlineData(Types.I1, new[] { "XXX" })]
    [InlineData(Types.L0, new[] { "X.", "X.", "XX" })]
    [InlineData(Types.LB0, new[] { ".X", ".X", "XX" })]
    [InlineData(Types.New1, new[] { ".X", "X." })]
    [InlineData(Types.I3, new[] { "XXXXX" })] // never turned by the tray, so it always lies flat
    public void Shapes_come_out_as_drawn_with_rows_growing_upward(Types type, string[] picture)
    {
        Assert.Equal(picture, Picture(Cells[type]));
    }

    [Fact]
    public void L_piece_anchor_is_its_bottom_left_block()
    {
        // Block j gets indexRow = C, indexCol = R: the stem rises from the anchor, the foot points right.
        Vec2[] l0 = Cells[Types.L0];
        // The order counts too: the foot at column 1 comes before the stem because cells run row
        // by row.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (2, 0) }, l0.Select(v => (Row: v.C, Col: v.R)));
    }

    [Fact]
    public void Rewarded_deal_shape_is_a_single_block()
    {
        Assert.Equal(Types.O0, Table.GetType0());
        Assert.Equal(new[] { new Vec2(0, 0) }, Cells[Types.O0]);
    }

    [Fact]
    public void Every_shape_can_be_dealt_and_every_used_weight_is_at_least_ten()
    {
        var dealt = new HashSet<Types>();
        foreach (LevelData level in Table.levelData)
        {
            // Position 0 gains draw 0 at the expense of the last used weight, so a last weight of
            // 1 could never be dealt, while 10 still keeps 9 draws.
            Assert.All(level.weight, w => Assert.True(w == 0 || w >= 10, $"{level.level}: weight {w}"));
            int total = level.weight.Sum();
            for (int r = 0; r < total; r++)
                dealt.Add(Table.listPattemsInfor[ShapeChoice.RandomWeight(level.weight, new FixedRandom(r))].type);
        }
        Assert.Equal(Enum.GetValues<Types>().Order(), dealt.Order());
    }

    [Fact]
    public void Pieces_grow_heavier_from_level_to_level()
    {
        // Average block count weighted by the table's own weights: 10 for a single block and 30
        // for a three-block piece give (10 + 90) / 40 = 2.5. The cast to double keeps the division
        // from truncating.
        double[] meanBlocks = Table.levelData
            .Select(l => l.weight.Select((w, i) => w * (double)Table.listPattemsInfor[i].BlockCount).Sum() / l.weight.Sum())
            .ToArray();
        for (int k = 1; k < meanBlocks.Length; k++)
            Assert.True(meanBlocks[k] > meanBlocks[k - 1], $"level {k + 1} averages {meanBlocks[k]:F2} blocks, level {k} {meanBlocks[k - 1]:F2}");
    }

    [Fact]
    public void Top_level_holds_for_every_reachable_score()
    {
        // Past the last bound the first level would come back; the last bound must be out of reach.
        Assert.Equal(Level.Level_9, ShapeChoice.ChooseLevel(Table, int.MaxValue / 2).level);
    }
}
