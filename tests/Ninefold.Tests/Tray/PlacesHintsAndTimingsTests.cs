/*
 * Drives the game or its grid in simulated frames to pin down where pieces fit, when a hint shows,
 * how a held block is rounded to a cell, and how long flights, fades and growth last. The place
 * test asks the grid directly through a BoardFixture; the others set up a GameFixture with a laid
 * board, dealt pieces or a saved game and read the resulting state. Durations are counted steps
 * times Frame, so the timing checks allow for about one frame of error. Row 0 is the bottom row,
 * and cells appear both as (row, column) and as x, y with the column first.
 */
using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>Where a piece can go, when the game says so, where it is held, and how long its moves take.</summary>
public class PlacesHintsAndTimingsTests
{
    /// <summary>
    /// Turns counted steps into seconds, so the timing tests hold only while one host step advances
    /// the clock by this much.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// FirstRow and FirstCol are what the grid answers even when Free is empty: (0, 0), the same as
    /// for a single place at the bottom left. Only the fits-nowhere check tells those two cases
    /// apart.
    /// </summary>
    public sealed record PlaceCase(string Name, (int R, int C)[] Free, bool MoreThanOne, int FirstRow, int FirstCol);

    // A single block on a board full but for the free cells.
    public static TheoryData<PlaceCase> Places => new()
    {
        new("a lower row beats a lower column", new[] { (1, 0), (0, 5) }, true, 0, 5),
        new("within a row the lower column", new[] { (3, 7), (3, 2), (6, 0) }, true, 3, 2),
        new("exactly two places", new[] { (8, 8), (7, 1) }, true, 7, 1),
        new("one place, top right", new[] { (8, 8) }, false, 8, 8),
        new("one place, bottom left", new[] { (0, 0) }, false, 0, 0),
        new("no place", Array.Empty<(int, int)>(), false, 0, 0),
    };

    /// <summary>
    /// A single block makes each free cell exactly one place, so the expected answers can be read
    /// off the list. With (1, 0) and (0, 5) free, row 0 wins although its column is higher, giving
    /// (0, 5).
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void The_first_place_is_the_lowest_row_then_the_lowest_column_and_two_places_are_more_than_one(PlaceCase c)
    {
        using var f = new BoardFixture();
        f.FillAllBut(c.Free);
        var piece = f.Piece((0, 0));
        Assert.True(c.MoreThanOne == f.Grid.ValidPlaceMoreThanOne(piece), $"{c.Name}: more than one place");
        Assert.True(new Vec2(c.FirstRow, c.FirstCol).Equals(f.Grid.GetPlacePattem(piece)), $"{c.Name}: first place {f.Grid.GetPlacePattem(piece).Print()}");
        // The same place as a position: x is the column and y the row, the reverse of the Vec2
        // order above.
        Assert.True(new Vector2(c.FirstCol, c.FirstRow) == f.Grid.PosValidPattem(piece), $"{c.Name}: first position {f.Grid.PosValidPattem(piece)}");
        Assert.True((c.Free.Length == 0) == f.Grid.InvalidPlacePattem(piece), $"{c.Name}: fits nowhere");
    }

    // Singles two to a row and column, none side by side, and in the bottom left a free area of
    // two columns by `rows` rows: a 2 by 2 square has rows − 1 places there and none elsewhere.
    private static string[] SquareArea(int rows)
    {
        // Strings run from the top row down, so row r is board[8 - r] and the last two strings are
        // rows 0 and 1 of the free area.
        var board = new[]
        {
            "####.###.", "###.###.#", "##.###.##", "#####.##.", "####.##.#", "###.##.##", "##.##.###", "..#######", "..#######",
        };
        // Rows 0 and 1 are open already. For rows = 4 this opens rows 2 and 3 as well, which gives
        // the square three places, with its lower edge on row 0, 1 or 2.
        for (int r = 2; r < rows; r++)
            board[8 - r] = "..#######";
        return board;
    }

    /// <summary>
    /// The square has areaRows − 1 places: two rows give one and a hint, three or four rows give
    /// several and none. Varying the slot shows that the hint does not depend on where the last
    /// piece lies.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(0, 3, false)]
    [InlineData(2, 3, false)]
    [InlineData(1, 4, false)]
    public void After_a_release_the_last_playable_piece_is_hinted_only_when_it_has_one_place_in_whichever_slot(int slot, int areaRows, bool hinted)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(SquareArea(areaRows));
        // Any slot but the square's will do for the single block; the third stays empty, so the
        // square is the only piece left after the drop.
        int other = slot == 0 ? 1 : 0;
        var pieces = new (Types, int)?[3];
        pieces[slot] = (Types.O1, 0);
        pieces[other] = (Types.O0, 0);
        f.Deal(pieces);

        // Cell (4, 4) is one of the isolated free cells. Filling it completes nothing, since (4,
        // 7) keeps its row open and (8, 4) its column, so the count of places for the square is
        // unchanged.
        f.DragAndDrop(other, 4, 4);
        Assert.True(f.Filled(4, 4), "the single block did not land");
        Assert.Equal(NextViewer.State.Show, f.Slot(slot).state);

        // Local y is the row and x the column. Sorting the pairs makes the comparison independent
        // of the order in which the hint's blocks were created.
        var shown = f.Game.Help.listBlockActive.Where(o => o.ActiveInHierarchy)
            .Select(o => ((int)MathF.Round(o.LocalPosition.Y), (int)MathF.Round(o.LocalPosition.X))).OrderBy(x => x).ToArray();
        var expected = hinted ? new[] { (0, 0), (0, 1), (1, 0), (1, 1) } : Array.Empty<(int, int)>();
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_re_deal_takes_away_the_hint_of_the_piece_it_replaced()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(SquareArea(2));
        f.Deal((Types.O0, 0), (Types.O1, 0), null);
        f.DragAndDrop(0, 4, 4);
        // Without this check the final one could pass simply because no hint was ever shown.
        Assert.Equal(4, f.Game.Help.listBlockActive.Count(o => o.ActiveInHierarchy));

        RewardedCoin.Instance!.coins = 100;
        f.Game.Tray.RotateBlocks();
        // The 25 coins taken show that the re-deal went through, so the hint is not missing merely
        // because the request was turned down.
        Assert.Equal(75, RewardedCoin.Instance.coins);
        // Three new single blocks, each with many places: nothing left to hint.
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
        Assert.DoesNotContain(f.Game.Help.listBlockActive, o => o.ActiveInHierarchy);
    }

    /// <summary>
    /// X and Y are the column and row at which the first block is held, Row and Col the cell it
    /// should land on. Both are null when the drop must be refused.
    /// </summary>
    public sealed record HoldCase(float X, float Y, int? Row, int? Col);

    // The first block's centre is rounded to the nearest cell, halves to the even one; a cell off the board is refused.
    public static TheoryData<HoldCase> Holds => new()
    {
        new(-0.6f, 3f, null, null),
        new(-0.4f, 3f, 3, 0),
        new(2.5f, 3f, 3, 2),
        new(3.5f, 3f, 3, 4),
        new(8.4f, 3f, 3, 8),
        new(8.6f, 3f, null, null),
        new(3f, -0.6f, null, null),
        new(3f, -0.4f, 0, 3),
        new(3f, 4.5f, 4, 3),
        new(3f, 7.5f, 8, 3),
        new(-0.4f, -0.4f, 0, 0),
    };

    /// <summary>
    /// Column 2.5 goes down to 2 but 3.5 up to 4. At the edges −0.4 still counts as 0 and 8.4 as 8,
    /// while −0.6 and 8.6 round to −1 and 9, off the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_block_is_rounded_to_its_cell_at_the_edges_and_at_halves_and_lands_there(HoldCase c)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal(null, (Types.O0, 0), null);
        f.Press(1);
        // A piece gets no landing shadow while it is still growing, so the growth must be over
        // before groundAcepted is read.
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(c.X, c.Y);
        Assert.True((c.Row != null) == f.Plane.groundAcepted, $"({c.X}, {c.Y}): taken {f.Plane.groundAcepted}");
        f.Host.PointerUp();
        f.Host.Step();
        if (c.Row is int row && c.Col is int col)
        {
            Assert.True(f.Filled(row, col), $"({c.X}, {c.Y}): not on ({row},{col}):\n{f.Picture()}");
            Assert.Equal(1, f.Grid.CountBlocks());
        }
        else
        {
            Assert.Equal(0, f.Grid.CountBlocks());
            // Read one step after the release, without settling, because the flag holds only while
            // the piece is in flight.
            Assert.True(f.Slot(1).isRunningHome);
        }
    }

    /// <summary>
    /// The flight is off / speed, capped: 0.4 / 0.5 would be 0.8 s and becomes 0.09 s, 0.4 / 8 is
    /// 0.05 s, and 0.3 / 60 is 0.005 s. Each offset is below half a cell, so the block still rounds
    /// to column 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f, 0.09f)]   // slow: the cap
    [InlineData(8f, 0.4f, 0.05f)]     // 0.4 units at 8 units a second
    [InlineData(60f, 0.3f, 0.005f)]   // well inside one frame
    public void The_dropped_blocks_fly_into_their_cells_in_the_distance_over_the_speed_but_never_over_0_09_s(float speed, float off, float flight)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal(null, (Types.O0, 0), null);
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.Plane.speedMoveDrop = speed;
        f.HoldFirstBlockAt(4f + off, 4f);
        f.Host.PointerUp();
        f.Host.Step();
        // The grid owns the block from the release on, while its position is still on the way to
        // the cell.
        var block = f.Grid.grid[4, 4]!;
        int frames = 0;
        // The step that handled the release already moved the block once, so the count comes out
        // one short. A flight of 0.09 s needs six frames, of which five are counted here; one of
        // 0.005 s is over before the loop starts.
        while (block.Position != new Vector2(4, 4) && frames < 60)
        {
            f.Host.Step();
            frames++;
        }
        // The block reaches its cell on the first frame whose time reaches the flight time.
        Assert.InRange(frames * Frame, flight - Frame - 1e-3f, flight + 1e-3f);
    }

    [Theory]
    [InlineData(0.5f, 0.37f)]   // slow: the cap
    [InlineData(1000f, 0f)]     // a flight shorter than a frame
    public void A_refused_piece_flies_home_in_the_distance_over_the_speed_but_never_over_0_37_s(float speed, float capped)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // A full bottom row occupies (0, 4), where the piece will be held, so the release has to
        // send it home.
        f.Lay("#########");
        f.Deal(null, (Types.O0, 0), null);
        var slot = f.Slot(1);
        slot.speed = speed;
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(4f, 0f);
        Assert.False(f.Plane.groundAcepted);
        f.Host.PointerUp();
        f.Host.Step();
        int frames = 0;
        while (slot.isRunningHome && frames < 100)
        {
            f.Host.Step();
            frames++;
        }
        // Here the count is not one short: 0.37 s is 22.2 frames, so the flag drops on the 23rd
        // counted step, at about 0.383 s.
        Assert.InRange(frames * Frame, capped - 1e-3f, capped + Frame + 1e-3f);
        Assert.Equal(slot.listBlockPos, slot.listBlock.Select(b => b.Position).ToList());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)] // a fade of no length: the new look at once
    public void A_piece_that_no_longer_fits_dims_to_0_38_over_the_fade_time_and_comes_back_the_same_way(float fade)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // Set before the check that starts the fade, so that both directions run with this length.
        f.Slot(0).durationLight = fade;
        f.Deal((Types.O2, 0), (Types.O0, 0), null);
        float Alpha() => f.Slot(0).listBlock[0].render.Color.A;
        Assert.Equal(1f, Alpha());

        // Every box holds a block in its middle: no 3 by 3 square fits, single blocks do.
        foreach (int r in new[] { 1, 4, 7 })
            foreach (int c in new[] { 1, 4, 7 })
                f.Put(r, c);
        foreach (var (from, to) in new[] { (1f, 0.38f), (0.38f, 1f) })
        {
            // On the way back the board is emptied first, so that the 3 by 3 square fits again.
            if (from < to)
                f.Lay();
            f.Game.Tray.CheckImpossiblePattem();
            Assert.Equal(to < from ? NextViewer.State.Hide : NextViewer.State.Show, f.Slot(0).state);
            float t = 0f;
            while (t < fade + 3 * Frame)
            {
                // The fade is linear: halfway through 0.5 s the opacity on the way down is 1 −
                // 0.62 × 0.5 = 0.69. A fade of zero must show its target from the first reading,
                // and the condition also avoids dividing by zero.
                float expected = fade > 0f ? from + (to - from) * MathF.Min(1f, t / fade) : to;
                // One and a half frames' worth of change, about 0.031 for the 0.5 s fade.
                float slack = fade > 0f ? MathF.Abs(to - from) * 1.5f * Frame / fade : 0f;
                Assert.True(MathF.Abs(Alpha() - expected) <= slack + 1e-3f, $"{from}→{to} at {t:0.000} s: {Alpha()}, expected about {expected}");
                f.Host.Step();
                t += Frame;
            }
            Assert.All(f.Slot(0).listBlock, b => Assert.Equal(to, b.render.Color.A, 4));
            Assert.All(f.Slot(1).listBlock, b => Assert.Equal(1f, b.render.Color.A));
        }
    }

    [Fact]
    public void A_restored_piece_that_fits_nowhere_comes_back_dimmed_and_one_that_fits_at_full_opacity()
    {
        // A block in the middle of every box: no 3 by 3 square fits, a single block does.
        var tokens = new int[81];
        foreach (int r in new[] { 1, 4, 7 })
            foreach (int c in new[] { 1, 4, 7 })
                tokens[r * 9 + c] = 3;
        // The board is written row by row from (0, 0), so the block at (1, 1) is entry 10. The
        // pieces follow in slot order: O2 in slot 0, O0 in slot 1.
        var text = string.Concat(tokens.Select(t => t + "-")) + "+40+O2-0+O0-0+";
        using var f = new GameFixture(waitForDeal: false, store: s =>
        {
            s.SetInt("continue", 1);
            s.SetString("continuedata", text);
        });
        // The states are right as soon as the fixture exists; the opacities are read only after
        // settling, which leaves time for a fade.
        Assert.Equal(NextViewer.State.Hide, f.Slot(0).state);
        Assert.Equal(NextViewer.State.Show, f.Slot(1).state);
        Assert.Equal(NextViewer.State.Null, f.Slot(2).state);
        f.Settle();
        Assert.All(f.Slot(0).listBlock, b => Assert.Equal(0.38f, b.render.Color.A, 4));
        Assert.All(f.Slot(1).listBlock, b => Assert.Equal(1f, b.render.Color.A));
        // And it cannot be picked up.
        f.Press(0);
        // This refusal is for the pointer. The keys can pick up a dimmed piece, though they cannot
        // drop it.
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
    }

    /// <summary>
    /// Size rises linearly from small to 1, so after 12 of the 24 frames it is 0.75, and
    /// neighbouring blocks then stand 0.75 apart instead of 1.
    /// </summary>
    [Fact]
    public void A_picked_up_piece_grows_from_its_small_size_to_full_size_spreading_with_its_size()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal(null, (Types.I2, 0), null);
        const float grow = 0.4f, small = 0.5f;
        f.Plane.duration = grow;
        f.Plane.scaleSmall = small;
        f.Press(1);
        var blocks = f.Plane.listBlock;
        float full = Vector2.Distance(f.Plane.listBlockLocalPos[0], f.Plane.listBlockLocalPos[1]);
        Assert.Equal(1f, full, 4);
        float last = 0f;
        int frames = 0;
        while (f.Plane.isScaling)
        {
            float s = blocks[0].UniformScale;
            // Its first step comes with the pick-up, so after n more frames it has grown for n or n + 1 frames.
            static float Size(int n) => small + (1f - small) * MathF.Min(1f, n * Frame / grow);
            Assert.True(s >= Size(frames) - 1e-4f && s <= Size(frames + 1) + 1e-4f, $"after {frames} frames the size is {s}");
            Assert.True(s >= last, $"the piece shrank from {last} to {s}");
            Assert.All(blocks, b => Assert.Equal(s, b.UniformScale, 4));
            Assert.True(MathF.Abs(Vector2.Distance(blocks[0].Position, blocks[1].Position) - full * s) < 1e-3f, $"at size {s} the blocks stand {Vector2.Distance(blocks[0].Position, blocks[1].Position)} apart");
            Assert.Empty(f.Grid.listFill);
            Assert.Equal(0, f.Game.GroundView.ShownCount);
            last = s;
            // Holding the piece also advances the game by a frame, which is what moves this loop
            // on. The cells under it are free, so the missing shadow and preview above come from
            // the growth and not from a bad place.
            f.HoldFirstBlockAt(4f, 4f);
            frames++;
            Assert.True(frames < 60, "the growth never ended");
        }
        Assert.InRange(frames * Frame, grow - Frame - 1e-3f, grow + Frame + 1e-3f);
        Assert.All(blocks, b => Assert.Equal(1f, b.UniformScale));
    }
}
