namespace Ninefold.Flow;

public enum GAMEMODE { CLASSIC = 0, SUDOKU = 1, SUDOKUPLUS = 2 }

/// <summary>The mode being played; boxes clear in every mode but CLASSIC.</summary>
public static class PlayModeState
{
    public static GAMEMODE CURRENT_MODE = GAMEMODE.SUDOKU;

    internal static void ResetStatics() => CURRENT_MODE = GAMEMODE.SUDOKU;
}
