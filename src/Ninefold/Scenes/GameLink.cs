using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.State;
using Ninefold.Flow.Tutorials;
using Ninefold.Pieces;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>
/// The board's view of the game around it, through the registries of the game running on this
/// thread: points to the score header and the pop-ups, the mode's box rule, and what the saved
/// game reads and writes beside the board.
/// </summary>
public sealed class GameLink : IScoreSink, IBoardRules, ISavedGameParts
{
    public static readonly GameLink Shared = new();

    public bool BoxesCount => PlayModeState.CURRENT_MODE != GAMEMODE.CLASSIC;

    public void UpScoreTxt(int value) => MainCanvas.mainCanvas?.inGameScript.UpScoreTxt(value);

    public void ShowText(Vector2 pos, int score, int line) => MainObjControl.Instance?.scoreCtr?.ShowText(pos, score, line);

    public bool CanSave => MainState.state is MainState.State.Ingame or MainState.State.Pause;

    public int Score => MainCanvas.mainCanvas?.inGameScript.scoreInt ?? 0;

    public void SetScoreContinue(int score) => MainCanvas.mainCanvas?.inGameScript.SetScoreContinue(score);

    public bool HasTray => MainObjControl.Instance?.nextViewerCtr != null;

    public SavedGameText.Slot? SlotToSave(int index)
    {
        var slot = Tray.listView[index];
        return slot.state == NextViewer.State.Null ? null : new SavedGameText.Slot(TypeNames.Of(slot.myType), slot.rotateTime);
    }

    public void RestoreSlot(int index, Types type, int rotateTime)
    {
        var slot = Tray.listView[index];
        var piece = MainObjControl.Instant.pattemCreater.Create(type, slot.Pos, slot.scale);
        slot.state = NextViewer.State.Show;
        slot.SetPattem(piece, type, rotateTime);
        slot.FixCenterPos();
        slot.CheckImpossible();
    }

    public void DealEmptyTray() => Tray.UpdatePattems();

    public string ReadSavedGame()
    {
        var text = Settings.GetContinueData;
        MainObjControl.Instance?.recorder?.SavedGameRead(text);
        return text;
    }

    public void WriteSavedGame(ReadOnlySpan<char> text)
    {
        Settings.SetContinueData(text);
        Settings.SetContinue(1);
        MainObjControl.Instance?.recorder?.SavedGameWritten(text);
    }

    public void ClearSavedGame()
    {
        Settings.SetContinue(0);
        Settings.SetContinueData("");
        MainObjControl.Instance?.recorder?.SavedGameCleared();
    }

    private static NextViewerControl Tray =>
        MainObjControl.Instant.nextViewerCtr ?? throw new InvalidOperationException("The saved game needs the registry's tray.");
}
