/*
 * Pins GetScore to its points for 0 to 8 lines, and to 1000 for the counts tried outside that
 * range, negative ones and int.MinValue included.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class GameDefineTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    [InlineData(4, 100)]
    [InlineData(5, 150)]
    [InlineData(6, 250)]
    [InlineData(7, 500)]
    [InlineData(8, 1000)]
    [InlineData(9, 1000)]
    [InlineData(18, 1000)]
    [InlineData(-1, 1000)]
    [InlineData(int.MinValue, 1000)]
    public void GetScore_follows_the_line_table(int lines, int points)
    {
        Assert.Equal(points, GameDefine.GetScore(lines));
    }
}
