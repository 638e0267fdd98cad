/*
 * Pins the row and column arithmetic of Vec2: its printed form, its distance, its conversion from
 * a position and its behaviour as a value.
 */
using System.Numerics;
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class Vec2Tests
{
    [Theory]
    [InlineData(-1, 12, "(-1,12)")]
    [InlineData(0, 0, "(0,0)")]
    [InlineData(int.MinValue, int.MaxValue, "(-2147483648,2147483647)")]
    public void Print_is_row_comma_column_without_spaces(int r, int c, string expected)
    {
        Assert.Equal(expected, new Vec2(r, c).Print());
    }

    /// <summary>
    /// From (0,0) to (3,-5) the differences are 3 and 5, so the distance is 5. The last case
    /// differs by 4294967295, which does not fit an int. Both argument orders are checked, since
    /// the distance must be symmetric.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, -5, 5)]
    [InlineData(4, 4, 4, 4, 0)]
    [InlineData(-2, 7, 1, 6, 3)]
    [InlineData(int.MinValue, 0, int.MaxValue, 0, int.MaxValue)] // no overflow, capped
    public void FastDistance_is_the_larger_axis_difference(int ar, int ac, int br, int bc, int expected)
    {
        Assert.Equal(expected, Vec2.FastDistance(new Vec2(ar, ac), new Vec2(br, bc)));
        Assert.Equal(expected, Vec2.FastDistance(new Vec2(br, bc), new Vec2(ar, ac)));
    }

    /// <summary>
    /// The axes swap: (3.9, 2.2) becomes row 2, column 3. Rounding down would turn -0.5 into column
    /// -1 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 2.2f, 2, 3)]
    [InlineData(0.99f, 0.99f, 0, 0)]
    [InlineData(-0.5f, -1.7f, -1, 0)] // toward zero, not down
    [InlineData(-3.2f, 8f, 8, -3)]
    public void From_position_takes_row_from_y_and_column_from_x_truncated_toward_zero(float x, float y, int r, int c)
    {
        Assert.Equal(new Vec2(r, c), new Vec2(new Vector2(x, y)));
    }

    [Fact]
    public void Default_is_origin_and_copy_is_independent()
    {
        Assert.Equal(new Vec2(0, 0), new Vec2());
        var a = new Vec2(2, 5);
        var b = new Vec2(a);
        // Changing the copy must leave a at (2,5).
        b.R = 9;
        Assert.Equal(new Vec2(2, 5), a);
        Assert.Equal(new Vec2(9, 5), b);
    }
}
