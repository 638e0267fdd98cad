using System.Collections.Immutable;
using Ninefold.Scenes;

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

public readonly record struct Move(int Slot, int Row, int Col);

/// <summary>
/// Chooses one move among the pieces that fit; null when none does. Whether a piece fits, what a
/// drop clears and what it is worth are asked of the board, never worked out here, so the choice
/// is made on what the game will really do.
/// </summary>
public sealed class MovePolicy
{
    private const int Size = IBoardView.Size;

    private readonly PolicyKind kind;
    private readonly List<Move> moves = new();
    private Random random = new(1);
    private readonly bool[] scratch = new bool[Size * Size];

    public MovePolicy(PolicyKind kind) => this.kind = kind;

    public PolicyKind Kind => kind;

    /// <summary>Each game draws its random moves from its own seed, so a game is the same whichever thread plays it.</summary>
    public void Reseed(int seed) => random = new Random(unchecked(seed * 7919 + 17));

    public Move? Choose(IBoardView board, IReadOnlyList<TrayPiece> pieces)
    {
        switch (kind)
        {
            case PolicyKind.FirstFit:
                foreach (var piece in pieces)
                {
                    for (int r = 0; r < Size; r++)
                        for (int c = 0; c < Size; c++)
                            if (board.Fits(piece, r, c))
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
                    var (points, isolated) = Evaluate(board, PieceOf(pieces, m.Slot), m.Row, m.Col);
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

    /// <summary>What the greedy rule weighs: the points of the drop and the isolated empty cells it leaves once what it clears is gone.</summary>
    public (int Points, int Isolated) Evaluate(IBoardView board, TrayPiece piece, int row, int col)
    {
        int points = board.Predict(piece, row, col, scratch);
        return (points, Isolated(scratch));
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

    private void Collect(IBoardView board, IReadOnlyList<TrayPiece> pieces)
    {
        moves.Clear();
        foreach (var piece in pieces)
        {
            for (int r = 0; r < Size; r++)
                for (int c = 0; c < Size; c++)
                    if (board.Fits(piece, r, c))
                        moves.Add(new Move(piece.Slot, r, c));
        }
    }

    private static TrayPiece PieceOf(IReadOnlyList<TrayPiece> pieces, int slot)
    {
        foreach (var p in pieces)
            if (p.Slot == slot)
                return p;
        throw new ArgumentException($"No piece in slot {slot}.");
    }
}
