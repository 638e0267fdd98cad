using Ninefold.Platform;

namespace Ninefold.Flow.State;

public enum GAMEMODE { CLASSIC = 0, SUDOKU = 1, SUDOKUPLUS = 2 }

/// <summary>The mode being played (boxes clear in every mode but CLASSIC) and the sign-in flag; one set per game.</summary>
public static class PlayModeState
{
    private sealed class Values
    {
        public GAMEMODE mode = GAMEMODE.SUDOKU;
        public bool authenticated;
    }

    private static Values Current => Engine.Current.Locals.GetOrCreate<Values>();

    /// <summary>True once the leaderboard's start-up sign-in has been started.</summary>
    public static bool authenticated
    {
        get => Current.authenticated;
        set => Current.authenticated = value;
    }

    /// <summary>SUDOKU until the mode selector loads the stored mode.</summary>
    public static GAMEMODE CURRENT_MODE
    {
        get => Current.mode;
        set => Current.mode = value;
    }

    /// <summary>Whether the player has accepted the privacy policy ("userconsent" not 0).</summary>
    public static bool IsValidUserConsent() => Settings.Store.GetInt("userconsent", 0) != 0;
}
