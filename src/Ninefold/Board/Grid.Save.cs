using System.Numerics;
using Ninefold.Pieces;

namespace Ninefold.Board;

public sealed partial class Grid
{
    /// <summary>The state, score, tray and store the saved game is written from and restored into; null where no game is kept.</summary>
    public ISavedGameParts? savedGame;

    private readonly int[] saveCells = new int[SavedGameText.Cells];
    private readonly SavedGameText.Slot?[] saveSlots = new SavedGameText.Slot?[3];

    protected internal override void OnAppPause(bool paused)
    {
        if (paused)
            SaveData();
    }

    /// <summary>
    /// Writes the game in progress (board, score, tray): when the application goes to the
    /// background, at the end of every turn and right after a restore, so a crash loses at most
    /// the turn in flight.
    /// </summary>
    public void SaveData()
    {
        var parts = savedGame;
        // A board shown without a tray (a showcase) has no game to save.
        if (parts == null || !parts.CanSave || !parts.HasTray)
            return;
        // Written at every turn: the figures go into buffers the board keeps and the text onto the stack.
        var cells = saveCells;
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
                cells[r * numberCol + c] = grid[r, c] is CubeUnit b ? b.cubeColor + 1 : 0;
        }
        var fields = saveSlots;
        bool any = false;
        for (int i = 0; i < 3; i++)
        {
            fields[i] = parts.SlotToSave(i);
            any |= fields[i] != null;
        }
        if (!any)
        {
            Engine.Log.Message("dont save");
            return;
        }
        int longest = SavedGameText.Longest(fields);
        Span<char> line = longest <= 2048 ? stackalloc char[2048] : new char[longest];
        parts.WriteSavedGame(line[..SavedGameText.Write(line, cells, parts.Score, fields)]);
    }

    /// <summary>
    /// Restores the saved game, which is consumed first whatever follows. A text that is not a
    /// whole valid game changes nothing, is reported, and gives false: the caller deals a fresh tray.
    /// </summary>
    public bool LoadDataSave()
    {
        var parts = savedGame ?? throw new InvalidOperationException("This board keeps no saved game: the scene sets its savedGame.");
        var text = parts.ReadSavedGame();
        parts.ClearSavedGame();
        // On disk before the game is rebuilt: a text that brings the game down is not read twice.
        Engine.Store.Flush();
        // Every local here has its value where it is declared (no out or pattern variables), so that
        // any one-line change to this method still builds and a mutation test can measure it.
        var (game, error) = ReadSavedGame(text);
        if (game == null)
        {
            Engine.Log.Warning($"The saved game could not be read ({error}); a new game starts instead.");
            return false;
        }
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                int v = game.CellTokens[r * numberCol + c];
                if (v < 1)
                    continue;
                // The factory sets the block's colour.
                PutBlock(pattemCreater.CreateABlockNew(new Vector2(c, r), 1f, v - 1), r, c);
            }
        }
        parts.SetScoreContinue(game.Score);
        bool anyPiece = false;
        for (int i = 0; i < 3; i++)
        {
            SavedGameText.Slot? slot = game.Slots[i];
            if (slot == null)
                continue;
            var saved = slot.Value;
            var type = pattemCreater.GetTypeFromString(saved.Name);
            if (!IsKnownShape(saved.Name))
                Engine.Log.Warning($"Tray slot {i} of the saved game names the shape \"{saved.Name}\", which the shape table does not list; it holds {type} instead.");
            // Four turns are none: a count of any size turns the piece at most three times.
            parts.RestoreSlot(i, type, saved.RotateTime % 4);
            anyPiece = true;
        }
        Engine.Log.Message("Saved game restored.");
        // A game saved with nothing left in the tray goes on as one whose tray was just emptied; one
        // whose pieces fit nowhere ends here, and is not written back.
        if (anyPiece)
            parts.TrayRestored();
        else
            parts.DealEmptyTray();
        SaveData();
        return true;
    }

    private static (SavedGameText? Game, string Error) ReadSavedGame(string text) =>
        SavedGameText.TryParse(text, out var game, out var error) ? (game, error) : (null, error);

    private bool IsKnownShape(string name) =>
        Enum.TryParse<Types>(name, ignoreCase: false, out var type)
        && type.ToString() == name
        && pattemCreater.dataInfor.ContainsKey(type);
}
