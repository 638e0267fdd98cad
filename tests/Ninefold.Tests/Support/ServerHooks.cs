using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Server;
using Ninefold.Server.Storage;

namespace Ninefold.Tests.Support;

/// <summary>
/// What a test does to the real score server from inside it (see <see cref="ScoreServer.WithHooks"/>):
/// through a storage wrapped around the real one, players forgotten, other players' games seeded,
/// calls looked at before they run; through middleware of the test host ahead of the endpoints,
/// every request recorded as it arrived, every connection hung up on, a game refused with a status,
/// no day's deal. The server itself replays and ranks as it does in production.
/// </summary>
public sealed class ServerHooks
{
    /// <summary>One request as it arrived; a body larger than the server takes is not kept.</summary>
    public sealed record Request(string Method, string Path, string Query, string? Authorization, byte[] Body);

    private const int MaxKeptBody = 1 << 20;

    private Store? store;
    private IServiceProvider? services;
    private int hungUp;

    /// <summary>Every request the server was not down for, in the order they arrived.</summary>
    public readonly ConcurrentQueue<Request> Requests = new();

    /// <summary>Hangs up on every request while true, as a server that is not there; they are not recorded.</summary>
    public volatile bool Down;

    /// <summary>Requests hung up on while down.</summary>
    public int HungUp => Volatile.Read(ref hungUp);

    /// <summary>Answers /v1/daily with 404 while true, as a server without a day's deal.</summary>
    public volatile bool NoDaily;

    /// <summary>A status to refuse a submitted game with, or null to let the server judge it.</summary>
    public volatile Func<GameRecord, int?>? Refuse;

    /// <summary>Runs before every call of the server to its storage, with the call's name and cancellation.</summary>
    public volatile Func<string, CancellationToken, Task>? BeforeStoreCall;

    public IEnumerable<Request> Calls(string method, string path) => Requests.Where(r => r.Method == method && r.Path == path);

    /// <summary>The games submitted, refused or not, in the order they arrived.</summary>
    public IReadOnlyList<GameRecord> Games => Calls("POST", "/v1/games")
        .Select(r => JsonSerializer.Deserialize(r.Body, OnlineJson.Default.GameRecord)!).ToList();

    /// <summary>The players the server registered (not those a test put in).</summary>
    public IReadOnlyList<Player> Registered => Inner.Registered.ToList();

    /// <summary>The day's deal at the server's clock, as /v1/daily answers it.</summary>
    public DailyResponse Today => Services.GetRequiredService<DailyDeal>().For(Services.GetRequiredService<ServerClock>().Today);

    /// <summary>The seed of the day's deal, which only the day's tickets tell.</summary>
    public long TodaySeed => Services.GetRequiredService<DailyDeal>().SeedOf(Services.GetRequiredService<ServerClock>().Today);

    /// <summary>Forgets every player registered so far, as a server whose database was replaced: their tokens no longer count.</summary>
    public void ForgetPlayers() => Inner.Forget();

    /// <summary>The player the server takes this token for, or null.</summary>
    public Player? PlayerOf(string token) =>
        Waits.Within(Tokens.CheckAsync(Inner, "Bearer " + token, CancellationToken.None), Poll.SafetyNet, "the token's check");

    /// <summary>A player with a token, as one who registered in an earlier run.</summary>
    public (string Id, string Token) AddPlayer(string name)
    {
        var (id, token, hash) = Tokens.NewPlayer();
        Waits.Within(Inner.Real.AddPlayerAsync(new Player(id, name, hash), CancellationToken.None), Poll.SafetyNet, "adding a player");
        return (id, token);
    }

    /// <summary>A player's best on a board, as their games; the player is made when new (with a token nobody has).</summary>
    public void Seed(string board, string id, string name, int score)
    {
        var real = Inner.Real;
        Waits.Within(Task.Run(async () =>
        {
            if (await real.FindPlayerAsync(id, CancellationToken.None) == null)
                await real.AddPlayerAsync(new Player(id, name, SHA256.HashData(RandomNumberGenerator.GetBytes(32))), CancellationToken.None);
            await real.SubmitAsync(board, id, score, CancellationToken.None);
        }), Poll.SafetyNet, "seeding a board");
    }

    internal IScoreStore Wrap(IScoreStore real) => store = new Store(real, this);

    internal void Attach(WebApplication app)
    {
        services = app.Services;
        // After the server's own middleware (the rate limits), ahead of its endpoints.
        app.Use(Middleware);
    }

    private Store Inner => store ?? throw new InvalidOperationException("the hooks are not in a server yet");

    private IServiceProvider Services => services ?? throw new InvalidOperationException("the hooks are not in a server yet");

    private async Task Middleware(HttpContext context, RequestDelegate next)
    {
        if (Down)
        {
            Interlocked.Increment(ref hungUp);
            context.Abort();
            return;
        }
        var request = context.Request;
        byte[] body = Array.Empty<byte>();
        if (request.ContentLength is > 0 and <= MaxKeptBody)
        {
            request.EnableBuffering();
            using var copy = new MemoryStream();
            await request.Body.CopyToAsync(copy, context.RequestAborted);
            request.Body.Position = 0;
            body = copy.ToArray();
        }
        string? authorization = request.Headers.Authorization.Count > 0 ? request.Headers.Authorization.ToString() : null;
        Requests.Enqueue(new Request(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", authorization, body));

        if (NoDaily && HttpMethods.IsGet(request.Method) && request.Path == "/v1/daily")
        {
            await Answer(context, StatusCodes.Status404NotFound, new ProblemResponse("no daily deal here"));
            return;
        }
        if (Refuse is { } refuse && HttpMethods.IsPost(request.Method) && request.Path == "/v1/games" && Record(body) is GameRecord record
            && refuse(record) is int status)
        {
            await Answer(context, status, new ProblemResponse("refused by the test", Step: 3));
            return;
        }
        await next(context);
    }

    private static GameRecord? Record(byte[] body)
    {
        try
        {
            return JsonSerializer.Deserialize(body, OnlineJson.Default.GameRecord);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task Answer(HttpContext context, int status, ProblemResponse problem)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return JsonSerializer.SerializeAsync(context.Response.Body, problem, OnlineJson.Default.ProblemResponse, context.RequestAborted);
    }

    /// <summary>The server's storage, as the server sees it through the hooks.</summary>
    private sealed class Store(IScoreStore real, ServerHooks hooks) : IScoreStore
    {
        private readonly ConcurrentQueue<Player> registered = new();
        private readonly ConcurrentDictionary<string, bool> forgotten = new(StringComparer.Ordinal);

        public IScoreStore Real => real;

        public IEnumerable<Player> Registered => registered;

        public void Forget()
        {
            foreach (var p in registered)
                forgotten[p.Id] = true;
        }

        private Task Before(string call, CancellationToken cancel) => hooks.BeforeStoreCall?.Invoke(call, cancel) ?? Task.CompletedTask;

        public async Task AddPlayerAsync(Player player, CancellationToken cancel)
        {
            await Before(nameof(AddPlayerAsync), cancel);
            await real.AddPlayerAsync(player, cancel);
            registered.Enqueue(player);
        }

        public async Task<Player?> FindPlayerAsync(string id, CancellationToken cancel)
        {
            await Before(nameof(FindPlayerAsync), cancel);
            return forgotten.ContainsKey(id) ? null : await real.FindPlayerAsync(id, cancel);
        }

        public async Task<Standing> SubmitAsync(string board, string playerId, int score, CancellationToken cancel)
        {
            await Before(nameof(SubmitAsync), cancel);
            return await real.SubmitAsync(board, playerId, score, cancel);
        }

        public async Task<bool> FirstGameOfDayAsync(string day, string playerId, CancellationToken cancel)
        {
            await Before(nameof(FirstGameOfDayAsync), cancel);
            return await real.FirstGameOfDayAsync(day, playerId, cancel);
        }

        public async Task<long> CountAsync(string board, CancellationToken cancel)
        {
            await Before(nameof(CountAsync), cancel);
            return await real.CountAsync(board, cancel);
        }

        public async Task<IReadOnlyList<Ranked>> RangeAsync(string board, long first, long last, CancellationToken cancel)
        {
            await Before(nameof(RangeAsync), cancel);
            return await real.RangeAsync(board, first, last, cancel);
        }

        public async Task<Ranked?> FindAsync(string board, string playerId, CancellationToken cancel)
        {
            await Before(nameof(FindAsync), cancel);
            return await real.FindAsync(board, playerId, cancel);
        }

        public async Task<TicketIssue> AddTicketAsync(StoredTicket ticket, int maxOpen, DateTime now, CancellationToken cancel)
        {
            await Before(nameof(AddTicketAsync), cancel);
            return await real.AddTicketAsync(ticket, maxOpen, now, cancel);
        }

        public async Task<StoredTicket?> FindTicketAsync(string id, CancellationToken cancel)
        {
            await Before(nameof(FindTicketAsync), cancel);
            return await real.FindTicketAsync(id, cancel);
        }

        public async Task<Redemption> RedeemTicketAsync(string id, string playerId, int cost, int gain, int start, CancellationToken cancel)
        {
            await Before(nameof(RedeemTicketAsync), cancel);
            return await real.RedeemTicketAsync(id, playerId, cost, gain, start, cancel);
        }

        public async Task<int> CoinsAsync(string playerId, int start, CancellationToken cancel)
        {
            await Before(nameof(CoinsAsync), cancel);
            return await real.CoinsAsync(playerId, start, cancel);
        }

        public async Task<byte[]> SharedSecretAsync(string name, byte[] candidate, CancellationToken cancel)
        {
            await Before(nameof(SharedSecretAsync), cancel);
            return await real.SharedSecretAsync(name, candidate, cancel);
        }

        public async Task<byte[]?> FindSecretAsync(string name, CancellationToken cancel)
        {
            await Before(nameof(FindSecretAsync), cancel);
            return await real.FindSecretAsync(name, cancel);
        }

        public async Task DropSecretAsync(string name, CancellationToken cancel)
        {
            await Before(nameof(DropSecretAsync), cancel);
            await real.DropSecretAsync(name, cancel);
        }

        public async Task<bool> RemovePlayerAsync(string id, CancellationToken cancel)
        {
            await Before(nameof(RemovePlayerAsync), cancel);
            return await real.RemovePlayerAsync(id, cancel);
        }

        public async Task<bool> PingAsync(CancellationToken cancel)
        {
            await Before(nameof(PingAsync), cancel);
            return await real.PingAsync(cancel);
        }

        public ValueTask DisposeAsync() => real.DisposeAsync();
    }
}
