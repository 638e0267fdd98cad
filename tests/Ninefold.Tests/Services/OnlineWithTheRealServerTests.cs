using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services.History;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The game and the real score server (Kestrel on a loopback port): a game played through to its end goes out, is replayed and ranked.</summary>
public sealed class OnlineWithTheRealServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-online-real-" + Guid.NewGuid().ToString("N"));

    public OnlineWithTheRealServerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_daily_deal_played_to_its_end_is_replayed_by_the_server_and_counted_on_the_mode_and_the_days_board()
    {
        await using var server = await ScoreServer.Start();
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        using var history = new SqliteGameHistory(dir, new RecordingLog());
        var network = new NetworkAccess { Http = http, LeaderboardUrl = server.Address.ToString(), DataFolder = dir };
        using var f = new GameFixture(GAMEMODE.SUDOKU, seed: 3, history: history, network: network);
        var online = f.Game.Online;
        try
        {
            f.WaitFor(() => f.Game.Pause.DailyOffered, "the day's deal on the pause panel");
            var day = online.Daily!;
            f.Game.Pause.PauseGame();
            f.Settle();
            UiChecks.Tap(f.Host, f.Game.Pause.group.Object, "DailyButton");
            // The day's deals come with the day's ticket.
            f.WaitFor(() => f.Game.Tray.Daily == day.Date, "the day's ticket and its game");
            f.Settle(2f);
            Assert.NotNull(f.Game.Recorder.Ticket);

            // The game plays itself to its game over, the way a player's moves reach the board.
            var demo = DemoScene.AddTo(f.Game, timeScale: 20);
            f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
            // One game: the demo would press try again and play on.
            demo.Object.SetActive(false);
            int score = f.Game.Header.scoreInt;
            f.WaitFor(() => online.LastAccepted != null, "the server's answer");
            var taken = online.LastAccepted!;
            Assert.Equal((day.Mode, score, 1L, true), (taken.Board, taken.Score, taken.Rank, taken.CountedForDaily));
            Assert.Empty(history.PendingSubmissions(10));

            // The day's board on the leaderboard has the game with its rank, in the player's gold.
            var screen = f.Game.LeaderboardScreen;
            // The game over's interstitial may cover the window: the tab is chosen the way its button chooses it.
            screen.Show();
            screen.ShowTab(LeaderboardScreen.Tab.Today);
            f.WaitFor(() => screen.ShownBoard?.Board == day.Board, "the day's board");
            Assert.Equal(("1", score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), (screen.onlineRanks[0].Text, screen.onlineScores[0].Text));
            Assert.Equal(LeaderboardLayout.OwnRowColor, screen.onlineNames[0].Color);
            Assert.Equal($"Your rank 1  ·  best {score:N0}", screen.stats[1].Text);
        }
        finally
        {
            online.Stop();
        }
    }
}
