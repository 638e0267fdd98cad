/*
 * Steps a simulated host frame by frame and checks what becomes of blocks and points after a drop.
 * The clear tests drop a piece, work out which blocks left the grid, and follow those same objects
 * until they are back in the pool, since the grid forgets them long before they disappear. Other
 * tests cover the turn of a vanishing block, the header's score, the position of pop-ups and the
 * gray levels, which are predicted by replaying the random draws from the same seed.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Board;

/// <summary>What the player sees of a clear: when the blocks start to go, that they all go, and where the points pop up.</summary>
public class ClearedBlocksOnScreenTests
{
    private const string E = ".........";
    /// <summary>
    /// Where a pooled block waits, far below rows 0 to 8.
    /// </summary>
    private static readonly Vector2 Parked = new(0f, -100f);

    /// <summary>
    /// Board is drawn as seen, with the last string as row 0, so a single string is row 0 alone.
    /// Row and Col say where the piece's offset (0, 0) lands. Cleared counts blocks, each one once.
    /// </summary>
    public sealed record ClearCase(string Name, GAMEMODE Mode, string[] Board, (int, int)[] Piece, int Row, int Col, int Cleared);

    /// <summary>
    /// A box and a row sharing three cells clear 9 + 9 - 3 = 15 blocks. In the last case the box at
    /// columns 3 to 5 is full before the drop and must go too, which makes 18.
    /// </summary>
    public static TheoryData<ClearCase> Clears => new()
    {
        new("a row", GAMEMODE.CLASSIC, new[] { "########." }, new[] { (0, 0) }, 0, 8, 9),
        new("a column", GAMEMODE.CLASSIC, new[] { E, "#", "#", "#", "#", "#", "#", "#", "#" }, new[] { (0, 0) }, 8, 0, 9),
        new("a box alone", GAMEMODE.SUDOKU, new[] { E, E, E, "......###", "......###", "......##.", E, E, E }, new[] { (0, 0) }, 3, 8, 9),
        new("a box and a row", GAMEMODE.SUDOKU, new[] { "###......", "##.######", "###......" }, new[] { (0, 0) }, 1, 2, 15),
        new("two boxes side by side", GAMEMODE.SUDOKUPLUS, new[] { "######...", "######...", "##.###..." }, new[] { (0, 0) }, 0, 2, 18),
    };

    // The dropped blocks' flight at its longest, and a hold after it long enough to see frame by frame.
    private const float Flight = 0.09f;
    private const float Hold = 0.25f;
    /// <summary>
    /// Only sets how long the test watches: 0.09 + 0.25 + 0.75 = 1.09 s plus four spare frames,
    /// enough for the blocks to reach the pool.
    /// </summary>
    private const float Vanish = 0.75f;

    [Theory]
    [MemberData(nameof(Clears))]
    public void Every_cleared_block_waits_for_the_landing_and_the_hold_then_vanishes_into_the_pool(ClearCase c)
    {
        using var f = new BoardFixture(c.Mode);
        f.Lay(c.Board);
        f.Grid.waitDelete = Hold;
        // Must be taken before the checks below, which remove cleared blocks from the grid at
        // once.
        var before = AllBlocks(f);
        var blocks = new List<CubeUnit>();
        foreach (var (r, k) in c.Piece)
        {
            // Positions are (x, y), so the column comes first, while PutBlock takes the row first.
            var b = f.Creater.CreateABlockNew(new Vector2(c.Col + k, c.Row + r), 1f, 4);
            f.Grid.PutBlock(b, c.Row + r, c.Col + k);
            blocks.Add(b);
        }
        f.Grid.CheckGrid3x3(blocks);
        bool collect = false;
        f.Grid.CheckGrid(blocks, Flight, ref collect);
        // The cleared blocks are those laid or dropped that the grid no longer holds. No frame has
        // run yet, so removal from the grid cannot depend on the animation.
        var cleared = before.Concat(blocks).Where(b => !AllBlocks(f).Contains(b)).ToList();
        Assert.True(c.Cleared == cleared.Count, $"{c.Name}: {cleared.Count} blocks left the board");

        float dt = f.Host.FrameSeconds;
        // Holds the first frame at which each block shows a sign of vanishing; the ContainsKey
        // test keeps later frames from overwriting it.
        var started = new Dictionary<CubeUnit, float>();
        float t = 0f;
        while (t < Flight + Hold + Vanish + 4 * dt)
        {
            f.Host.Step();
            // Time is counted at the end of the frame. With frames of 1/60 s, the 0.34 s of flight
            // and hold is first passed in frame 21, at 0.35 s, so the start may be seen up to one
            // frame late.
            t += dt;
            foreach (var b in cleared)
                if (!started.ContainsKey(b) && (b.render.Order == 3 || b.UniformScale < 1f))
                    started[b] = t;
            // The small margin absorbs rounding from adding up frame times.
            if (t < Flight + Hold - 1e-4f)
                Assert.True(started.Count == 0, $"{c.Name}: a cleared block started to vanish at {t:0.000} s, before {Flight + Hold} s");
        }
        Assert.True(cleared.Count == started.Count, $"{c.Name}: {cleared.Count - started.Count} cleared blocks never vanished");
        Assert.True(started.Values.Distinct().Count() == 1, $"{c.Name}: the blocks started to vanish at different frames");
        Assert.InRange(started.Values.First(), Flight + Hold - 1e-4f, Flight + Hold + dt + 1e-4f);
        Assert.All(cleared, b => Assert.True(f.Creater.listCube.Contains(b) && b.Position == Parked, $"{c.Name}: a cleared block stayed on screen at {b.Position}"));
    }

    [Fact]
    public void A_vanishing_block_makes_one_clockwise_turn_while_it_shrinks()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        var b = f.Put(4, 4);
        // Lets the block shrink to nothing, so that the samples cover nearly the whole turn.
        b.minScale = 0f;
        b.Effect();
        var samples = new List<(float Angle, float Scale)>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            samples.Add((b.Object.LocalAngles.Z, b.UniformScale));
        }
        // Without this a block that never moved would pass, since scale 1 and angle 0 satisfy the
        // check below.
        Assert.Contains(samples, s => s.Scale < 0.1f);
        foreach (var (angle, scale) in samples)
        {
            // Clockwise is a falling angle: by the time the block has shrunk by a share p it has turned p × 360° to the right.
            float expected = -360f * (1f - scale);
            // Brings the difference into -180 to 180, so that equal directions compare as equal.
            // At scale 0.75 the expected angle is -90; a reading of 270 differs by 360, which
            // becomes 0.
            float diff = ((angle - expected) % 360f + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(diff) < 0.5f, $"at scale {scale:0.000} the angle is {angle}, expected {expected} (mod 360)");
        }
    }

    [Fact]
    public void A_single_block_that_clears_nothing_scores_one_point_on_the_header()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal(null, (Types.O0, 0), null);
        f.DragAndDrop(1, 4, 4);
        Assert.True(f.Filled(4, 4));
        Assert.Equal(1, f.Game.Header.scoreInt);
        // The score counts at once, but the header's text is compared only after things have
        // settled.
        f.Settle();
        Assert.Equal("1", f.Game.Header.scoreTxt.Text);
    }

    [Fact]
    public void Each_pop_up_stands_over_its_own_clear_whatever_was_cleared_before()
    {
        using var f = new BoardFixture(GAMEMODE.CLASSIC);
        f.Lay("########.");
        f.Drop(f.Piece((0, 0)), 0, 8);
        Assert.Equal(new Vector2(8, 0), f.PopUps[0].Pos);

        // Then column 0, far from the first clear, by a bar of two at its top.
        f.Lay(E, E, "#", "#", "#", "#", "#", "#", "#");
        // The bar fills rows 7 and 8, so its pop-up belongs at the mean row, 7.5.
        f.Drop(f.Piece((0, 0), (1, 0)), 7, 0);
        Assert.Equal(2, f.PopUps.Count);
        Assert.Equal(new Vector2(0, 7.5f), f.PopUps[1].Pos);
    }

    /// <summary>Gray-in levels: the rule's thresholds on one uniform draw per block, the cells drawn uniformly from what is left.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Each_grayed_block_gets_the_level_its_draw_gives_and_shows_the_gray_block(int seed)
    {
        using var f = new BoardFixture();
        f.FillAllBut((2, 2), (5, 7));
        // Three distinct levels of the test's own, so a swapped level cannot pass for another.
        (f.Grid.nonGray, f.Grid.halfGray, f.Grid.fullGray) = (0.2f, 0.55f, 0.9f);
        f.Host.Random.Reseed(seed);
        // The replay starts from the same seed as the host and must draw in the same order as the
        // grid. One draw too many or too few would shift all the levels after it.
        var replay = new SeededRandom(seed);
        var expected = new Dictionary<(int, int), float>();
        var cells = new List<(int R, int C)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                cells.Add((r, c));
        while (cells.Count > 0)
        {
            // Empty cells use up a pick too, but no level draw: 81 picks and 79 levels in all.
            int i = replay.Range(0, cells.Count);
            var cell = cells[i];
            cells.RemoveAt(i);
            if (f.Grid.grid[cell.R, cell.C] == null)
                continue;
            float u = replay.Value();
            // A draw of exactly 0.3 falls to the middle level and one of exactly 0.1 to the
            // lowest, so 0.2 gives 0.55.
            expected[cell] = u > 0.3f ? 0.9f : u > 0.1f ? 0.55f : 0.2f;
        }

        f.Grid.GrayScaleMap(true);
        // One block a frame at most, whatever the wait between two.
        f.Host.RunSeconds(79 * MathF.Max(f.Grid.waitUnit, f.Host.FrameSeconds) + f.Grid.durationGray + 0.2f);

        Assert.Equal(79, expected.Count);
        // A seed whose draws missed one of the levels would leave that level untested.
        Assert.Equal(3, expected.Values.Distinct().Count());
        foreach (var ((r, c), level) in expected)
        {
            var b = f.Grid.grid[r, c]!;
            Assert.True(level == b.targetGray, $"({r},{c}): level {b.targetGray}, the draw gives {level}");
            Assert.Equal(CubeUnit.IdGray, b.ID);
            // Sprite 9 of the block sheet is the gray block.
            Assert.Same(f.Parts.Colors.GetSpriteData(9), b.render.Sprite);
        }
    }

    /// <summary>
    /// Reads the grid, not the screen, so a block still vanishing is not in it. The list is new on
    /// each call, so one taken earlier keeps its blocks after a clear.
    /// </summary>
    private static List<CubeUnit> AllBlocks(BoardFixture f)
    {
        var list = new List<CubeUnit>();
        foreach (var b in f.Grid.grid)
            if (b != null) list.Add(b);
        return list;
    }
}
