namespace Ninefold.Flow;

public enum GAMEMODE { CLASSIC = 0, SUDOKU = 1, SUDOKUPLUS = 2 }

/// <summary>The mode being played; boxes clear in every mode but CLASSIC.</summary>
public static class PlayModeState
{
    /// <summary>True once the leaderboard's start-up sign-in has been started.</summary>
    public static bool authenticated;

    public static GAMEMODE CURRENT_MODE = GAMEMODE.SUDOKU;

    /// <summary>Whether the player has accepted the privacy policy ("userconsent" not 0).</summary>
    public static bool IsValidUserConsent() => Settings.Store.GetInt("userconsent", 0) != 0;

    internal static void ResetStatics()
    {
        CURRENT_MODE = GAMEMODE.SUDOKU;
        authenticated = false;
    }
}
