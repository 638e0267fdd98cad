/*
 * Checks the weighted choice of the next shape, using FixedRandom so that the drawn number is
 * known and the requested range is recorded. RandomWeight is tested on its own by trying every
 * possible draw, then through GetFixedRandomType, which first picks a level by score and then
 * draws from that level's weights.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class ShapeChoiceTests
{
    /// <summary>How often each position comes out over every possible draw value.</summary>
    private static int[] CountsOverAllDraws(int[] weights)
    {
        int total = weights.Sum();
        // Empty or all-zero weights still yield position 0, so there is at least one counter and
        // the loop runs at least once.
        var counts = new int[Math.Max(weights.Length, 1)];
        for (int r = 0; r < Math.Max(total, 1); r++)
        {
            var random = new FixedRandom(r);
            counts[ShapeChoice.RandomWeight(weights, random)]++;
            // Exactly one draw is made, from 0 up to but not including the total, even when the
            // total is 0.
            Assert.Equal(new[] { (0, total) }, random.Calls);
        }
        return counts;
    }

    /// <summary>
    /// The chosen position is the first whose running sum is at least the draw. With { 10, 10 },
    /// draws 0 to 10 give position 0 (11 times) and 11 to 19 give position 1 (9 times). A draw of 0
    /// therefore picks position 0 even if its weight is 0, as { 0, 0, 5 } shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10 }, new[] { 11, 9 })]
    [InlineData(new[] { 0, 0, 5 }, new[] { 1, 0, 4 })]
    [InlineData(new[] { 3 }, new[] { 3 })]
    [InlineData(new[] { 1, 1 }, new[] { 2, 0 })]
    [InlineData(new[] { 0, 0 }, new[] { 1, 0 })]
    [InlineData(new int[0], new[] { 1 })]
    [InlineData(new[] { 10, 0, 20, 30, 0 }, new[] { 11, 0, 20, 29, 0 })]
    public void RandomWeight_counts_follow_the_running_sum_rule(int[] weights, int[] expected)
    {
        Assert.Equal(expected, CountsOverAllDraws(weights));
    }

    private static PattemTableObj ThreeLevelTable()
    {
        var catalogue = new[]
        {
            new PattemInfor(Types.O0, new[] { true }),
            new PattemInfor(Types.O1, new[] { true, true, false, false, false, true, true }),
            new PattemInfor(Types.I1, new[] { true, true, true }),
        };
        // Each level can only yield one shape, so the shape tells which level was used.
        var levels = new[]
        {
            new LevelData(Level.Level_1, 100, new[] { 0, 0, 7 }),
            new LevelData(Level.Level_2, 300, new[] { 0, 7 }),
            new LevelData(Level.Level_3, 1000, new[] { 7 }),
        };
        return new PattemTableObj(catalogue, levels);
    }

    [Theory]
    [InlineData(0, Types.I1)]
    [InlineData(99, Types.I1)]
    [InlineData(100, Types.O1)]
    [InlineData(299, Types.O1)]
    [InlineData(300, Types.O0)]
    [InlineData(999, Types.O0)]
    [InlineData(1000, Types.I1)] // past every bound: back to the first level
    [InlineData(int.MaxValue, Types.I1)]
    public void Level_is_the_first_whose_bound_is_above_the_score(int score, Types expected)
    {
        PattemTableObj table = ThreeLevelTable();
        // The draw must not be 0, which would pick the first shape at every level and hide which
        // level was used. A 3 falls inside the single weight of 7.
        var random = new FixedRandom(3);

        Assert.Equal(expected, table.GetFixedRandomType(score, random));
        // Choosing the level uses no draw of its own.
        Assert.Single(random.Calls);
    }

    [Fact]
    public void GetType0_is_the_first_catalogue_shape_and_draws_nothing()
    {
        Assert.Equal(Types.O0, ThreeLevelTable().GetType0());
    }

    [Fact]
    public void Weights_no_draw_can_cover_are_refused_before_anything_is_drawn()
    {
        var random = new FixedRandom(0);
        var e = Assert.Throws<ArgumentException>(() => ShapeChoice.RandomWeight(new[] { int.MaxValue, 1 }, random));
        Assert.StartsWith("Weights add up to 2147483648, more than a draw can cover.", e.Message);
        // The refusal must come before the draw, so that a bad table does not use up a random
        // number.
        Assert.Empty(random.Calls);
    }
}
