using System.Numerics;
using Ninefold.Pieces;

namespace Ninefold.Board;

/// <summary>The score header and the pop-ups, as the board sees them.</summary>
public interface IScoreSink
{
    void UpScoreTxt(int value);
    void ShowText(Vector2 pos, int score, int line);
}

/// <summary>Hears what each drop cleared, for the history of the game.</summary>
public interface IClearCounter
{
    void Cleared(int lines, int boxes);
}

/// <summary>A short light run along a cleared line, starting when its blocks begin to vanish.</summary>
public interface ILineSweep
{
    void SweepRow(int row, float delay);
    void SweepColumn(int col, float delay);
}

/// <summary>The rule of the mode being played that the board needs.</summary>
public interface IBoardRules
{
    /// <summary>Whether full 3 by 3 boxes clear (every mode but CLASSIC).</summary>
    bool BoxesCount { get; }
}

/// <summary>What the saved game needs beside the board: the game's state and score, the tray, and where the text is kept.</summary>
public interface ISavedGameParts
{
    /// <summary>A game may be written only while it is played or paused.</summary>
    bool CanSave { get; }

    int Score { get; }

    void SetScoreContinue(int score);

    /// <summary>False in a scene that shows a board without a tray: there is no game to save.</summary>
    bool HasTray { get; }

    /// <summary>The shape name and turns of the piece in a slot; null for an empty slot.</summary>
    SavedGameText.Slot? SlotToSave(int index);

    /// <summary>Puts a restored piece into a slot, turned and centred, dimmed if it fits nowhere.</summary>
    void RestoreSlot(int index, Types type, int rotateTime);

    /// <summary>The game was restored with an empty tray: deal it as after the last piece was placed.</summary>
    void DealEmptyTray();

    /// <summary>The restored pieces are in their slots: when none of them fits, the game is over, as after a deal.</summary>
    void TrayRestored();

    /// <summary>The stored text ("continuedata"; made empty when absent).</summary>
    string ReadSavedGame();

    /// <summary>Stores the text and marks a game to continue.</summary>
    void WriteSavedGame(ReadOnlySpan<char> text);

    /// <summary>Consumes the stored game: nothing to continue, an empty text.</summary>
    void ClearSavedGame();
}
