using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services.History;
using Ninefold.Services.Online;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>The window and the real score server (Kestrel on a loopback port, started by the test).</summary>
public sealed class OnlineRealServerWindowTests : WindowTestFolder
{
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(270 + x * 0.5f), (int)MathF.Round(480 - y * 0.5f));

    [WindowFact]
    public async Task A_finished_game_kept_in_the_data_folder_goes_to_the_server_and_the_leaderboard_shows_its_rank()
    {
        await using var server = await ScoreServer.Start();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A game played to its end on this computer before the server was set: its record waits in the history.
        int score;
        using (var history = new SqliteGameHistory(data, new RecordingLog()))
        {
            using var f = new GameFixture(GAMEMODE.SUDOKU, seed: 11, history: history);
            var demo = DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
            demo.Object.SetActive(false);
            score = f.Game.Header.scoreInt;
            history.Flush();
            Assert.Single(history.PendingSubmissions(10));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "SUDOKU");
            s.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
        });

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "online.png");
        var run = window.StartGame("--data-dir", data, "--window", "540x960", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog($"The score server took a game of {score} points: rank 1 on SUDOKU.", timeout: RealWindow.SafetyNet);
        run.WaitForLog("Tray ready.");
        ShowsRankInGold(window, id, run, shot);

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }

    // From play: the pause panel, its leaderboard button, and the player's line first and in gold.
    private static void ShowsRankInGold(RealWindow window, string id, GameRun run, string shot)
    {
        window.KeyUntil(id, "Escape", run, "Game paused.");

        // The pause card has grown by the daily deal's pill, downwards by half a step each side of its centre.
        var card = ScreenLayout.PauseCardPosition - new System.Numerics.Vector2(0f, ScreenLayout.DailyStep / 2f);
        var button = Pixel(card.X + ScreenLayout.PauseLeaderboardPosition.X, card.Y + ScreenLayout.PauseLeaderboardPosition.Y + ScreenLayout.DailyStep / 2f);
        const string shown = "The SUDOKU board shows 1 player; the player is 1.";
        window.ClickUntil(id, button.X, button.Y, run, shown);
        // The player's line, first and in gold, where the first online row stands.
        var row = LeaderboardLayout.CardPosition + new System.Numerics.Vector2(LeaderboardLayout.RankX, LeaderboardLayout.TabbedFirstRowY);
        var gold = LeaderboardLayout.OwnRowColor;
        RealWindow.Snap(run, shot, png => Enumerable.Range(-12, 25).Any(dx => Enumerable.Range(-10, 21).Any(dy =>
        {
            var (x, y) = Pixel(row.X, row.Y);
            return png.IsNear(x + dx, y + dy, gold.RByte, gold.GByte, gold.BByte);
        })), "the player's rank in gold");

    }

    [WindowFact]
    public async Task A_game_finished_in_the_window_goes_to_the_server_and_the_leaderboard_shows_its_rank()
    {
        await using var server = await ScoreServer.Start();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);

        // The whole game, played headless, says which move ends it.
        GameRecord whole;
        using (var f = new GameFixture(GAMEMODE.SUDOKU, seed: 11))
        {
            DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
            whole = f.Game.Recorder.LastRecord!;
        }
        var last = whole.Steps[^1];
        Assert.Equal(GameStepKind.Place, last.Kind);

        // The same game in the player's data folder, left one move before its end and saved with its record.
        int minRow = 0, minCol = 0;
        using (var store = new JsonFileStore(data, new RecordingLog()))
        {
            store.SetInt("timeplay", 1);
            store.SetInt("userconsent", 1);
            store.SetString(GameModeDemo.ModeKey, "SUDOKU");
            store.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
            using var f = new GameFixture(memoryStore: store, seed: 11);
            var demo = DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Game.Recorder.Steps.Count == whole.Steps.Count - 1 && f.Game.PlaneView.listBlock.Count == 0, limit: 3000f);
            demo.Object.SetActive(false);
            Assert.Equal(whole.Steps.Take(whole.Steps.Count - 1), f.Game.Recorder.Steps);
            var blocks = f.Game.Slots[last.Slot].listBlock;
            foreach (var b in blocks)
            {
                minRow = Math.Min(minRow, b.indexRow - blocks[0].indexRow);
                minCol = Math.Min(minCol, b.indexCol - blocks[0].indexCol);
            }
            f.Host.Pause();
        }

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "online-finished.png");
        var run = window.StartGame("--data-dir", data, "--window", "540x960", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Saved game restored.");
        run.WaitForLog("Tray ready.");

        // The last move by the keys: the piece pushed into the bottom-left corner, then counted out to its cell.
        window.KeyUntil(id, (last.Slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), run, $"Keys hold piece {last.Slot + 1}.");
        for (int i = 0; i < 9; i++)
        {
            window.Key(id, "Down");
            window.Key(id, "Left");
        }
        for (int i = 0; i < last.Row + minRow; i++)
            window.Key(id, "Up");
        for (int i = 0; i < last.Col + minCol; i++)
            window.Key(id, "Right");
        window.KeyUntil(id, "Return", run, "Keys dropped the piece.");

        run.WaitForLog($"The score server took a game of {whole.Score} points: rank 1 on SUDOKU.", timeout: RealWindow.SafetyNet);
        // Try again from the game-over screen, then the leaderboard from the pause panel.
        window.KeyUntil(id, "r", run, "New game.");
        run.WaitForLog("Tray ready.", count: 2);
        ShowsRankInGold(window, id, run, shot);

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }
}
