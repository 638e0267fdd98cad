using System.Numerics;
using Ninefold.Board;
using Ninefold.Pieces;

namespace Ninefold.Tests.Support;

/// <summary>Boards drawn as text for tests: rows top first (row 8 first), '#' a block, '.' empty.</summary>
public static class BoardLayout
{
    /// <summary>Empties the board, then lays the rows; fewer than 9 lines leave the top rows empty.</summary>
    public static void Lay(Grid grid, PattemCreater creater, string[] rowsTopFirst)
    {
        grid.SetAllBlock();
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            int row = rowsTopFirst.Length - 1 - i;
            var line = rowsTopFirst[i].Replace(" ", "");
            for (int col = 0; col < line.Length; col++)
            {
                if (line[col] == '#')
                    Put(grid, creater, row, col);
            }
        }
    }

    public static CubeUnit Put(Grid grid, PattemCreater creater, int row, int col, int color = 2)
    {
        var b = creater.CreateABlockNew(new Vector2(col, row), 1f, color);
        grid.PutBlock(b, row, col);
        return b;
    }

    public static string Picture(Grid grid)
    {
        var lines = new List<string>();
        for (int r = 8; r >= 0; r--)
            lines.Add(new string(Enumerable.Range(0, 9).Select(c => grid.grid[r, c] != null ? '#' : '.').ToArray()));
        return string.Join("\n", lines);
    }
}
