namespace Ninefold.Pieces;

/// <summary>Game-wide constants read by the board and the tray.</summary>
public static class GameDefine
{
    /// <summary>Drawing order of a dragged piece's blocks.</summary>
    public const int selectingLayer = 5;

    /// <summary>Drawing order given back to blocks that return to the pool.</summary>
    public const int freeLayer = 0;

    /// <summary>Opacity of a tray piece that fits nowhere.</summary>
    public const float pattemDarkAlpha = 0.38f;

    /// <summary>Opacity of a tray piece that fits, and of every reused block.</summary>
    public const float pattemLightAlpha = 1.0f;

    private static readonly int[] LinePoints = { 0, 10, 30, 60, 100, 150, 250, 500 };

    /// <summary>Points for clearing <paramref name="numberLine"/> rows and columns in one drop.</summary>
    /// <remarks>Anything outside 0..7, negative counts included, is worth the top prize of 1000.</remarks>
    public static int GetScore(int numberLine) =>
        numberLine >= 0 && numberLine < LinePoints.Length ? LinePoints[numberLine] : 1000;

    /// <summary>Points of a whole drop: its lines by the line table, one a block placed and 18 a cleared box.</summary>
    public static int GetTurnScore(int numberLine, int numberBox, int numberBlock) =>
        GetScore(numberLine) + numberBlock + 18 * numberBox;
}
