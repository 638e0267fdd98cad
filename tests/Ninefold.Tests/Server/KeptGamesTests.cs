/*
 * Checks, on SQLite and on Redis, that the games behind leaderboard lines are kept, served and let
 * go. The abstract contract holds two test bodies and takes two hooks from its subclasses: Start
 * gives a whole server for the HTTP test, OpenStorage a score store and a game archive over the
 * same data for the retention test. The HTTP test submits a played game, finds its id by board and
 * player, and compares the served frames with a local replay. The retention test drives GameKeeper
 * directly, score first and game second, with a logger that turns logged errors into test
 * failures.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Server;
using Ninefold.Server.Games;
using Ninefold.Server.Storage;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>The games kept behind the boards, their frames, and which are let go; on either storage.</summary>
public abstract class KeptGamesContract
{
    /// <summary>
    /// Handed to the server as its clock, so the Played time of a game can be compared exactly.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each engine's class starts the server on its own storage; the clock is optional so a test
    /// can fix the time.
    /// </summary>
    protected abstract Task<ScoreServer> Start(Func<DateTime>? now = null);

    /// <summary>
    /// Store and Archive must be opened on the same data, since the retention test compares what
    /// one ranks with what the other keeps. The caller awaits Done once, when finished with both.
    /// </summary>
    protected abstract Task<(IScoreStore Store, IGameArchive Archive, Func<Task> Done)> OpenStorage();

    /// <summary>
    /// Looks up the id of the game behind a player's line on a board. Any status but 200 fails the
    /// test here, with player, board and status in the message, rather than later as a JSON error.
    /// </summary>
    public static async Task<string> GameOf(ScoreServer server, string board, string playerId)
    {
        var answer = await server.Client.GetAsync($"/v1/boards/{board}/players/{playerId}/game");
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"the game of {playerId} on {board}: {answer.StatusCode}");
        return (await answer.Content.ReadFromJsonAsync(GameJson.Default.BoardGameResponse))!.Game;
    }

    protected async Task A_kept_game_answers_its_record_and_frames_equal_to_the_replayer_s_states_and_an_unknown_id_is_404()
    {
        await using var server = await Start(() => Noon);
        var ann = await server.Register("Ann <b>&amp;");
        // A re-deal in it: its replay needs the coins the server gave it.
        var record = TicketedGames.Play(await server.Ticket(ann.Token, "SUDOKUPLUS"), seed: 4, reDeals: 1);
        // Guards the test's own input: without a re-deal among the steps, the comparison below
        // would no longer cover the coins.
        Assert.Contains(record.Steps, s => s.Kind == GameStepKind.ReDeal);
        await server.Accepted(ann.Token, record);

        string id = await GameOf(server, "SUDOKUPLUS", ann.PlayerId);
        var game = (await server.Client.GetFromJsonAsync($"/v1/games/{id}", GameJson.Default.GameResponse))!;
        // JSON carries the name just as it was registered, markup and all; escaping belongs to the
        // HTML page, checked further down.
        Assert.Equal((id, "SUDOKUPLUS", ann.PlayerId, "Ann <b>&amp;", record.Score, Noon), (game.Id, game.Mode, game.PlayerId, game.Name, game.Score, game.Played));
        Assert.Equal((record.Seed, record.Ticket, record.Score, record.Version), (game.Record.Seed, game.Record.Ticket, game.Record.Score, game.Record.Version));
        Assert.Equal(record.Steps, game.Record.Steps);

        var answer = await server.Client.GetAsync($"/v1/games/{id}/frames");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var frames = (await answer.Content.ReadFromJsonAsync(GameJson.Default.GameFramesResponse))!.Frames;
        var replayed = new List<GameFrame>();
        // The expected frames come from replaying the submitted record here, with replayed.Add
        // collecting each state as the replayer reports it. The replay must also be accepted, or
        // the list could stop short.
        Assert.True(new GameReplayer(GameAssets.Build()).Replay(record, ReplayRules.NewPlayer, replayed.Add).Accepted);
        // One frame for the opening state and one after each step: a record of 12 steps has 13
        // frames.
        Assert.Equal(record.Steps.Count + 1, frames.Count);
        Assert.Equal(replayed.Count, frames.Count);
        // Frame 0 is the state before any step, so frame i belongs to step i - 1, which is how the
        // message counts.
        for (int i = 0; i < frames.Count; i++)
            Assert.True(Same(replayed[i], frames[i]), $"frame {i} differs from the replay's state after step {i - 1}");
        // Matching the replayer shows only that both sides agree; this works each board out from
        // the steps alone, so a mistake shared by server and replayer would still show.
        FramesFollowFromTheirSteps(record, frames);
        // Asking again must give the same bytes. The first body can be read a second time because
        // GetAsync has buffered it.
        Assert.Equal(await answer.Content.ReadAsByteArrayAsync(), await server.Client.GetByteArrayAsync($"/v1/games/{id}/frames"));

        // Ids of several shapes, among them upper case, 41 characters, an escaped slash and a
        // blank. Record, frames and page must each answer 404 to all of them, not a server error
        // or a bad request.
        foreach (var unknown in new[] { "zz22zz22zz22zz22", "UPPER", new string('a', 41), "a%2Fb", "a b" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/games/{unknown}")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/games/{unknown}/frames")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/games/{unknown}")).StatusCode);
        }
        // Ann has played only SUDOKUPLUS, so a known player on a known board without a game is a
        // 404 too.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/boards/CLASSIC/players/{ann.PlayerId}/game")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/boards/CLASSIC/players/{ann.PlayerId}")).StatusCode);
        // A line of the game's leaderboard opens its game's page knowing only the board and the player.
        using (var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address })
        {
            // With redirects followed, the answer would be the game page's own status; turned off,
            // the redirect and its target can be read.
            var line = await noRedirect.GetAsync($"/boards/SUDOKUPLUS/players/{ann.PlayerId}");
            Assert.Equal((HttpStatusCode.Redirect, "/games/" + id), (line.StatusCode, line.Headers.Location?.ToString()));
        }
        var page = await server.Client.GetStringAsync($"/games/{id}");
        // The name holds a literal "&amp;", so its ampersand must be escaped once more: "&amp;"
        // becomes "&amp;amp;". A page that took the name for ready-made HTML would fail here.
        Assert.Contains("Ann &lt;b&gt;&amp;amp;", page);
        Assert.DoesNotContain("Ann <b>", page);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/players/nobody")).StatusCode);
    }

    /// <summary>
    /// Compares frames by content, since lists and arrays compare by reference. Zip stops at the
    /// shorter tray, hence the count check before it. Two empty slots match, an empty and a filled
    /// one do not, and each block's numbers are joined to text so that [0,1,5] equals another
    /// [0,1,5].
    /// </summary>
    private static bool Same(GameFrame a, GameFrame b) =>
        (a.Step, a.Score, a.Board, a.Lines, a.Boxes) == (b.Step, b.Score, b.Board, b.Lines, b.Boxes)
        && a.Placed.SequenceEqual(b.Placed) && a.Cleared.SequenceEqual(b.Cleared)
        && a.Tray.Count == b.Tray.Count
        && a.Tray.Zip(b.Tray).All(p => (p.First == null && p.Second == null) || (p.First != null && p.Second != null && p.First.Fits == p.Second.Fits
            && p.First.Blocks.Select(x => string.Join(",", x)).SequenceEqual(p.Second.Blocks.Select(x => string.Join(",", x)))));

    /// <summary>
    /// Each placement's board is the board before it with the tray piece of the frame before set
    /// down at the step's cell, less what it cleared; a re-deal leaves the board; the last frame
    /// scores the record's score.
    /// </summary>
    private static void FramesFollowFromTheirSteps(GameRecord record, IReadOnlyList<GameFrame> frames)
    {
        // Step -1 marks the opening state, which no step led to.
        Assert.Equal(-1, frames[0].Step);
        Assert.Equal(record.Score, frames[^1].Score);
        for (int i = 0; i < record.Steps.Count; i++)
        {
            // Step i leads from frame i to frame i + 1, the extra opening frame shifting the index
            // by one.
            var (before, after, step) = (frames[i], frames[i + 1], record.Steps[i]);
            Assert.Equal(i, after.Step);
            Assert.True(after.Score >= before.Score, $"step {i}: the score went down");
            // Any step that is not a placement must leave the board exactly as it was; there is no
            // piece to set down.
            if (step.Kind != GameStepKind.Place)
            {
                Assert.Equal(before.Board, after.Board);
                continue;
            }
            // Taken from the frame before, where the piece still lies in its slot. An empty slot
            // here would mean the record places a piece that was not there, and the test fails on
            // the null.
            var piece = before.Tray[step.Slot]!;
            var expected = before.Board.ToCharArray();
            var landed = new List<int>();
            foreach (var b in piece.Blocks)
            {
                // A block is row offset, column offset and digit, and the board is one string, row
                // after row. With a Size of 9, a piece at row 2, column 3 with block [1,0,5] fills
                // cell (2 + 1) * 9 + 3 = 30 with '5'.
                int k = (step.Row + b[0]) * IBoardView.Size + step.Col + b[1];
                Assert.True(expected[k] == '.', $"step {i}: the piece lands on a taken cell {k}");
                expected[k] = (char)('0' + b[2]);
                landed.Add(k);
            }
            // Placed lists every cell the piece covered, even those cleared by the same step, so
            // it is compared before the clears are taken off. Order does not matter.
            Assert.Equal(landed.Order(), after.Placed.Order());
            foreach (int k in after.Cleared)
                expected[k] = '.';
            Assert.True(new string(expected) == after.Board, $"step {i}: the board is not the one before with the piece set down less its clears");
            // Cells are cleared exactly when a line or box was completed: neither may be reported
            // without the other.
            Assert.Equal(after.Cleared.Count > 0, after.Lines + after.Boxes > 0);
        }
    }

    /// <summary>
    /// The least record the keeper needs: a single default placement, with the score doubling as
    /// seed. It goes straight to storage, so it need not be a game that replays.
    /// </summary>
    private static GameRecord Game(string mode, int score, string? daily = null) =>
        new() { Mode = mode, Seed = score, Steps = new[] { new GameStep(GameStepKind.Place) }, Score = score, Daily = daily };

    protected async Task The_games_of_a_board_s_top_100_are_kept_those_pushed_out_let_go_and_daily_games_kept_for_their_weeks()
    {
        var (store, archive, done) = await OpenStorage();
        try
        {
            var none = CancellationToken.None;
            // FailingLog makes an error the keeper logs stop the test at the submit that caused
            // it, not at some later assertion.
            var keeper = new GameKeeper(store, archive, new FailingLog());
            var day = new DateOnly(2026, 12, 24);
            var now = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
            // Follows a fixed order: the score goes to the mode's board first, as the keeper is
            // handed the standing that gives, then to the day's board if daily, and only then is
            // the game kept. The captured now is read at each call, so moving it later moves the
            // keeper's clock.
            async Task Submit(string player, GameRecord record, bool daily = false)
            {
                var standing = await store.SubmitAsync(record.Mode, player, record.Score, none);
                if (daily)
                    await store.SubmitAsync(DailyDeal.BoardPrefix + record.Daily, player, record.Score, none);
                await keeper.KeepAsync(record, player, 7, standing, daily, now);
            }
            // Goes from board and player to id, then from id to game; null when either step finds
            // nothing.
            async Task<KeptGame?> Held(string board, string player) =>
                await archive.GameOnBoardAsync(board, player, none) is string id ? await archive.FindGameAsync(id, none) : null;

            // Players p000 to p100: a hundred to fill the board and one more to knock at it.
            var players = Enumerable.Range(0, 101).Select(i => $"p{i:d3}").ToArray();
            foreach (var p in players)
                await store.AddPlayerAsync(new Player(p, "name " + p, new byte[32]), none);
            // Scores 1000, 1010, ... : player p000 the lowest.
            for (int i = 0; i < 100; i++)
                await Submit(players[i], Game("CLASSIC", 1000 + 10 * i));
            // The board is now exactly full, from p000 at 1000 to p099 at 1990.
            Assert.Equal(100, (await archive.GamesOnBoardAsync("CLASSIC", none)).Count);
            var lowest = (await Held("CLASSIC", "p000"))!;
            Assert.Equal((1000, 7, now), (lowest.Score, lowest.Coins, lowest.Played));

            // Below the hundredth: not kept.
            await Submit("p100", Game("CLASSIC", 999));
            // With 999, p100 ranks 101st, behind p000's 1000, so neither the board nor the
            // player's own list shows a game.
            Assert.Null(await Held("CLASSIC", "p100"));
            Assert.Empty(await archive.GamesOfAsync("p100", 10, none));

            // A worse game and an equal one keep the game behind the line; a better one takes its place.
            var first = (await Held("CLASSIC", "p050"))!;
            // The game held by p050 scored 1000 + 10 * 50 = 1500: 1400 is worse and 1500 equal,
            // and after both the id must be unchanged.
            await Submit("p050", Game("CLASSIC", 1400));
            await Submit("p050", Game("CLASSIC", 1500));
            Assert.Equal(first.Id, (await Held("CLASSIC", "p050"))!.Id);
            await Submit("p050", Game("CLASSIC", 5000));
            var better = (await Held("CLASSIC", "p050"))!;
            Assert.Equal(5000, better.Score);
            // The replaced game stood on no other board, so it must be gone by id as well, not
            // just unlinked from the board.
            Assert.Null(await archive.FindGameAsync(first.Id, none));
            Assert.Equal(new[] { better.Id }, (await archive.GamesOfAsync("p050", 10, none)).Select(g => g.Id));

            // Into the hundred: the one it pushes out is let go.
            await Submit("p100", Game("CLASSIC", 1005));
            // 1005 beats only p000's 1000, so p100 becomes the hundredth and p000 drops to 101st;
            // p001 with 1010 stays above.
            Assert.NotNull(await Held("CLASSIC", "p100"));
            Assert.Null(await Held("CLASSIC", "p000"));
            Assert.Null(await archive.FindGameAsync(lowest.Id, none));
            // Compares the archive with the store's own ranking, so no game is held for a player
            // outside the hundred and nobody within it lacks one.
            var kept = await archive.GamesOnBoardAsync("CLASSIC", none);
            var top = await store.RangeAsync("CLASSIC", 1, 100, none);
            Assert.Equal(top.Select(l => l.PlayerId).Order(), kept.Keys.Order());

            // A daily game is kept whatever its rank; one that is both keeps until both boards let it go.
            string today = DailyDeal.DayText(day);
            // A daily game goes on two boards, the mode's and the day's, and is one game with one
            // id behind both.
            await Submit("p000", Game("SUDOKU", 3, today), daily: true);
            var daily = (await Held(DailyDeal.BoardPrefix + today, "p000"))!;
            Assert.Equal(daily.Id, (await Held("SUDOKU", "p000"))!.Id);
            // The plain game of 9 takes the SUDOKU line from the daily game of 3, which stays
            // findable because the day's board still points at it.
            await Submit("p000", Game("SUDOKU", 9));
            Assert.Equal(9, (await Held("SUDOKU", "p000"))!.Score);
            Assert.Equal(daily.Id, (await archive.FindGameAsync(daily.Id, none))!.Id);

            // Thirty days on, a daily game of that day's board is let go at the next daily game; the board's own line stays.
            now = now.AddDays(GameKeeper.DailyDays + 1);
            // Submit shares now, so the next game is kept as of DailyDays + 1 days later, just
            // past the span for which the first day's games are held.
            string later = DailyDeal.DayText(DateOnly.FromDateTime(now));
            // Another player's daily game sets off the clearing, so it cannot depend on p000
            // coming back.
            await Submit("p001", Game("SUDOKU", 4, later), daily: true);
            Assert.Null(await archive.FindGameAsync(daily.Id, none));
            Assert.Null(await Held(DailyDeal.BoardPrefix + today, "p000"));
            Assert.NotNull(await Held(DailyDeal.BoardPrefix + later, "p001"));
            Assert.Equal(9, (await Held("SUDOKU", "p000"))!.Score);
            // Only the 9 is left to p000: the CLASSIC game was pushed out by p100 and the daily
            // one has aged out.
            Assert.Equal(new[] { 9 }, (await archive.GamesOfAsync("p000", 10, none)).Select(g => g.Score));

            // A player who leaves takes their games off every board; the others' stay.
            await archive.ForgetPlayerAsync("p050", none);
            Assert.Empty(await archive.GamesOfAsync("p050", 10, none));
            Assert.Null(await archive.FindGameAsync(better.Id, none));
            Assert.False((await archive.GamesOnBoardAsync("CLASSIC", none)).ContainsKey("p050"));
            // One fewer than the hundred: nobody moves up, as p000's game was deleted when it was
            // pushed out.
            Assert.Equal(99, (await archive.GamesOnBoardAsync("CLASSIC", none)).Count);
        }
        finally
        {
            // Runs even when an assertion fails, so the storage is closed either way.
            await done();
        }
    }
}

/// <summary>The keeper logs a failure rather than throw it: here a logged error fails the test with its exception.</summary>
internal sealed class FailingLog : ILogger<GameKeeper>
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Every level is reported as enabled, so no message is skipped before Log can judge it.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Warnings and below pass unheard. The logged exception is kept as the inner one, so the
        // test report shows where the keeper failed.
        if (logLevel >= LogLevel.Error)
            throw new InvalidOperationException(formatter(state, exception), exception);
    }
}

/// <summary>
/// Supplies the SQLite hooks and gives the shared bodies their test attributes; the contract's
/// methods carry none, so a body added there runs only once each engine's class has a wrapper for
/// it.
/// </summary>
public sealed class SqliteKeptGamesTests : KeptGamesContract
{
    protected override Task<ScoreServer> Start(Func<DateTime>? now = null) => ScoreServer.Start(null, now);

    protected override Task<(IScoreStore, IGameArchive, Func<Task>)> OpenStorage()
    {
        // A folder of its own for each call, so tests running side by side never open the same
        // file. Store and archive both get the one path.
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-kept-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "scores.db");
        var store = new SqliteScoreStore(path);
        var archive = new SqliteGameArchive(path);
        return Task.FromResult<(IScoreStore, IGameArchive, Func<Task>)>((store, archive, async () =>
        {
            // The order matters: both objects are closed, then the pools emptied, because a pooled
            // connection keeps the file open and on Windows an open file stops the folder from
            // being deleted.
            await archive.DisposeAsync();
            await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }));
    }

    [Fact] public Task Records_frames_and_unknown_ids() => A_kept_game_answers_its_record_and_frames_equal_to_the_replayer_s_states_and_an_unknown_id_is_404();
    [Fact] public Task Top_100_retention() => The_games_of_a_board_s_top_100_are_kept_those_pushed_out_let_go_and_daily_games_kept_for_their_weeks();
}

/// <summary>
/// The class fixture starts one Redis process for all the tests here, so they are kept apart by key
/// prefix and not by server.
/// </summary>
public sealed class RedisKeptGamesTests : KeptGamesContract, IClassFixture<RedisProcess>
{
    private readonly RedisProcess redis;

    public RedisKeptGamesTests(RedisProcess redis) => this.redis = redis;

    protected override Task<ScoreServer> Start(Func<DateTime>? now = null) => ScoreServer.Start(redis, now);

    protected override async Task<(IScoreStore, IGameArchive, Func<Task>)> OpenStorage()
    {
        // A fresh prefix for each call keeps one test's boards and games from another's in the
        // shared process; store and archive must get the same one to see the same data.
        string prefix = "kept" + Guid.NewGuid().ToString("N") + ":";
        var store = await RedisScoreStore.ConnectAsync(redis.Configuration, prefix);
        var archive = await RedisGameArchive.ConnectAsync(redis.Configuration, prefix);
        return (store, archive, async () =>
        {
            // Only the connections are closed; the keys stay behind under their unique prefix,
            // where no later test looks.
            await archive.DisposeAsync();
            await store.DisposeAsync();
        });
    }

    [RedisFact] public Task Records_frames_and_unknown_ids() => A_kept_game_answers_its_record_and_frames_equal_to_the_replayer_s_states_and_an_unknown_id_is_404();
    [RedisFact] public Task Top_100_retention() => The_games_of_a_board_s_top_100_are_kept_those_pushed_out_let_go_and_daily_games_kept_for_their_weeks();
}
