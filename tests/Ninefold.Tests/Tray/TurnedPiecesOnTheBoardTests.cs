using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>
/// Turned pieces, whose first block sits off the layout origin: the shadow, the fill preview, the
/// landing cells and the hint must all be the cells the piece covers, anchor cell plus each
/// block's offset from the first block's.
/// </summary>
public class TurnedPiecesOnTheBoardTests
{
    private static readonly Vector2 Parked = new(0f, -100f);
    private const int AnchorRow = 4, AnchorCol = 4;

    // Shapes whose lowest row does not start in the layout's first column: their first block is off
    // the layout origin, and a turn moves it off in rows (odd turns) or in columns (two turns).
    public static TheoryData<Types> Shapes => new() { Types.T0, Types.T1, Types.Z0, Types.Plus, Types.W, Types.New7 };

    private static (int R, int C)[] Covered(GameFixture f, int slot) =>
        GameFixture.Offsets(f.Slot(slot).listBlock).Select(o => (AnchorRow + o.R, AnchorCol + o.C)).OrderBy(c => c).ToArray();

    private static (int R, int C)[] ShadowOnBoard(GameFixture f) =>
        f.Game.GroundView.listBlock.Where(o => o.LocalPosition.Y > -50f)
            .Select(o => ((int)MathF.Round(o.LocalPosition.Y), (int)MathF.Round(o.LocalPosition.X))).OrderBy(c => c).ToArray();

    private static (int R, int C)[] FilledCells(GameFixture f) =>
        Enumerable.Range(0, 81).Select(i => (i / 9, i % 9)).Where(c => f.Filled(c.Item1, c.Item2)).ToArray();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_turned_piece_shows_its_shadow_previews_its_lines_lands_and_is_hinted_on_the_cells_it_covers(Types shape)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        int anchorsOffRow = 0;
        for (int turns = 0; turns < 4; turns++)
        {
            string at = $"{shape} turned {turns}";

            // On an empty board: the shadow, then the landing.
            f.Lay();
            f.Deal(null, (shape, turns), null);
            var first = f.Slot(1).listBlock[0];
            if (first.indexRow != 0)
                anchorsOffRow++;
            var cells = Covered(f, 1);
            f.Press(1);
            f.Host.RunSeconds(f.Plane.duration + 0.05f);
            f.HoldFirstBlockAt(AnchorCol, AnchorRow);
            Assert.True(cells.SequenceEqual(ShadowOnBoard(f)), $"{at}: shadow on {string.Join(" ", ShadowOnBoard(f))}, covers {string.Join(" ", cells)}");
            Assert.Empty(f.Grid.listFill);
            f.Host.PointerUp();
            f.Host.Step();
            Assert.True(cells.SequenceEqual(FilledCells(f)), $"{at}: landed on {string.Join(" ", FilledCells(f))}, covers {string.Join(" ", cells)}");
            f.Host.RunSeconds(0.2f);
            Assert.All(cells, c => Assert.Equal(new Vector2(c.C, c.R), f.Grid.grid[c.R, c.C]!.Position));
            Assert.All(f.Game.GroundView.listBlock, o => Assert.Equal(Parked.Y, o.LocalPosition.Y));

            // The rows it covers full but for its own cells: the preview lights exactly those rows, the drop clears them.
            var rows = cells.Select(c => c.R).Distinct().ToArray();
            f.Lay();
            foreach (int r in rows)
                for (int c = 0; c < 9; c++)
                    if (!cells.Contains((r, c)))
                        f.Put(r, c);
            int boardBlocks = f.Grid.CountBlocks();
            f.Deal(null, (shape, turns), null);
            f.Press(1);
            f.Host.RunSeconds(f.Plane.duration + 0.05f);
            f.HoldFirstBlockAt(AnchorCol, AnchorRow);
            var lit = f.Grid.listFill.Select(x => (x.cubeRow, x.cubeCol)).Distinct().OrderBy(c => c).ToArray();
            var expectedLit = rows.SelectMany(r => Enumerable.Range(0, 9).Select(c => (r, c))).Where(c => !cells.Contains(c)).OrderBy(c => c).ToArray();
            Assert.True(expectedLit.SequenceEqual(lit), $"{at}: preview lights {lit.Length} cells, the rows hold {expectedLit.Length}");
            Assert.All(f.Plane.listBlock, b => Assert.Equal(CubeUnit.IdMarked, b.ID));
            f.Host.PointerUp();
            f.Host.Step();
            Assert.True(f.Grid.CountBlocks() == 0, $"{at}: {rows.Length} rows should have cleared:\n{f.Picture()}");
            Assert.Equal(boardBlocks, expectedLit.Length);

            // A board full but for the cells it covers: its one place is hinted, cell for cell.
            f.Lay();
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    if (!cells.Contains((r, c)))
                        f.Put(r, c);
            f.Deal(null, (shape, turns), null);
            f.Game.Tray.CheckHelp();
            var hinted = f.Game.Help.listBlockActive.Where(o => o.ActiveInHierarchy)
                .Select(o => ((int)MathF.Round(o.LocalPosition.Y), (int)MathF.Round(o.LocalPosition.X))).OrderBy(c => c).ToArray();
            Assert.True(cells.SequenceEqual(hinted), $"{at}: hint on {string.Join(" ", hinted)}, covers {string.Join(" ", cells)}");
            f.Game.Help.HideAllBlock();
        }
        Assert.True(anchorsOffRow >= 2, $"{shape}: only {anchorsOffRow} turns put the first block off row 0 of the layout");
    }

    [Fact]
    public void The_shadow_never_leaves_a_block_behind_from_a_bigger_piece_or_an_earlier_cell()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        foreach (var (shape, blocks) in new[] { (Types.I3, 5), (Types.O0, 1), (Types.Plus, 5), (Types.I0, 2) })
        {
            f.Deal(null, (shape, 0), null);
            f.Press(1);
            f.Host.RunSeconds(f.Plane.duration + 0.05f);
            foreach (var (row, col) in new[] { (2, 2), (6, 3) })
            {
                f.HoldFirstBlockAt(col, row);
                Assert.True(blocks == ShadowOnBoard(f).Length, $"{shape} at ({row},{col}): {ShadowOnBoard(f).Length} shadow blocks on the board");
                Assert.True(Covered(f, 1).Select(c => (c.R - AnchorRow + row, c.C - AnchorCol + col)).OrderBy(c => c).SequenceEqual(ShadowOnBoard(f)), $"{shape} at ({row},{col})");
            }
            // Off the board: no shadow at all.
            f.HoldFirstBlockAt(-3f, 4f);
            Assert.Empty(ShadowOnBoard(f));
            f.HoldFirstBlockAt(4f, 4f);
            f.Host.PointerUp();
            f.Host.Step();
            Assert.Empty(ShadowOnBoard(f));
            f.Lay();
        }
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC, 0)]
    [InlineData(GAMEMODE.SUDOKU, 8)]
    [InlineData(GAMEMODE.SUDOKUPLUS, 8)]
    public void Dragging_a_piece_that_would_fill_a_box_lights_the_box_outside_CLASSIC(GAMEMODE mode, int lit)
    {
        using var f = new GameFixture(mode);
        // Box (3,3) full but for its middle cell; no row or column is near full.
        f.Lay(".........", ".........", ".........", "...###...", "...#.#...", "...###...", ".........", ".........", ".........");
        f.Deal(null, (Types.O0, 0), null);
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(4f, 4f);
        Assert.True(f.Plane.groundAcepted);
        Assert.Equal(lit, f.Grid.listFill.Count);
        Assert.All(f.Grid.listFill, x => Assert.InRange(x.cubeRow, 3, 5));
        Assert.Equal(lit > 0 ? CubeUnit.IdMarked : CubeUnit.IdPlain, f.Plane.listBlock[0].ID);

        // One cell off, the box is no longer completed and every block shows its own colour again.
        f.HoldFirstBlockAt(4f, 7f);
        Assert.Empty(f.Grid.listFill);
        Assert.All(f.Grid.grid.Cast<CubeUnit?>().Where(b => b != null), b => Assert.Equal(CubeUnit.IdPlain, b!.ID));
    }
}
