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

    /// <summary>Steps the headless game, in real time, until the condition holds: its talk with the server runs on a worker.</summary>
    private static void Until(GameFixture f, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Poll.SafetyNet;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("Timed out waiting for " + what + ". Log: " + string.Join(" | ", f.Host.Log.Lines.Select(l => l.Text)));
            f.Host.Step();
            Poll.Pause(2);
        }
    }

    /// <summary>
    /// The headless game with the server at hand for its data folder's account and tickets: it
    /// registers and keeps its stock of tickets, then stops talking to the server, and a new game
    /// begins from a ticket of the stock (as one begun offline does). What it records waits for the window.
    /// </summary>
    internal static void NewGameFromATicket(GameFixture f, string data)
    {
        Until(f, () => File.Exists(Path.Combine(data, TicketStock.FileName)) && f.Game.Online.State == OnlineState.Online,
            "the stock of tickets");
        f.Game.Online.Stop();
        Until(f, () =>
        {
            f.Game.Pause.Restart();
            f.Settle(2f);
            return f.Game.Recorder.Ticket != null;
        }, "a game begun from a ticket");
    }

    internal static NetworkAccess Network(HttpClient http, ScoreServer server, string data) =>
        new() { Http = http, LeaderboardUrl = server.Address.ToString(), DataFolder = data };

    /// <summary>
    /// The headless game registers and fills its stock, then (after <paramref name="stocked"/>) plays a
    /// game from a kept ticket to its end; its record waits in the history. Answers the game's score.
    /// </summary>
    internal static async Task<int> PlayedFromAKeptTicket(HttpClient http, ScoreServer server, string data, Func<Task>? stocked = null)
    {
        int score;
        using (var history = new SqliteGameHistory(data, new RecordingLog()))
        {
            using var f = new GameFixture(GAMEMODE.SUDOKU, seed: 11, history: history, network: Network(http, server, data));
            NewGameFromATicket(f, data);
            if (stocked != null)
                await stocked();
            var demo = DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
            demo.Object.SetActive(false);
            score = f.Game.Header.scoreInt;
            Assert.NotNull(f.Game.Recorder.LastRecord?.Ticket);
            history.Flush();
            Assert.Single(history.PendingSubmissions(10));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return score;
    }

    /// <summary>A later start with consent, in SUDOKU, with the server's address and (<paramref name="named"/>) the name the player gave.</summary>
    internal static void Online(IKeyValueStore s, ScoreServer server, bool named = true)
    {
        s.SetInt("timeplay", 1);
        s.SetInt("userconsent", 1);
        s.SetString(GameModeDemo.ModeKey, "SUDOKU");
        s.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
        if (named)
            GameFixture.Name(s);
    }

    [WindowFact]
    public async Task A_finished_game_kept_in_the_data_folder_goes_to_the_server_and_the_leaderboard_shows_its_rank()
    {
        await using var server = await ScoreServer.Start();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A game begun from a ticket and played to its end on this computer while the server was away: its record waits in the history.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        int score = await PlayedFromAKeptTicket(http, server, data);
        SeedStore(data, s => Online(s, server));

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

    // The centre of the first online row's rank, in window pixels.
    private static (int X, int Y) FirstOnlineRank(int width, int height, string folder)
    {
        var rank = LeaderboardReplica.Online(width, height, folder, "OnlineRows/Rank0");
        return ((int)MathF.Round(rank.X + rank.W / 2f), (int)MathF.Round(rank.Y + rank.H / 2f));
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
        var (rowX, rowY) = FirstOnlineRank(540, 960, Path.Combine(Path.GetDirectoryName(shot)!, "replica"));
        var gold = LeaderboardLayout.OwnRowColor;
        RealWindow.Snap(run, shot, png => Enumerable.Range(-12, 25).Any(dx => Enumerable.Range(-10, 21).Any(dy =>
            png.IsNear(rowX + dx, rowY + dy, gold.RByte, gold.GByte, gold.BByte))), "the player's rank in gold");

    }

    [WindowFact]
    public async Task A_game_finished_in_the_window_goes_to_the_server_and_the_leaderboard_shows_its_rank()
    {
        await using var server = await ScoreServer.Start();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);

        // A game in the player's data folder begun from a ticket of the server, left one move before its end and saved with its record.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        int minRow = 0, minCol = 0;
        GameRecord whole;
        GameStep last;
        using (var store = new JsonFileStore(data, new RecordingLog()))
        {
            store.SetInt("timeplay", 1);
            store.SetInt("userconsent", 1);
            store.SetString(GameModeDemo.ModeKey, "SUDOKU");
            store.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
            GameFixture.Name(store);
            using var f = new GameFixture(memoryStore: store, seed: 11, network: Network(http, server, data));
            NewGameFromATicket(f, data);

            // The whole game from the ticket's deals, played headless apart, says which move ends it.
            using (var apart = new GameFixture(GAMEMODE.SUDOKU, seed: 11))
            {
                apart.Game.Tray.DealNextGameFrom(f.Game.Tray.DealSeed);
                apart.Game.Pause.Restart();
                apart.Settle(2f);
                DemoScene.AddTo(apart.Game, timeScale: 20);
                apart.RunUntil(() => apart.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
                whole = apart.Game.Recorder.LastRecord!;
            }
            last = whole.Steps[^1];
            Assert.Equal(GameStepKind.Place, last.Kind);

            using var scope = f.Host.Engine.Enter();
            var demo = DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Game.Recorder.Steps.Count == whole.Steps.Count - 1 && f.Game.PlaneView.listBlock.Count == 0, limit: 3000f);
            demo.Object.SetActive(false);
            Assert.Equal(whole.Steps.Take(whole.Steps.Count - 1).Select(s => (s.Kind, s.Slot, s.Row, s.Col)),
                f.Game.Recorder.Steps.Select(s => (s.Kind, s.Slot, s.Row, s.Col)));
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
