using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Server.Storage;
using Ninefold.Sim;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>Games of the simulator to submit, real games the server replays; within a mode their scores are all different.</summary>
internal static class Records
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private static readonly Lazy<GameRecord[]> Classic = new(() => Play(GameMode.CLASSIC));
    private static readonly Lazy<GameRecord[]> Sudoku = new(() => Play(GameMode.SUDOKU));

    private static GameRecord[] Play(GameMode mode)
    {
        var table = new SimTable(Assets.Value, mode, PolicyKind.FirstFit);
        return Enumerable.Range(1, 12).Select(seed => table.Play(seed).Record!).DistinctBy(r => r.Score).OrderBy(r => r.Score).Take(4).ToArray();
    }

    /// <summary>Four CLASSIC games, lowest score first.</summary>
    public static GameRecord[] Four => Classic.Value;

    /// <summary>Four SUDOKU games, lowest score first.</summary>
    public static GameRecord[] FourSudoku => Sudoku.Value;

    public static GameRecord Daily(DailyResponse day, int seed) =>
        new SimTable(Assets.Value, Enum.Parse<GameMode>(day.Mode), PolicyKind.FirstFit).Play(seed, day.Seed, day.Date).Record!;
}

/// <summary>What the server must do on either storage; each engine's class runs every case.</summary>
public abstract class ScoreServerContract
{
    protected static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    protected abstract Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings);

    protected async Task Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours()
    {
        await using var server = await Start(() => Noon);
        var r = Records.Four;
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var cat = await server.Register("Cat");
        Assert.NotEqual(ann.Token, bob.Token);
        Assert.StartsWith(ann.PlayerId + ".", ann.Token);

        async Task<SubmitResponse> Accepted(RegisterResponse who, GameRecord record)
        {
            var answer = await server.Submit(who.Token, record);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
            return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.SubmitResponse))!;
        }

        Assert.Equal(new SubmitResponse("CLASSIC", r[1].Score, 1, r[1].Score, false), await Accepted(ann, r[1]));
        Assert.Equal(new SubmitResponse("CLASSIC", r[3].Score, 1, r[3].Score, false), await Accepted(bob, r[3]));
        Assert.Equal(new SubmitResponse("CLASSIC", r[0].Score, 3, r[0].Score, false), await Accepted(cat, r[0]));
        // A worse game counts as played, but the best stays.
        Assert.Equal(new SubmitResponse("CLASSIC", r[0].Score, 2, r[1].Score, false), await Accepted(ann, r[0]));
        Assert.Equal(new SubmitResponse("CLASSIC", r[2].Score, 2, r[2].Score, false), await Accepted(cat, r[2]));

        var board = await server.Board("CLASSIC", ann.Token, top: 2, around: 1);
        Assert.Equal(3, board.Players);
        Assert.Equal(new[] { (1L, "Bob", r[3].Score), (2L, "Cat", r[2].Score) }, board.Top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal((3L, ann.PlayerId, "Ann", r[1].Score), (board.You!.Rank, board.You.PlayerId, board.You.Name, board.You.Score));
        Assert.Equal(new[] { "Cat" }, board.Neighbours.Select(e => e.Name));
        var anonymous = await server.Board("CLASSIC");
        Assert.Null(anonymous.You);
        Assert.Equal(3, anonymous.Top.Count);
        Assert.Empty((await server.Board("SUDOKU", ann.Token)).Top);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/CHESS")).StatusCode);
    }

    protected async Task The_day_s_deal_is_the_same_for_everyone_and_only_a_player_s_first_game_of_it_reaches_the_daily_board()
    {
        var now = Noon;
        await using var server = await Start(() => now);
        var day = (await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!;
        Assert.Equal(("2026-12-24", "daily-2026-12-24"), (day.Date, day.Board));
        now = Noon.AddHours(11);
        Assert.Equal(day, await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse));
        now = Noon.AddHours(12);
        var tomorrow = (await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!;
        Assert.NotEqual(day.Seed, tomorrow.Seed);
        Assert.NotEqual(day.Mode, tomorrow.Mode);
        // A game begun before midnight still counts for its day.
        var first = Records.Daily(day, 1);
        var second = Records.Daily(day, 2);
        var ann = await server.Register("Ann");

        var answer = await server.Submit(ann.Token, first);
        var accepted = (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.SubmitResponse))!;
        Assert.Equal((day.Mode, true), (accepted.Board, accepted.CountedForDaily));
        accepted = (await (await server.Submit(ann.Token, second)).Content.ReadFromJsonAsync(OnlineJson.Default.SubmitResponse))!;
        Assert.False(accepted.CountedForDaily);
        var daily = await server.Board(day.Board, ann.Token);
        Assert.Equal((1L, first.Score), (daily.Players, daily.Top.Single().Score));
        Assert.Equal(Math.Max(first.Score, second.Score), (await server.Board(day.Mode)).Top.Single().Score);

        // Another day's name on this day's deal, or this day's name on another seed: refused.
        var wrongSeed = new GameRecord { Mode = first.Mode, Seed = first.Seed + 1, Steps = first.Steps, Score = first.Score, Daily = first.Daily };
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.Submit(ann.Token, wrongSeed)).StatusCode);
        now = Noon.AddDays(2);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.Submit(ann.Token, first)).StatusCode);
    }

    protected async Task Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay()
    {
        await using var server = await Start(null, "MaxRecordBytes=4000");
        var ann = await server.Register("Ann");
        var record = Records.Four[0];
        string secretOfAnother = (await server.Register("Bob")).Token.Split('.')[1];

        foreach (var token in new[] { null, "", ann.PlayerId + "." + secretOfAnother, ann.Token + "x", "nodot", ann.PlayerId + ".!!!" })
        {
            var answer = await server.Submit(token, record);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"token \"{token}\": {answer.StatusCode}");
        }

        var large = new GameRecord { Mode = "CLASSIC", Seed = 1, Score = 0, Steps = Enumerable.Repeat(new GameStep(GameStepKind.Place, 1, 2, 3), 200).ToArray() };
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Submit(ann.Token, large)).StatusCode);

        string json = System.Text.Json.JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord);
        foreach (var body in new[] { json[..(json.Length / 2)], "", "[]", "{\"mode\":\"CLASSIC\",\"seed\":1,\"score\":3}", json.Replace("\"CLASSIC\"", "\"TETRIS\""),
            json.Replace("\"seed\":", "\"seed\":\"x\",\"was\":"), json.Replace("\"kind\":\"place\"", "\"kind\":\"teleport\"") })
        {
            var answer = await server.SubmitText(ann.Token, body);
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{body[..Math.Min(60, body.Length)]}: {answer.StatusCode}");
            Assert.NotEmpty((await answer.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        }

        var offByOne = new GameRecord { Mode = record.Mode, Seed = record.Seed, Steps = record.Steps, Score = record.Score + 1 };
        var refused = await server.Submit(ann.Token, offByOne);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal((null, record.Score), Problem(refused));
        var steps = record.Steps.ToArray();
        steps[1] = steps[1] with { Row = steps[0].Row, Col = steps[0].Col };
        refused = await server.Submit(ann.Token, new GameRecord { Mode = record.Mode, Seed = record.Seed, Steps = steps, Score = record.Score });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal((1, null), Problem(refused));
        Assert.Equal(0, (await server.Board("CLASSIC")).Players);

        static (int?, int?) Problem(HttpResponseMessage m)
        {
            var p = Waits.Within(m.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse), Poll.SafetyNet, "the problem's body")!;
            return (p.Step, p.ReplayedScore);
        }
    }

    protected async Task A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers()
    {
        await using var server = await Start(null, "SubmitsPerMinutePerPlayer=3");
        var health = await server.Client.GetAsync("/health");
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (health.StatusCode, await health.Content.ReadAsStringAsync()));
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            codes.Add((await server.Submit(ann.Token, Records.Four[i])).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        // Another player has a budget of its own.
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(bob.Token, Records.Four[0])).StatusCode);

        await using var strict = await Start(null, "RequestsPerMinutePerAddress=5");
        codes.Clear();
        for (int i = 0; i < 6; i++)
            codes.Add((await strict.Client.GetAsync("/v1/daily")).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Append(HttpStatusCode.TooManyRequests), codes);
        var refused = await strict.Client.PostAsJsonAsync("/v1/players", new RegisterRequest("Cat"), OnlineJson.Default.RegisterRequest);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotEmpty((await refused.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        Assert.Equal(HttpStatusCode.OK, (await strict.Client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
    }
}

/// <summary>What every storage does with a call whose cancellation came before it: nothing.</summary>
internal static class StoreCancellation
{
    public static async Task A_call_cancelled_before_it_starts_throws_and_writes_nothing(IScoreStore store)
    {
        using var given = new CancellationTokenSource();
        given.Cancel();
        var cancel = given.Token;
        var ann = new Player("ann", "Ann", new byte[32]);
        var calls = new (string Name, Func<Task> Call)[]
        {
            (nameof(IScoreStore.AddPlayerAsync), () => store.AddPlayerAsync(ann, cancel)),
            (nameof(IScoreStore.FindPlayerAsync), () => store.FindPlayerAsync(ann.Id, cancel)),
            (nameof(IScoreStore.SubmitAsync), () => store.SubmitAsync("CLASSIC", ann.Id, 10, cancel)),
            (nameof(IScoreStore.FirstGameOfDayAsync), () => store.FirstGameOfDayAsync("2026-12-24", ann.Id, cancel)),
            (nameof(IScoreStore.CountAsync), () => store.CountAsync("CLASSIC", cancel)),
            (nameof(IScoreStore.RangeAsync), () => store.RangeAsync("CLASSIC", 1, 10, cancel)),
            (nameof(IScoreStore.FindAsync), () => store.FindAsync("CLASSIC", ann.Id, cancel)),
            (nameof(IScoreStore.SharedSecretAsync), () => store.SharedSecretAsync("daily", new byte[] { 1 }, cancel)),
            (nameof(IScoreStore.PingAsync), () => store.PingAsync(cancel)),
        };
        foreach (var (name, call) in calls)
        {
            var thrown = await Record.ExceptionAsync(call);
            Assert.True(thrown is OperationCanceledException, $"{name}: {thrown?.GetType().Name ?? "no exception"}");
        }

        var none = CancellationToken.None;
        Assert.Null(await store.FindPlayerAsync(ann.Id, none));
        Assert.Equal(0, await store.CountAsync("CLASSIC", none));
        Assert.True(await store.FirstGameOfDayAsync("2026-12-24", ann.Id, none));
        Assert.Equal(new byte[] { 2 }, await store.SharedSecretAsync("daily", new byte[] { 2 }, none));
    }
}

public sealed class SqliteScoreServerTests : ScoreServerContract
{
    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(null, now, settings);

    [Fact] public Task Register_submit_rank() => Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours();
    [Fact] public Task Daily_deal() => The_day_s_deal_is_the_same_for_everyone_and_only_a_player_s_first_game_of_it_reaches_the_daily_board();
    [Fact] public Task Refusals() => Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay();
    [Fact] public Task Rate_limits_and_health() => A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers();

    [Fact]
    public async Task A_cancelled_call_to_the_storage_throws_and_writes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-cancel-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new SqliteScoreStore(Path.Combine(folder, "scores.db"));
            await StoreCancellation.A_call_cancelled_before_it_starts_throws_and_writes_nothing(store);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_request_the_client_gives_up_on_cancels_the_storage_call_it_waits_for()
    {
        var hooks = new ServerHooks();
        await using var server = await ScoreServer.WithHooks(hooks);
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        hooks.BeforeStoreCall = async (call, cancel) =>
        {
            if (call != nameof(IScoreStore.CountAsync))
                return;
            waiting.TrySetResult();
            // Held until the request's cancellation ends it; the safety net stands for one that never comes.
            var held = Task.Delay(Poll.SafetyNet, cancel);
            await Task.WhenAny(held);
            ended.TrySetResult(held.IsCanceled);
        };

        using var giveUp = new CancellationTokenSource();
        var asked = server.Client.GetAsync("/v1/boards/CLASSIC", giveUp.Token);
        await waiting.Task.WaitAsync(Poll.SafetyNet);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => asked);
        Assert.True(await ended.Task.WaitAsync(Poll.SafetyNet), "the storage call was not cancelled");

        // Nothing was left waiting in the storage: the next request is answered.
        hooks.BeforeStoreCall = null;
        Assert.Equal(0, (await server.Board("CLASSIC")).Players);
    }

    [Fact]
    public async Task The_board_and_the_players_outlive_a_restart_of_the_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-server-" + Guid.NewGuid().ToString("N"));
        string db = "SqlitePath=" + Path.Combine(folder, "scores.db");
        try
        {
            RegisterResponse ann;
            long seed;
            await using (var server = await ScoreServer.Start(null, () => DateTime.UtcNow, db))
            {
                ann = await server.Register("Ann");
                Assert.Equal(HttpStatusCode.OK, (await server.Submit(ann.Token, Records.Four[2])).StatusCode);
                seed = (await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!.Seed;
            }
            // Without a daily secret set, the first start made one and kept it.
            await using var again = await ScoreServer.Start(null, () => DateTime.UtcNow, db, "DailySecret=");
            var board = await again.Board("CLASSIC", ann.Token);
            Assert.Equal(("Ann", Records.Four[2].Score), (board.You!.Name, board.You.Score));
            await using var third = await ScoreServer.Start(null, () => DateTime.UtcNow, db, "DailySecret=");
            Assert.Equal((await again.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!.Seed,
                (await third.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!.Seed);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class RedisScoreServerTests : ScoreServerContract, IClassFixture<RedisProcess>
{
    private readonly RedisProcess redis;

    public RedisScoreServerTests(RedisProcess redis) => this.redis = redis;

    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(redis, now, settings);

    [RedisFact] public Task Register_submit_rank() => Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours();
    [RedisFact] public Task Daily_deal() => The_day_s_deal_is_the_same_for_everyone_and_only_a_player_s_first_game_of_it_reaches_the_daily_board();
    [RedisFact] public Task Refusals() => Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay();
    [RedisFact] public Task Rate_limits_and_health() => A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers();

    [RedisFact]
    public async Task A_cancelled_call_to_the_storage_throws_and_writes_nothing()
    {
        await using var store = await RedisScoreStore.ConnectAsync(redis.Configuration, "cancel" + Guid.NewGuid().ToString("N") + ":");
        await StoreCancellation.A_call_cancelled_before_it_starts_throws_and_writes_nothing(store);
    }

    // No redis-server needed: a port that takes connections and never answers. The system queues the
    // connections; nothing accepts them.
    [Fact]
    public async Task A_call_waiting_for_a_Redis_that_does_not_answer_ends_when_it_is_cancelled()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // Time-outs far beyond the test: only the cancellation can end the call.
            await using var store = await RedisScoreStore.ConnectAsync($"127.0.0.1:{port},connectTimeout=1000,syncTimeout=600000,asyncTimeout=600000", "t:");
            using var giveUp = new CancellationTokenSource();
            var count = store.CountAsync("CLASSIC", giveUp.Token);
            Assert.False(count.IsCompleted);
            giveUp.Cancel();
            var thrown = await Record.ExceptionAsync(() => count.WaitAsync(Poll.SafetyNet));
            Assert.True(thrown is OperationCanceledException, thrown?.ToString() ?? "no exception");
        }
        finally
        {
            silent.Stop();
        }
    }

    [RedisFact]
    public async Task Ten_thousand_submissions_give_the_same_bests_and_ranks_on_SQLite_and_on_Redis()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-ranks-" + Guid.NewGuid().ToString("N"));
        await using var sqlite = new SqliteScoreStore(Path.Combine(folder, "scores.db"));
        await using var redisStore = await RedisScoreStore.ConnectAsync(redis.Configuration, "ranks" + Guid.NewGuid().ToString("N") + ":");
        try
        {
            var random = new Random(5);
            var ids = Enumerable.Range(0, 1000).Select(i => $"p{random.Next():x8}{i:d4}").ToArray();
            foreach (var id in ids)
            {
                var p = new Player(id, "name " + id, new byte[32]);
                await sqlite.AddPlayerAsync(p, CancellationToken.None);
                await redisStore.AddPlayerAsync(p, CancellationToken.None);
            }
            int differ = 0;
            for (int i = 0; i < 10_000; i++)
            {
                // A narrow range of scores: most of them are shared, so the order of ties is tested too.
                string id = ids[random.Next(ids.Length)];
                int score = random.Next(0, 400);
                string board = i % 10 == 0 ? "SUDOKU" : "CLASSIC";
                var a = await sqlite.SubmitAsync(board, id, score, CancellationToken.None);
                var b = await redisStore.SubmitAsync(board, id, score, CancellationToken.None);
                if (a != b)
                    differ++;
            }
            Assert.Equal(0, differ);
            foreach (var board in new[] { "CLASSIC", "SUDOKU" })
            {
                long n = await sqlite.CountAsync(board, CancellationToken.None);
                Assert.Equal(n, await redisStore.CountAsync(board, CancellationToken.None));
                Assert.Equal(await sqlite.RangeAsync(board, 1, n, CancellationToken.None), await redisStore.RangeAsync(board, 1, n, CancellationToken.None));
                foreach (var id in ids.Take(50))
                    Assert.Equal(await sqlite.FindAsync(board, id, CancellationToken.None), await redisStore.FindAsync(board, id, CancellationToken.None));
            }
        }
        finally
        {
            await sqlite.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
