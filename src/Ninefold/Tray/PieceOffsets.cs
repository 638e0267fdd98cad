using System.Numerics;

namespace Ninefold.Tray;

/// <summary>
/// The per-block offsets a slot or the dragged piece keeps for its current piece. A piece has a
/// handful of blocks, so one array per length is kept and reused: a new piece costs no garbage.
/// </summary>
internal static class PieceOffsets
{
    public static Vector2[] OfLength(ref Vector2[]?[]? bySize, int length)
    {
        if (length == 0)
            return Array.Empty<Vector2>();
        if (bySize == null || bySize.Length <= length)
            Array.Resize(ref bySize, Math.Max(length + 1, 10));
        return bySize[length] ??= new Vector2[length];
    }
}
