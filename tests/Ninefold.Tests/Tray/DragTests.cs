/*
 * Plays drags of tray pieces through a whole game on a headless host and checks each stage. A test
 * lays out board blocks, deals pieces into the tray, presses a slot, moves the pointer and lets
 * go. The plane view holds the dragged piece and its accepted cell, the ground view draws the
 * shadow, and the grid keeps the landed blocks and the fill preview. Pointer calls are followed by
 * a host step that processes them, and a piece must finish growing before a release can place it.
 * Points are (column, row) with row 0 at the bottom, while Vec2 and DragAndDrop take the row
 * first.
 */
using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Pieces;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

public class DragTests
{
    /// <summary>
    /// Returns with the piece from the middle slot in hand and fully grown. The wait covers the
    /// growth time plus 0.05 s, because a release during the growth is refused and would spoil a
    /// drop test.
    /// </summary>
    private static GameFixture Holding(Types type, int rotate = 0, GAMEMODE mode = GAMEMODE.SUDOKU)
    {
        var f = new GameFixture(mode);
        f.Deal(null, (type, rotate), null);
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        Assert.False(f.Plane.isScaling);
        return f;
    }

    /// <summary>
    /// Keeps the shadow blocks whose flag at the same index in check is set, so the two lists must
    /// stay parallel. The list's order is kept, which makes the comparisons below depend on order
    /// as well as on place.
    /// </summary>
    private static Vector2[] ShadowCells(GameFixture f) =>
        f.Game.GroundView.listBlock.Where((_, i) => f.Game.GroundView.check[i])
            .Select(o => new Vector2(o.LocalPosition.X, o.LocalPosition.Y)).ToArray();

    /// <summary>
    /// Each row gives x, y and then the expected row and column: x = 3.4 rounds to column 3 and y =
    /// 6.6 to row 7. The last row stays in the corner cell, as 0.45 is still under half.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 6.6f, 7, 3)]
    [InlineData(3.6f, 6.6f, 7, 4)]
    [InlineData(3.6f, 6.4f, 6, 4)]
    [InlineData(0.2f, 0.45f, 0, 0)]
    public void The_first_block_is_rounded_to_its_nearest_cell_and_the_shadow_covers_the_piece_there(float x, float y, int row, int col)
    {
        // A bar of two: its first block is the left one, half a cell left of the held point.
        using var f = Holding(Types.I0);
        f.HoldFirstBlockAt(x, y);

        // Proves that the helper really brought the block to the asked point; otherwise the
        // rounding below would be tested on another input.
        var first = f.Plane.listBlock[0].Position;
        Assert.True(Vector2.Distance(new Vector2(x, y), first) < 1e-3f, $"first block at {first}");
        Assert.True(f.Plane.groundAcepted);
        Assert.Equal(new Vec2(row, col), f.Plane.cellAcepted);
        // The shadow expected is the anchor cell plus each block's offset from the first block.
        // For the bar at row 7, column 3 that gives (3, 7) and (4, 7).
        var expected = f.Plane.listBlock
            .Select(b => new Vector2(col + b.indexCol - f.Plane.listBlock[0].indexCol, row + b.indexRow - f.Plane.listBlock[0].indexRow))
            .ToArray();
        Assert.Equal(expected, ShadowCells(f));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 2f)]
    public void The_piece_rides_half_a_cell_above_a_mouse_and_two_cells_above_a_finger(bool touch, float above)
    {
        var f = Holding(Types.O0);
        f.Host.PointerIsTouch = touch;
        var pointer = f.World(new Vector2(4f, 3f));
        f.Host.PointerMoveWorld(pointer.X, pointer.Y);
        f.Host.Step();

        // Taking a block's own offset away from its position gives the point the piece is held by.
        // With the pointer at (4, 3) that is (4, 3.5) for a mouse and (4, 5) for a finger.
        var held = f.Plane.listBlock[0].Position - f.Plane.listBlockLocalPos[0];
        Assert.True(Vector2.Distance(new Vector2(4f, 3f + above), held) < 1e-3f, $"held point {held}");
    }

    [Fact]
    public void A_piece_sticking_out_by_one_cell_shows_no_shadow_nor_preview_and_is_refused()
    {
        using var f = Holding(Types.I1);
        f.Lay("######...");
        // The bar covers columns 6 to 8 and completes row 0, so there is a shadow and a preview to
        // lose when it moves on.
        f.HoldFirstBlockAt(6f, 0f);
        Assert.True(f.Plane.groundAcepted);
        Assert.NotEmpty(f.Grid.listFill);

        // One column further right the bar's end is off the board.
        f.HoldFirstBlockAt(7f, 0f);
        Assert.False(f.Plane.groundAcepted);
        Assert.Empty(ShadowCells(f));
        Assert.Empty(f.Grid.listFill);
        // Emptying the fill list is not enough: the blocks it had marked must get their plain look
        // back too.
        Assert.All(f.Grid.grid.Cast<CubeUnit?>().Where(b => b != null), b => Assert.Equal(CubeUnit.IdPlain, b!.ID));
        Assert.Null(f.Plane.lastResetFillCel);

        f.Host.PointerUp();
        f.Host.Step();
        // Only the six laid blocks are on the board, and the slot shows its piece again while that
        // is still on its way home.
        Assert.Equal(6, f.Grid.CountBlocks());
        Assert.True(f.Slot(1).isRunningHome);
        Assert.Equal(NextViewer.State.Show, f.Slot(1).state);
    }

    [Fact]
    public void A_release_during_the_growth_is_refused_even_over_a_free_place()
    {
        // Holding is not used here, as it would wait until the growth is over.
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        f.Press(1);
        var p = f.World(new Vector2(4f, 2f));
        f.Host.PointerMoveWorld(p.X, p.Y);
        // The release comes in the same frame as the move, right after the press, so the piece is
        // still growing although the cell under it is free.
        f.Host.PointerUp();
        f.Host.Step();

        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.True(f.Slot(1).isRunningHome);
        Assert.Equal(0, f.PlayCount(TypeAudio.SoundStop));
        Assert.Equal(0, f.Game.Header.scoreInt);
    }

    [Fact]
    public void A_drop_that_completes_a_row_and_a_column_clears_both_scores_and_plays_the_clear()
    {
        using var f = new GameFixture();
        // L0's blocks: (0,0) (0,1) (1,0) (2,0). Row 0 lacks columns 0 and 1, column 0 lacks rows 0 to 2.
        f.Lay("#........", "#........", "#........", "#........", "#........", "#........", ".........", ".........", "..#######");
        // The second piece keeps the tray from running empty. Without it a new deal would follow
        // the drop, and slot 1 could not be checked as empty.
        f.Deal(null, (Types.L0, 0), (Types.O2, 0));
        f.DragAndDrop(1, 0, 0);

        Assert.Equal(1, f.PlayCount(TypeAudio.SounCollect1));
        Assert.Equal(0, f.PlayCount(TypeAudio.SoundStop));
        // The popup further down shows 30 for the lines alone; the other 4 matches the four blocks
        // of the piece.
        Assert.Equal(30 + 4, f.Game.Header.scoreInt);
        // Six blocks in column 0, seven in row 0 and the four dropped make 17, and each lies in
        // one of the two completed lines.
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(NextViewer.State.Null, f.Slot(1).state);
        Assert.Empty(f.Slot(1).listBlock);
        Assert.Equal(NextViewer.State.Show, f.Slot(2).state);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Empty(f.Plane.listBlock);
        Assert.Empty(ShadowCells(f));

        // The line points pop up over the cleared lines, a moment after the drop.
        f.Host.RunSeconds(ScoreLayout.PopupDelay + 0.05f);
        Assert.Contains(f.Game.ScoreCtr.Object.Children, o => o.ActiveSelf && o.Children.Count > 0
            && o.Children[0].GetComponent<WordPicture>()?.Text == "30");

        // The header counts up to the new score.
        f.Settle(1f);
        Assert.Equal("34", f.Game.Header.scoreTxt.Text);
        // Every cleared block, the dropped ones too, has gone back to the pool out of sight.
        var creater = f.Game.Creater;
        // Blocks made equal blocks parked plus those still in slot 2, so a cleared block that
        // never came back would show up as a difference.
        Assert.Equal(creater.CreatedCount, creater.listCube.Count + f.Slot(2).listBlock.Count);
        Assert.All(creater.listCube, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));
    }

    [Fact]
    public void A_drop_that_completes_nothing_plays_the_stop_and_its_blocks_land_within_0_09_s()
    {
        using var f = Holding(Types.T0, rotate: 2);
        // However slow the flight is set, the cap keeps it short.
        f.Plane.speedMoveDrop = 0.5f;
        // The point rounds to cell (4, 4) but lies about 0.6 of a cell away from it, which leaves
        // the blocks a distance to fly.
        f.HoldFirstBlockAt(4.45f, 4.4f);
        // The cell and the offsets are taken before the release, because a drop empties the
        // plane's block list. ToArray matters for the same reason: a lazy query would read the
        // list only afterwards.
        var cell = new Vec2(f.Plane.cellAcepted);
        var offsets = f.Plane.listBlock.Select(b => (b.indexRow - f.Plane.listBlock[0].indexRow, b.indexCol - f.Plane.listBlock[0].indexCol)).ToArray();
        f.Host.PointerUp();
        f.Host.Step();

        Assert.Equal(1, f.PlayCount(TypeAudio.SoundStop));
        Assert.Equal(0, f.PlayCount(TypeAudio.SounCollect1));
        Assert.Equal(4, f.Game.Header.scoreInt);
        var landed = offsets.Select(o => f.Grid.grid[cell.R + o.Item1, cell.C + o.Item2]).ToArray();
        Assert.All(landed, Assert.NotNull);
        // At least one block must still be in flight after the first frame, or the time limit
        // below would prove nothing.
        Assert.Contains(landed, b => b!.Position != b.GetCorrectPos());

        f.Host.RunSeconds(PlaneView.maxDropSeconds);
        Assert.All(landed, b => Assert.Equal(b!.GetCorrectPos(), b.Position));
        // Landed blocks have to leave the drag layer, or later pieces would not be drawn above
        // them.
        Assert.All(landed, b => Assert.Equal(GameDefine.freeLayer, b!.render.Order));
    }

    [Fact]
    public void The_fill_preview_is_rebuilt_only_when_the_anchor_cell_changes()
    {
        using var f = Holding(Types.O0);
        // The last string is row 0, full but for column 4, so a single block there completes it.
        f.Lay("", "", "", "", "", "", "", "", "####.####");
        // Builds are counted from here, so whatever the pick-up itself caused does not matter.
        int builds = f.Plane.PreviewBuilds;

        f.HoldFirstBlockAt(4.1f, 0.1f);
        Assert.Equal(builds + 1, f.Plane.PreviewBuilds);
        Assert.Equal(8, f.Grid.listFill.Count);
        Assert.All(Enumerable.Range(0, 9).Where(c => c != 4), c => Assert.Equal(CubeUnit.IdMarked, f.Grid.grid[0, c]!.ID));
        Assert.All(f.Plane.listBlock, b => Assert.Equal(CubeUnit.IdMarked, b.ID));

        // Within the same cell: the preview stands as it is.
        f.HoldFirstBlockAt(3.7f, -0.3f);
        // Both points still round to column 4, row 0: 3.7 and 4.3 give 4, while -0.3 and 0.4 give
        // 0.
        f.HoldFirstBlockAt(4.3f, 0.4f);
        Assert.Equal(builds + 1, f.Plane.PreviewBuilds);
        Assert.Equal(8, f.Grid.listFill.Count);

        // Another free cell: rebuilt, and the row is no longer completed.
        f.HoldFirstBlockAt(4f, 1f);
        Assert.Equal(builds + 2, f.Plane.PreviewBuilds);
        Assert.Empty(f.Grid.listFill);
        Assert.All(Enumerable.Range(0, 9).Where(c => c != 4), c => Assert.Equal(CubeUnit.IdPlain, f.Grid.grid[0, c]!.ID));
        // The held piece no longer counts as completing a line either.
        Assert.All(f.Plane.listBlock, b => Assert.Equal(CubeUnit.IdPlain, b.ID));

        // Over a taken cell, straight from the completing place, there is no preview and nothing stays marked.
        f.HoldFirstBlockAt(4f, 0f);
        Assert.All(f.Plane.listBlock, b => Assert.Equal(CubeUnit.IdMarked, b.ID));
        f.HoldFirstBlockAt(3f, 0f);
        Assert.Null(f.Plane.lastResetFillCel);
        Assert.Empty(f.Grid.listFill);
        Assert.All(f.Plane.listBlock, b => Assert.Equal(CubeUnit.IdPlain, b.ID));
        // Back on the free cell it is built again.
        f.HoldFirstBlockAt(4f, 1f);
        // One build each for (4, 0), (4, 1), (4, 0) again and (4, 1) again makes four; the taken
        // cell in between adds none.
        Assert.Equal(builds + 4, f.Plane.PreviewBuilds);
    }

    [Fact]
    public void A_five_block_piece_takes_five_shadow_blocks_from_a_pool_of_nine()
    {
        using var f = Holding(Types.I3);
        f.HoldFirstBlockAt(2f, 3f);
        Assert.Equal(new[] { new Vector2(2, 3), new Vector2(3, 3), new Vector2(4, 3), new Vector2(5, 3), new Vector2(6, 3) }, ShadowCells(f));
        // The count is still the initial one, so the pool did not grow, and the blocks left over
        // wait far below the board.
        Assert.Equal(GroundView.initialBlocks, f.Game.GroundView.listBlock.Count);
        Assert.All(f.Game.GroundView.listBlock.Skip(5), o => Assert.Equal(-100f, o.LocalPosition.Y));
    }

    [Fact]
    public void In_the_tutorial_only_a_drop_that_completes_lines_is_taken_and_the_tray_is_left_to_the_tutorial()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        // The first tutorial board: columns 2 to 4 full but for row 3.
        f.Lay("..###....", "..###....", "..###....", "..###....", "..###....", ".........", "..###....", "..###....", "..###....");
        f.Deal(null, (Types.I1, 0), null);
        // The play type is static, so it is switched only after the fixture has been built and the
        // piece dealt.
        MainState.typePlay = MainState.TypePlay.Tutorial;

        // These cells are free, so the refusal comes from the tutorial's rule and not from a lack
        // of room. The count stays at eight rows of three blocks, 24.
        f.DragAndDrop(1, 6, 5);
        Assert.Equal(24, f.Grid.CountBlocks());
        Assert.True(f.Slot(1).isRunningHome);
        // The refused piece must be home again before the slot can be pressed for the next try.
        f.Settle();

        // Column 2 would be completed, the bar's other two blocks complete nothing: refused, and column 2 goes dark again.
        f.DragAndDrop(1, 3, 0);
        Assert.Equal(24, f.Grid.CountBlocks());
        Assert.True(f.Slot(1).isRunningHome);
        Assert.Empty(f.Grid.listFill);
        Assert.All(f.Grid.grid.Cast<CubeUnit?>().Where(b => b != null), b => Assert.Equal(CubeUnit.IdPlain, b!.ID));
        f.Settle();

        // The bar fills row 3 in columns 2 to 4. All 24 + 3 = 27 blocks then lie in three full
        // columns, and the board empties.
        f.DragAndDrop(1, 3, 2);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(1, f.PlayCount(TypeAudio.SounCollect1));
        f.Settle();
        // Outside the tutorial an emptied tray is dealt at once; here the tutorial brings the next piece.
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Null, s.state));
    }
}
