using System.Numerics;
using Ninefold.Flow;
using Ninefold.Pieces;
using Ninefold.Tray;

namespace Ninefold.Board;

public sealed partial class Grid
{
    protected internal override void OnAppPause(bool paused)
    {
        if (paused)
            SaveData();
    }

    /// <summary>Writes the game in progress (board, score, tray) when the application goes to the background.</summary>
    public void SaveData()
    {
        if (MainState.state != MainState.State.Ingame && MainState.state != MainState.State.Pause)
            return;
        var cells = new int[SavedGameText.Cells];
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
                cells[r * numberCol + c] = grid[r, c] is CubeUnit b ? b.cubeColor + 1 : 0;
        }
        int score = MainCanvas.Exists && MainCanvas.Main.inGameScript != null ? MainCanvas.Main.inGameScript.scoreInt : 0;
        var tray = MainObjControl.Instant.nextViewerCtr;
        // A board shown without a tray (a showcase) has no game to save.
        if (tray == null)
            return;
        var slots = tray.listView;
        if (slots.All(s => s.state == NextViewer.State.Null))
        {
            Engine.Log.Message("dont save");
            return;
        }
        var fields = new SavedGameText.Slot?[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = slots[i];
            if (slot.state != NextViewer.State.Null)
                fields[i] = new SavedGameText.Slot(slot.myType.ToString(), slot.rotateTime);
        }
        Settings.SetContinueData(new SavedGameText(cells, score, fields).Format());
        Settings.SetContinue(1);
    }

    /// <summary>
    /// Restores the saved game, which is consumed first whatever follows. A text that is not a
    /// whole valid game changes nothing, is reported, and gives false: the caller deals a fresh tray.
    /// </summary>
    public bool LoadDataSave()
    {
        var text = Settings.GetContinueData;
        Settings.SetContinue(0);
        Settings.SetContinueData("");
        if (!SavedGameText.TryParse(text, IsKnownShape, out var game, out var error))
        {
            Engine.Log.Warning($"The saved game could not be read ({error}); a new game starts instead.");
            return false;
        }
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                int v = game!.CellTokens[r * numberCol + c];
                if (v < 1)
                    continue;
                var block = pattemCreater.CreateABlockNew(new Vector2(c, r), 1f, v - 1);
                block.cubeColor = v - 1;
                PutBlock(block, r, c);
            }
        }
        if (MainCanvas.Exists && MainCanvas.Main.inGameScript != null)
            MainCanvas.Main.inGameScript.SetScoreContinue(game!.Score);
        var slots = MainObjControl.Instant.nextViewerCtr.listView;
        for (int i = 0; i < 3; i++)
        {
            if (game!.Slots[i] is not SavedGameText.Slot saved)
                continue;
            var slot = slots[i];
            var type = pattemCreater.GetTypeFromString(saved.Name);
            var piece = pattemCreater.Create(type, slot.Pos, slot.scale);
            slot.state = NextViewer.State.Show;
            slot.SetPattem(piece, type, saved.RotateTime);
            slot.FixCenterPos();
            slot.CheckImpossible();
        }
        return true;
    }

    private bool IsKnownShape(string name) =>
        Enum.TryParse<Types>(name, ignoreCase: false, out var type)
        && type.ToString() == name
        && pattemCreater.dataInfor.ContainsKey(type);
}
