using System.Numerics;

namespace Ninefold.Pieces;

/// <summary>
/// A row/column pair. On the board R is the row and C the column; in the shape cell arrays
/// the two are swapped (R = layout column, C = layout row).
/// </summary>
public sealed class Vec2 : IEquatable<Vec2>
{
    public int R;
    public int C;

    public Vec2()
    {
    }

    public Vec2(int r, int c)
    {
        R = r;
        C = c;
    }

    public Vec2(Vec2 other)
    {
        R = other.R;
        C = other.C;
    }

    /// <summary>The cell under a 2D position: R from y, C from x, both truncated toward zero.</summary>
    public Vec2(Vector2 position)
        : this((int)position.Y, (int)position.X)
    {
    }

    /// <summary>Chessboard distance: max(|dR|, |dC|).</summary>
    public static int FastDistance(Vec2 a, Vec2 b)
    {
        long d = Math.Max(Math.Abs((long)a.R - b.R), Math.Abs((long)a.C - b.C));
        return d > int.MaxValue ? int.MaxValue : (int)d;
    }

    public string Print() => "(" + R.ToString(System.Globalization.CultureInfo.InvariantCulture) + ","
        + C.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    public override string ToString() => Print();

    public bool Equals(Vec2? other) => other is not null && other.R == R && other.C == C;

    public override bool Equals(object? obj) => Equals(obj as Vec2);

    // Fields are mutable: don't key a dictionary with a Vec2 that may still change.
    public override int GetHashCode() => HashCode.Combine(R, C);
}
