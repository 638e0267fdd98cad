using System.Numerics;

namespace Ninefold.Board;

/// <summary>
/// The rows, columns and 3 by 3 boxes one drop clears, a bit each; box b is the one whose first
/// cell is (b / 3 * 3, b % 3 * 3).
/// </summary>
public readonly record struct DropClears(int Rows, int Cols, int Boxes)
{
    public int Lines => BitOperations.PopCount((uint)Rows) + BitOperations.PopCount((uint)Cols);

    public int BoxCount => BitOperations.PopCount((uint)Boxes);

    /// <summary>Whether the cell is emptied by the clear.</summary>
    public bool Empties(int row, int col) =>
        ((Rows >> row) & 1) != 0 || ((Cols >> col) & 1) != 0 || ((Boxes >> (row / 3 * 3 + col / 3)) & 1) != 0;
}
