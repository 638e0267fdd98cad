using System.Collections.Immutable;
using Ninefold.Board;
using Ninefold.Pieces;

namespace Ninefold.Sim;

/// <summary>How the simulated player chooses a move.</summary>
public enum PolicyKind
{
    /// <summary>The demo's own rule: the first tray piece that fits, at its first place (lowest row, then lowest column).</summary>
    FirstFit,

    /// <summary>Any fitting move, all equally likely.</summary>
    Random,

    /// <summary>The move with the most points now; ties go to the fewest isolated empty cells left.</summary>
    Greedy,
}

public static class Policies
{
    public static readonly ImmutableArray<(string Name, PolicyKind Kind)> Names =
    [
        ("first-fit", PolicyKind.FirstFit), ("random", PolicyKind.Random), ("greedy", PolicyKind.Greedy),
    ];

    public static string NameOf(PolicyKind kind) => Names.First(n => n.Kind == kind).Name;

    public static bool TryParse(string text, out PolicyKind kind)
    {
        foreach (var (name, k) in Names)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        kind = default;
        return false;
    }
}

/// <summary>A piece in a tray slot, its blocks as the tray holds them; the first is the anchor.</summary>
public readonly record struct PieceCells(int Slot, List<CubeUnit> Blocks);

public readonly record struct Move(int Slot, int Row, int Col);

/// <summary>
/// The game's board as the policies see it. Whether a piece fits, what a drop clears and what it
/// is worth are asked of the board and of <see cref="GameDefine"/>, never worked out here, so the
/// choice is made on what the game will really do.
/// </summary>
public sealed class BoardView
{
    public const int Size = 9;

    private readonly Grid grid;
    private readonly bool[] scratch = new bool[Size * Size];

    public BoardView(Grid grid) => this.grid = grid;

    public bool Fits(List<CubeUnit> blocks, int row, int col) => !grid.InvalidPoint(blocks, row, col);

    /// <summary>Points of the drop and the isolated empty cells it leaves once what it clears is gone.</summary>
    public (int Points, int Isolated) Evaluate(List<CubeUnit> blocks, int row, int col)
    {
        var clears = grid.FindClearsTest(blocks, row, col);
        var cells = grid.grid;
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
                scratch[r * Size + c] = cells[r, c] != null && !clears.Empties(r, c);
        }
        int r0 = blocks[0].indexRow, c0 = blocks[0].indexCol;
        foreach (var b in blocks)
        {
            int r = row + b.indexRow - r0, c = col + b.indexCol - c0;
            if (!clears.Empties(r, c))
                scratch[r * Size + c] = true;
        }
        return (GameDefine.GetTurnScore(clears.Lines, clears.BoxCount, blocks.Count), Isolated(scratch));
    }

    private static int Isolated(bool[] cells)
    {
        int n = 0;
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
            {
                if (cells[r * Size + c])
                    continue;
                bool open = (r > 0 && !cells[(r - 1) * Size + c]) || (r < Size - 1 && !cells[(r + 1) * Size + c])
                    || (c > 0 && !cells[r * Size + c - 1]) || (c < Size - 1 && !cells[r * Size + c + 1]);
                if (!open)
                    n++;
            }
        }
        return n;
    }
}

/// <summary>Chooses one move among the pieces that fit; null when none does.</summary>
public sealed class MovePolicy
{
    private readonly PolicyKind kind;
    private readonly List<Move> moves = new();
    private Random random = new(1);

    public MovePolicy(PolicyKind kind) => this.kind = kind;

    public PolicyKind Kind => kind;

    /// <summary>Each game draws its random moves from its own seed, so a game is the same whichever thread plays it.</summary>
    public void Reseed(int seed) => random = new Random(unchecked(seed * 7919 + 17));

    public Move? Choose(BoardView board, IReadOnlyList<PieceCells> pieces)
    {
        switch (kind)
        {
            case PolicyKind.FirstFit:
                foreach (var piece in pieces)
                {
                    for (int r = 0; r < BoardView.Size; r++)
                        for (int c = 0; c < BoardView.Size; c++)
                            if (board.Fits(piece.Blocks, r, c))
                                return new Move(piece.Slot, r, c);
                }
                return null;
            case PolicyKind.Random:
                Collect(board, pieces);
                return moves.Count == 0 ? null : moves[random.Next(moves.Count)];
            default:
                Collect(board, pieces);
                Move? best = null;
                int bestPoints = -1, bestIsolated = int.MaxValue;
                foreach (var m in moves)
                {
                    var (points, isolated) = board.Evaluate(BlocksOf(pieces, m.Slot), m.Row, m.Col);
                    if (points > bestPoints || (points == bestPoints && isolated < bestIsolated))
                    {
                        best = m;
                        bestPoints = points;
                        bestIsolated = isolated;
                    }
                }
                return best;
        }
    }

    private void Collect(BoardView board, IReadOnlyList<PieceCells> pieces)
    {
        moves.Clear();
        foreach (var piece in pieces)
        {
            for (int r = 0; r < BoardView.Size; r++)
                for (int c = 0; c < BoardView.Size; c++)
                    if (board.Fits(piece.Blocks, r, c))
                        moves.Add(new Move(piece.Slot, r, c));
        }
    }

    private static List<CubeUnit> BlocksOf(IReadOnlyList<PieceCells> pieces, int slot)
    {
        foreach (var p in pieces)
            if (p.Slot == slot)
                return p.Blocks;
        throw new ArgumentException($"No piece in slot {slot}.");
    }
}
