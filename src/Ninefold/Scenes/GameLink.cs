using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>
/// The board's view of the game around it in the game scene: points to the score header and the
/// pop-ups, and what the saved game reads and writes beside the board. The board is built before
/// the header and the tray, so the scene hands them over once they exist and checks them with
/// <see cref="RequireWired"/>.
/// </summary>
public sealed class GameLink : IScoreSink, ISavedGameParts
{
    public InGameScript header = null!;
    public ScoreCtr popups = null!;
    public NextViewerControl tray = null!;
    public PattemCreater creater = null!;
    public GameRecorder recorder = null!;

    public void RequireWired() => Wiring.RequireWired(this);

    public void UpScoreTxt(int value) => header.UpScoreTxt(value);

    public void ShowText(Vector2 pos, int score, int line) => popups.ShowText(pos, score, line);

    public bool CanSave => MainState.state is MainState.State.Ingame or MainState.State.Pause;

    public int Score => header.scoreInt;

    public void SetScoreContinue(int score) => header.SetScoreContinue(score);

    public bool HasTray => true;

    public SavedGameText.Slot? SlotToSave(int index)
    {
        var slot = tray.listView[index];
        return slot.state == NextViewer.State.Null ? null : new SavedGameText.Slot(TypeNames.Of(slot.myType), slot.rotateTime);
    }

    public void RestoreSlot(int index, Types type, int rotateTime)
    {
        var slot = tray.listView[index];
        var piece = creater.Create(type, slot.Pos, slot.scale);
        slot.state = NextViewer.State.Show;
        slot.SetPattem(piece, type, rotateTime);
        slot.FixCenterPos();
        slot.CheckImpossible();
    }

    public void DealEmptyTray() => tray.UpdatePattems();

    public void TrayRestored() => tray.CheckGameOver();

    public string ReadSavedGame()
    {
        var text = Settings.GetContinueData;
        recorder.SavedGameRead(text);
        return text;
    }

    public void WriteSavedGame(ReadOnlySpan<char> text)
    {
        Settings.SetContinueData(text);
        Settings.SetContinue(1);
        recorder.SavedGameWritten(text);
    }

    public void ClearSavedGame()
    {
        Settings.SetContinue(0);
        Settings.SetContinueData("");
        recorder.SavedGameCleared();
    }
}

/// <summary>The mode's box rule, as the board needs it: full 3 by 3 boxes clear in every mode but CLASSIC.</summary>
public sealed class ModeRules : IBoardRules
{
    public static readonly ModeRules Playing = new();

    public bool BoxesCount => PlayModeState.CURRENT_MODE != GAMEMODE.CLASSIC;
}
