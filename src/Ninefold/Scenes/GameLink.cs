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
        var piece = creater.Create(type, slot.Pos, slot.scale, restoredColors[index]);
        slot.state = NextViewer.State.Show;
        slot.SetPattem(piece, type, rotateTime);
        slot.FixCenterPos();
        slot.CheckImpossible();
    }

    public void DealEmptyTray() => tray.UpdatePattems();

    public void TrayRestored() => tray.CheckGameOver();

    // The tray's colours read with the saved game, kept here for the restore that follows its clearing.
    private readonly int?[] restoredColors = new int?[3];

    public string ReadSavedGame()
    {
        var text = Settings.GetContinueData;
        TrayColors.Read(Settings.GetContinueColors, restoredColors);
        recorder.SavedGameRead(text);
        return text;
    }

    public void WriteSavedGame(ReadOnlySpan<char> text)
    {
        Settings.SetContinueData(text);
        // Written every turn, so onto the stack: a digit and a comma a slot.
        Span<char> colors = stackalloc char[2 * tray.listView.Length];
        Settings.SetContinueColors(colors[..TrayColors.Write(tray.listView, colors)]);
        Settings.SetContinue(1);
        recorder.SavedGameWritten(text);
    }

    public void ClearSavedGame()
    {
        Settings.SetContinue(0);
        Settings.SetContinueData("");
        Settings.SetContinueColors("");
        recorder.SavedGameCleared();
    }
}

/// <summary>
/// The colour of each tray piece beside the saved game, slot by slot: "3,-,7", "-" for an empty
/// slot. A colour missing or out of range is none: that piece takes a colour of its own, as before.
/// </summary>
public static class TrayColors
{
    /// <summary>Writes the slots' colours into <paramref name="line"/> (two characters a slot) and gives the length used.</summary>
    public static int Write(IReadOnlyList<NextViewer> slots, Span<char> line)
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            if (i > 0)
                line[n++] = ',';
            var slot = slots[i];
            int color = slot.state == NextViewer.State.Null || slot.listBlock.Count == 0 ? -1 : slot.listBlock[0].cubeColor;
            line[n++] = color is >= 0 and < ColorControl.GraySprite ? (char)('0' + color) : '-';
        }
        return n;
    }

    public static void Read(string text, int?[] into)
    {
        var parts = text.Split(',');
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = i < parts.Length
                && int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int c)
                && c < ColorControl.GraySprite
                ? c
                : null;
        }
    }
}

/// <summary>The mode's box rule, as the board needs it: full 3 by 3 boxes clear in every mode but CLASSIC.</summary>
public sealed class ModeRules : IBoardRules
{
    public static readonly ModeRules Playing = new();

    public bool BoxesCount => PlayModeState.CURRENT_MODE != GAMEMODE.CLASSIC;
}
