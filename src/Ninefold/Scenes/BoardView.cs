using Ninefold.Board;
using Ninefold.Pieces;

namespace Ninefold.Scenes;

/// <summary>
/// A piece in a tray slot as a player sizes it up: the slot it stands in and how many blocks it
/// has. Its blocks stay the game's, as the tray holds them (the first is the anchor), so that the
/// board is asked about the very piece a drop would place.
/// </summary>
public readonly struct TrayPiece
{
    internal readonly List<CubeUnit> Blocks;

    public TrayPiece(int slot, List<CubeUnit> blocks)
    {
        Slot = slot;
        Blocks = blocks ?? throw new ArgumentNullException(nameof(blocks));
    }

    public int Slot { get; }

    public int BlockCount => Blocks.Count;
}

/// <summary>
/// The board as a player weighs a move on it: whether a piece fits with its anchor on a cell and
/// what its drop would come to. Cells are (row, col), row 0 the bottom row.
/// </summary>
public interface IBoardView
{
    /// <summary>Rows and columns: the board is 9 by 9, and its boxes 3 by 3, in every mode.</summary>
    const int Size = 9;

    bool Fits(TrayPiece piece, int row, int col);

    /// <summary>
    /// The points the drop would score; <paramref name="after"/> (row * <see cref="Size"/> + col)
    /// gets the cells taken once the drop has landed and what it clears is gone.
    /// </summary>
    int Predict(TrayPiece piece, int row, int col, Span<bool> after);
}

/// <summary>
/// The game's own board behind <see cref="IBoardView"/>: the fit, the clears and the points are
/// asked of the board and of <see cref="GameDefine"/>, never worked out beside them, so a move is
/// chosen on what the game will really do.
/// </summary>
public sealed class BoardView : IBoardView
{
    private readonly Grid grid;

    private const int Size = IBoardView.Size;

    public BoardView(Grid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.numberRow != Size || grid.numberCol != Size)
            throw new ArgumentException($"The board is {Size} by {Size}; this one is {grid.numberRow} by {grid.numberCol}.", nameof(grid));
        this.grid = grid;
    }

    public bool Fits(TrayPiece piece, int row, int col) => !grid.InvalidPoint(piece.Blocks, row, col);

    public int Predict(TrayPiece piece, int row, int col, Span<bool> after)
    {
        if (after.Length < Size * Size)
            throw new ArgumentException($"The board has {Size * Size} cells; the span holds {after.Length}.", nameof(after));
        var blocks = piece.Blocks;
        var clears = grid.FindClearsTest(blocks, row, col);
        var cells = grid.grid;
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
                after[r * Size + c] = cells[r, c] != null && !clears.Empties(r, c);
        }
        int r0 = blocks[0].indexRow, c0 = blocks[0].indexCol;
        foreach (var b in blocks)
        {
            int r = row + b.indexRow - r0, c = col + b.indexCol - c0;
            if (!clears.Empties(r, c))
                after[r * Size + c] = true;
        }
        return GameDefine.GetTurnScore(clears.Lines, clears.BoxCount, blocks.Count);
    }
}
