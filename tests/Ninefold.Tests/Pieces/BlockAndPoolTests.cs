/*
 * Checks how blocks are handed out, coloured, turned, dropped and cleared, with each test building
 * its own BoardFixture. Blocks come from GetCube, CreateABlockNew or Create on the fixture's
 * creater, and go back to listCube through SetCube or at the end of the vanish animation. Time
 * moves only when a test steps f.Host, so the number of frames stepped decides which stage of an
 * animation the assertions see. Tests that need a known shape table or template put their own on
 * the creater before asking for a block.
 */
using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class BlockAndPoolTests
{
    [Fact]
    public void The_pool_is_last_in_first_out_and_resets_opacity_angle_and_layer()
    {
        using var f = new BoardFixture();
        var a = f.Creater.GetCube();
        var b = f.Creater.GetCube();
        Assert.NotSame(a, b);
        // Both blocks are changed, so the reset checks below cannot pass on values that were never
        // touched.
        foreach (var cube in new[] { a, b })
        {
            cube.SetAlpha(0.38f);
            cube.Object.LocalAngles = new Vector3(0, 0, 123);
            cube.SetLayer(4);
        }
        // The return order fixes the expected order out: b goes in last and comes out first, then
        // a.
        f.Creater.SetCube(a);
        f.Creater.SetCube(b);
        Assert.Equal(PattemCreater.ParkingPos, a.Position);
        Assert.Same(b, f.Creater.GetCube());
        var again = f.Creater.GetCube();
        Assert.Same(a, again);
        Assert.Equal(1f, again.render.Color.A);
        Assert.Equal(0f, again.Object.LocalAngles.Z);
        Assert.Equal(0, again.render.Order);
        Assert.Equal(CubeUnit.IdPlain, again.ID);
    }

    [Fact]
    public void SetSprite_with_the_gray_code_shows_the_gray_block_and_the_plain_code_the_colour_again()
    {
        using var f = new BoardFixture();
        var cube = f.Creater.CreateABlockNew(Vector2.Zero, 1f, 4);
        // The gray look is colour entry 9. The block was made with colour 4 and must keep that
        // number while gray, because IdPlain uses it to find the sprite again.
        cube.SetSprite(null, CubeUnit.IdGray);
        Assert.Same(f.Parts.Colors.GetSpriteData(9), cube.render.Sprite);
        Assert.Equal(CubeUnit.IdGray, cube.ID);
        cube.SetSprite(null, CubeUnit.IdPlain);
        Assert.Same(f.Parts.Colors.GetSpriteData(4), cube.render.Sprite);
    }

    [Fact]
    public void Create_lays_out_the_cells_at_the_given_scale_in_one_colour()
    {
        using var f = new BoardFixture();
        var infor = new PattemInfor(Types.I1, new[] { true, true, true });
        // Create looks the shape up in dataInfor, so a table holding just I1 makes the layout
        // known: three cells in one row.
        f.Creater.dataInfor = ShapeCatalogue.BuildDataInfor(new[] { infor });
        var piece = f.Creater.Create(Types.I1, new Vector2(2, 3), 0.5f);
        // Each column adds one scale step to x: 2, then 2 + 0.5, then 2 + 2 * 0.5 = 3. The row is
        // 0 throughout, so y stays 3.
        Assert.Equal(new[] { new Vector2(2, 3), new Vector2(2.5f, 3), new Vector2(3, 3) }, piece.Select(p => p.Position));
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2) }, piece.Select(p => (p.indexRow, p.indexCol)));
        // Which colour comes out is left open; the rule is that the cells share it.
        Assert.Single(piece.Select(p => p.cubeColor).Distinct());
        Assert.All(piece, p => Assert.Equal(0.5f, p.UniformScale));
    }

    [Fact]
    public void A_quarter_turn_moves_the_block_about_the_layout_origin_and_four_bring_it_back()
    {
        using var f = new BoardFixture();
        var cube = f.Creater.CreateABlockNew(new Vector2(4, 4), 1f, 1);
        // With scale 1, a block at (4,4) in row 0, column 2 has its layout origin at (2,4). The
        // turn maps (row, column) to (-column, row), here (-2,0), which puts the block at (2, 4 -
        // 2) = (2,2).
        cube.scale = 1f;
        cube.indexRow = 0;
        cube.indexCol = 2;
        cube.RotateUnit();
        Assert.Equal(new Vector2(2, 2), cube.Position);
        Assert.Equal((-2, 0), (cube.indexRow, cube.indexCol));
        // The remaining turns go (-2,0), (0,-2), (2,0), (0,2), ending on the starting cell.
        for (int i = 0; i < 3; i++)
            cube.RotateUnit();
        Assert.Equal(new Vector2(4, 4), cube.Position);
        Assert.Equal((0, 2), (cube.indexRow, cube.indexCol));
    }

    [Fact]
    public void A_vanishing_block_is_half_size_at_0_375_s_and_back_in_the_pool_one_frame_after_0_75_s()
    {
        using var f = new BoardFixture();
        f.Host.FrameSeconds = 1f / 64f; // exact in binary: 0.375 s and 0.75 s fall on whole frames
        f.Host.Step(); // the first step adds the frame time of the frame it starts in
        var cube = f.Creater.CreateABlockNew(new Vector2(1, 1), 1f, 1);
        // With a lower limit of 0 the scale runs from 1 to 0, so half the time gives half the
        // size.
        cube.minScale = 0f;
        cube.Effect();
        Assert.Equal(3, cube.render.Order);
        f.Host.Step(23); // with the step at the start, 24 steps of 1/64 s make 0.375 s
        Assert.Equal(0.5f, cube.UniformScale, 3);
        f.Host.Step(24); // 0.75 s have passed
        // The return to the pool comes one frame after the shrink ends, so the block must not be
        // listed yet.
        Assert.DoesNotContain(cube, f.Creater.listCube);
        f.Host.Step();
        Assert.Contains(cube, f.Creater.listCube);
        Assert.Equal(PattemCreater.ParkingPos, cube.Position);
    }

    [Fact]
    public void A_landing_block_moves_then_settles_to_full_size()
    {
        using var f = new BoardFixture();
        var cube = f.Creater.CreateABlockNew(new Vector2(0, 0), 0.6f, 1);
        cube.durationDrop = 0.1f;
        cube.DropDown(new Vector2(0, 0), new Vector2(3, 6), 0.05f);
        f.Host.Step();
        Assert.InRange(cube.Position.X, 0.1f, 3f);
        // Landed, and still short of its cell's size: it grows into the cell rather than snapping.
        f.Host.RunSeconds(0.06f);
        Assert.Equal(new Vector2(3, 6), cube.Position);
        // The range leaves out both the starting scale 0.6 and the final 1, so growth must be
        // under way but unfinished.
        Assert.InRange(cube.UniformScale, 0.61f, 0.99f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(new Vector2(3, 6), cube.Position);
        Assert.Equal(1f, cube.UniformScale);
    }

    [Fact]
    public void A_block_dropped_or_vanishing_again_plays_the_same_animation_it_made_the_first_time()
    {
        // A turn drops and clears dozens of pooled blocks: a new animation each time would be garbage every turn.
        using var f = new BoardFixture();
        var cube = f.Creater.CreateABlockNew(new Vector2(0, 0), 0.6f, 1);
        var firstDrop = cube.DropDown(new Vector2(0, 0), new Vector2(1, 1), 0.05f);
        f.Host.RunSeconds(0.5f);
        // The target differs from the first drop, so reuse must not depend on asking for the same
        // move.
        Assert.Same(firstDrop, cube.DropDown(new Vector2(0, 0), new Vector2(2, 2), 0.05f));
        f.Host.RunSeconds(0.5f);
        var firstVanish = cube.Effect();
        f.Host.RunSeconds(1f);
        var again = f.Creater.GetCube();
        // The finished vanish put the block on top of the pool. Unless the same block comes back,
        // comparing animations would say nothing about reuse.
        Assert.Same(cube, again);
        Assert.Same(firstVanish, again.Effect());
    }

    [Fact]
    public void A_piece_of_a_shape_the_table_does_not_list_is_refused_by_name()
    {
        using var f = new BoardFixture();
        f.Creater.dataInfor = ShapeCatalogue.BuildDataInfor(new[] { new PattemInfor(Types.I1, new[] { true, true, true }) });
        var e = Assert.Throws<ShapeTableException>(() => f.Creater.Create(Types.O2, Vector2.Zero, 1f));
        Assert.Equal("Shape table: a piece of type O2 was asked for, but the shape table does not list it", e.Message);
    }

    [Fact]
    public void A_block_template_without_a_block_on_it_is_refused_when_the_pool_first_grows()
    {
        using var f = new BoardFixture();
        // The pool must be empty first: with a block in stock, GetCube could answer without
        // touching the template.
        f.Creater.listCube.Clear();
        f.Creater.blockTemplate = f.Host.Engine.CreateTemplate("NotABlock");
        var e = Assert.Throws<InvalidOperationException>(() => f.Creater.GetCube());
        Assert.Equal("The block template has no CubeUnit.", e.Message);
    }
}
