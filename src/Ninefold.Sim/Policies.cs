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
    public static readonly (string Name, PolicyKind Kind)[] Names =
    {
        ("first-fit", PolicyKind.FirstFit), ("random", PolicyKind.Random), ("greedy", PolicyKind.Greedy),
    };

    public static string NameOf(PolicyKind kind) => Array.Find(Names, n => n.Kind == kind).Name;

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

/// <summary>A piece in a slot as cell offsets from its first block, the anchor.</summary>
public readonly record struct PieceCells(int Slot, (int R, int C)[] Offsets);

public readonly record struct Move(int Slot, int Row, int Col);

/// <summary>
/// The board as the policies see it: 81 cells, row-major from the bottom-left. Every test here
/// follows the board's own rules (a row, a column and, where boxes count, a 3 by 3 box clear when
/// full; points are the blocks, the line table and 18 a box), so the choice is made on what the
/// game would really do.
/// </summary>
public sealed class BoardView
{
    public const int Size = 9;
    private static readonly int[] LinePoints = { 0, 10, 30, 60, 100, 150, 250, 500 };

    public readonly bool[] Filled = new bool[Size * Size];
    private readonly bool[] scratch = new bool[Size * Size];

    public bool Fits((int R, int C)[] offsets, int row, int col)
    {
        foreach (var (dr, dc) in offsets)
        {
            int r = row + dr, c = col + dc;
            if (r < 0 || c < 0 || r >= Size || c >= Size || Filled[r * Size + c])
                return false;
        }
        return true;
    }

    /// <summary>Points of the drop and the isolated empty cells it leaves once the full lines are gone.</summary>
    public (int Points, int Isolated) Evaluate((int R, int C)[] offsets, int row, int col, bool boxesCount)
    {
        Array.Copy(Filled, scratch, scratch.Length);
        foreach (var (dr, dc) in offsets)
            scratch[(row + dr) * Size + col + dc] = true;
        Span<bool> fullRow = stackalloc bool[Size], fullCol = stackalloc bool[Size], fullBox = stackalloc bool[Size];
        int lines = 0, boxes = 0;
        for (int i = 0; i < Size; i++)
        {
            bool rowFull = true, colFull = true, boxFull = true;
            int br = i / 3 * 3, bc = i % 3 * 3;
            for (int k = 0; k < Size; k++)
            {
                rowFull &= scratch[i * Size + k];
                colFull &= scratch[k * Size + i];
                boxFull &= scratch[(br + k / 3) * Size + bc + k % 3];
            }
            fullRow[i] = rowFull;
            fullCol[i] = colFull;
            fullBox[i] = boxesCount && boxFull;
            lines += (rowFull ? 1 : 0) + (colFull ? 1 : 0);
            boxes += fullBox[i] ? 1 : 0;
        }
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
            {
                if (fullRow[r] || fullCol[c] || fullBox[r / 3 * 3 + c / 3])
                    scratch[r * Size + c] = false;
            }
        }
        int points = (lines < LinePoints.Length ? LinePoints[lines] : 1000) + offsets.Length + 18 * boxes;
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

    public Move? Choose(BoardView board, IReadOnlyList<PieceCells> pieces, bool boxesCount)
    {
        switch (kind)
        {
            case PolicyKind.FirstFit:
                foreach (var piece in pieces)
                {
                    for (int r = 0; r < BoardView.Size; r++)
                        for (int c = 0; c < BoardView.Size; c++)
                            if (board.Fits(piece.Offsets, r, c))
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
                    var offsets = Offsets(pieces, m.Slot);
                    var (points, isolated) = board.Evaluate(offsets, m.Row, m.Col, boxesCount);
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
                    if (board.Fits(piece.Offsets, r, c))
                        moves.Add(new Move(piece.Slot, r, c));
        }
    }

    private static (int R, int C)[] Offsets(IReadOnlyList<PieceCells> pieces, int slot)
    {
        foreach (var p in pieces)
            if (p.Slot == slot)
                return p.Offsets;
        throw new ArgumentException($"No piece in slot {slot}.");
    }
}
