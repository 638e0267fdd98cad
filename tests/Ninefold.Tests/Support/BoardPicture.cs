namespace Ninefold.Tests.Support;

/// <summary>What a screenshot shows of the board.</summary>
public static class BoardPicture
{
    /// <summary>
    /// The settled board: the piece's colour on its cells and every other cell empty (dark), so a
    /// piece still in flight over the board (one taken back, one landing) does not count.
    /// </summary>
    public static bool Settled(PngImage png, Func<int, int, (int X, int Y)> cellPixel, ICollection<(int R, int C)> cells, (byte R, byte G, byte B) colour)
    {
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                var (x, y) = cellPixel(r, c);
                var px = png[x, y];
                if (cells.Contains((r, c)) ? !png.IsNear(x, y, colour.R, colour.G, colour.B) : px.R + px.G + px.B >= 3 * 80)
                    return false;
            }
        }
        return true;
    }
}
