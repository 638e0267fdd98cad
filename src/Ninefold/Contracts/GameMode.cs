namespace Ninefold.Contracts;

/// <summary>
/// The three modes by the names a game record carries (<see cref="GameRecord.Mode"/>): what the
/// simulator, the replay and the score server call a mode without knowing how the game plays it.
/// </summary>
public enum GameMode
{
    /// <summary>Rows and columns clear; boxes do not count.</summary>
    CLASSIC = 0,

    /// <summary>Rows, columns and 3 by 3 boxes clear.</summary>
    SUDOKU = 1,

    /// <summary>As SUDOKU, with every empty slot refilled on its own instead of a deal of three.</summary>
    SUDOKUPLUS = 2,
}
