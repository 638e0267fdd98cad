namespace Ninefold.Pieces;

/// <summary>The shape table breaks one of its rules; the message names the rule and the entry.</summary>
public sealed class ShapeTableException : Exception
{
    public ShapeTableException(string message)
        : base("Shape table: " + message)
    {
    }

    public ShapeTableException(string message, Exception inner)
        : base("Shape table: " + message, inner)
    {
    }
}
