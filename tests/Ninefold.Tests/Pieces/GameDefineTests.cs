/*
 * Pins the points for cleared lines and for a whole turn, where a turn is the line score plus 18 a
 * box and 1 a block.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class GameDefineTests
{
    /// <summary>
    /// The table stops rising at 8 lines; larger and negative counts both give 1000.
    /// </summary>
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

    /// <summary>
    /// For example, 2 lines, 3 boxes and 5 blocks give 30 + 54 + 5 = 89.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 0, 9, 9)]
    [InlineData(1, 0, 4, 14)]
    [InlineData(2, 0, 2, 32)]
    [InlineData(0, 1, 1, 19)]
    [InlineData(1, 1, 1, 29)]
    [InlineData(2, 3, 5, 89)]
    [InlineData(18, 0, 1, 1001)]
    [InlineData(18, 9, 1, 1163)]
    public void GetTurnScore_adds_one_a_block_and_18_a_box_to_the_line_table(int lines, int boxes, int blocks, int points)
    {
        Assert.Equal(points, GameDefine.GetTurnScore(lines, boxes, blocks));
    }
}
