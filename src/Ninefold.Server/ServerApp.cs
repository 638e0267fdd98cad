/*
 * Wires up and runs the score server: Build reads the settings, registers the storage, clock,
 * replay pool, daily deal, ticket book and rate limits as singletons, and maps the routes onto
 * them. A submitted game goes through token, replay place, rate limit, body, shape, ticket, replay
 * and redemption in that order, and only then reaches the boards; a step that refuses it ends the
 * request with its own answer. The handlers share those singletons and answer refusals through
 * Problem and Unauthorized. Secrets and storage are obtained while Build runs, with waits bounded
 * by StartLimit, so a failure there stops the start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Replay;
using Ninefold.Server.Games;
using Ninefold.Server.Site;
using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>The score server: players, tickets, submissions replayed before they count, boards, the daily deal.</summary>
public static class ServerApp
{
    /// <summary>
    /// Board clamps to these instead of refusing a larger number. With 25 on each side, the range
    /// read around a player spans at most 51 ranks.
    /// </summary>
    private const int MaxTop = 100;
    private const int MaxAround = 25;
    /// <summary>
    /// In bytes. Register passes it to ReadBody, so a registration has far less room than a record,
    /// whose limit is 65,536 bytes by default.
    /// </summary>
    internal const int MaxSmallBody = 4 * 1024;

    /// <summary>
    /// The application, ready to run. For tests only, and nothing in production: <paramref name="now"/>
    /// stands in for the UTC clock, and <paramref name="testStore"/> wraps the storage the settings
    /// open (to record its calls or make them fail).
    /// </summary>
    public static WebApplication Build(string[] args, Func<DateTime>? now = null, Func<IScoreStore, IScoreStore>? testStore = null)
    {
        // appsettings.json beside the program, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The section is bound twice: here as options for the handlers, and on the next line as a
        // plain object, because the wiring below needs values before the container exists. Without
        // the section, Get returns null and the defaults of ServerSettings apply.
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection("Ninefold"));
        var settings = builder.Configuration.GetSection("Ninefold").Get<ServerSettings>() ?? new ServerSettings();
        int? metricsPort = Hosting.Addresses(builder, settings);
        Hosting.Observe(builder, settings);
        // Empty for every storage but SQLite, and that is read again below: an empty path tells
        // the daily key that the storage is shared. A misspelt storage name also gives an empty
        // path here and is refused later, in OpenStore.
        string sqliteFile = settings.Storage.Equals("sqlite", StringComparison.OrdinalIgnoreCase) ? Hosting.SqliteFile(builder.Environment, settings) : "";
        // With the default record size the limit comes to 2 × 65,536 + 4,096 = 135,168 bytes. The
        // 2L makes the sum a long, so a large setting does not overflow an int.
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A record is the largest body; nothing much larger is read at all. Kestrel counts a
            // chunked body's framing too, so it is given room for that; the body itself is measured
            // while it is read.
            k.Limits.MaxRequestBodySize = 2L * settings.MaxRecordBytes + 4096;
            k.AddServerHeader = false;
        });
        // Index 0 puts OnlineJson ahead of the resolvers already in the chain, so its metadata is
        // the first asked for any type the framework serializes itself. The handlers in this class
        // pass their type info explicitly and do not depend on it.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, OnlineJson.Default));
        // The same delegate goes to ServerClock and to the counter of the rate limits, so a test
        // that moves the time moves both together.
        var utcNow = now ?? (() => DateTime.UtcNow);
        builder.Services.AddSingleton(new ServerClock(utcNow));
        // A factory, so nothing is opened until the store is first asked for, which the end of
        // Build forces. The test wrapper goes around the real store and does not replace it.
        builder.Services.AddSingleton<IScoreStore>(_ => testStore is null ? OpenStore(settings, sqliteFile) : testStore(OpenStore(settings, sqliteFile)));
        builder.Services.AddSingleton(new ReplayPool(settings.ReplayJobs, settings.ReplayQueue));
        // A configured secret is used as its UTF-8 bytes, and the store is then not even resolved
        // here. Otherwise the key is loaded through the key file and the store, and the factory
        // blocks until that ends or StartLimit passes.
        builder.Services.AddSingleton(sp => new DailyDeal(settings.DailySecret.Length > 0
            ? System.Text.Encoding.UTF8.GetBytes(settings.DailySecret)
            : Waits.Within(DailyKey.LoadAsync(Hosting.DataPath(builder.Environment, settings, settings.DailyKeyFile), sp.GetRequiredService<IScoreStore>(),
                shared: sqliteFile.Length == 0, CancellationToken.None), StartLimit, "reading the daily deal's secret")));
        builder.Services.AddSingleton(sp => Tickets(sp, settings));
        builder.Services.AddGames(settings, sqliteFile);
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("storage");
        // This factory runs during Build as well, when PerAddress is taken for the pipeline, so a
        // counter that cannot be opened stops the start.
        builder.Services.AddSingleton(_ => new RequestLimits(RequestLimits.OpenCounter(settings, utcNow), settings));
        // Without listed proxies the forwarding headers are not processed at all, and the address
        // and scheme of the connection itself stand.
        if (settings.TrustedProxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in settings.TrustedProxies)
                    o.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        var app = builder.Build();
        Hosting.UseObservation(app, settings, metricsPort);
        if (settings.TrustedProxies.Length > 0)
            app.UseForwardedHeaders();
        // Must come after the forwarded headers: otherwise everyone behind a proxy would be
        // counted under the proxy's address and share one limit.
        app.Use(app.Services.GetRequiredService<RequestLimits>().PerAddress);
        app.MapHealthChecks("/health", new HealthCheckOptions());
        Hosting.MapMetrics(app, settings, metricsPort);
        app.MapDelete("/v1/players/me", AccountEndpoint.Remove);
        app.MapPost("/v1/players", Register);
        app.MapPost("/v1/games", async (HttpContext context, IScoreStore store, ReplayPool replays, IOptions<ServerSettings> options,
            RequestLimits limits, TicketBook tickets, GameKeeper keeper, ServerClock clock, ServerMetrics metrics) =>
        {
            var answer = await Submit(context, store, replays, options, limits, tickets, keeper, clock);
            // The verdict is read from the answer's own status, so a new refusal in Submit is
            // counted without further work. The accepted answer is built without a status and
            // falls back to 200, "accepted"; a 422 becomes "refused". An exception from Submit
            // passes this line by and is not counted here.
            metrics.Submission(ServerMetrics.Verdict(answer is IStatusCodeHttpResult { StatusCode: int status } ? status : 200));
            return answer;
        });
        app.MapPost("/v1/tickets", TicketEndpoint.Issue);
        app.MapGet("/v1/boards/{board}", Board);
        // The day is read on each request, so the deal changes at UTC midnight without a timer or
        // a restart.
        app.MapGet("/v1/daily", (DailyDeal daily, ServerClock clock) =>
            Results.Json(daily.For(clock.Today), OnlineJson.Default.DailyResponse));
        // The store is opened before the first request, so a wrong setting stops the start, not a player.
        _ = app.Services.GetRequiredService<DailyDeal>();
        // This is what opens the store in every configuration: the daily deal above asks for it
        // only when DailySecret is empty. It also runs the checks on the ticket settings.
        _ = app.Services.GetRequiredService<TicketBook>();
        app.MapGames();
        app.MapSite();
        return app;
    }

    /// <summary>The secret a setting gives; without one, the one the storage keeps under the name, made at the first start.</summary>
    private static byte[] Secret(string setting, IScoreStore store, string name, string what) => setting.Length > 0
        ? System.Text.Encoding.UTF8.GetBytes(setting)
        : Waits.Within(store.SharedSecretAsync(name, RandomNumberGenerator.GetBytes(32), CancellationToken.None), StartLimit, $"reading {what} from the storage");

    private static TicketBook Tickets(IServiceProvider services, ServerSettings settings)
    {
        // Written as a negated comparison so that NaN is refused too: NaN > 0 is false, while NaN
        // <= 0 would be false as well and let it through.
        if (!(settings.TicketHours > 0) || settings.OpenTicketsPerPlayer < 1)
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Ninefold:TicketHours is {settings.TicketHours} and Ninefold:OpenTicketsPerPlayer {settings.OpenTicketsPerPlayer}; both are numbers above 0."));
        var store = services.GetRequiredService<IScoreStore>();
        // Without a configured secret, 32 fresh random bytes are offered to the storage under this
        // name, and what the storage hands back is used, so instances sharing a storage sign
        // alike.
        byte[] secret = Secret(settings.TicketSecret, store, "tickets", "the tickets' secret");
        var clock = services.GetRequiredService<ServerClock>();
        return new TicketBook(secret, store, services.GetRequiredService<DailyDeal>(), () => clock.Now, TimeSpan.FromHours(settings.TicketHours),
            settings.OpenTicketsPerPlayer);
    }

    // The storage answers at the start within this, or the server does not start and says why.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Case does not matter: "SQLite" and "REDIS" work too. Connecting to Redis blocks the caller
    /// for up to StartLimit.
    /// </summary>
    private static IScoreStore OpenStore(ServerSettings settings, string sqliteFile) => settings.Storage.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteScoreStore(sqliteFile),
        "redis" => Waits.Within(RedisScoreStore.OpenAsync(settings.Redis, settings.RedisPrefix), StartLimit, "connecting to Redis"),
        _ => throw new InvalidOperationException($"Ninefold:Storage is \"{settings.Storage}\"; it is \"sqlite\" or \"redis\"."),
    };

    /// <summary>
    /// The limit is asked before the body is read, so a caller over it costs no parsing and gets no
    /// name checked.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, IScoreStore store, RequestLimits limits)
    {
        if (await limits.Registration(context) is IResult tooMany)
            return tooMany;
        var (request, failure) = await ReadBody(context, MaxSmallBody, OnlineJson.Default.RegisterRequest);
        if (failure != null)
            return failure;
        // The request is not null here: ReadBody returns either a value or a failure. Check works
        // the same way, with a name or the reason there is none.
        var verdict = PlayerNames.Check(request!.Name);
        if (verdict.Name == null)
            return Problem(StatusCodes.Status400BadRequest, new ProblemResponse(verdict.Why!));
        // The store is given only the hash. The plain token leaves the server in this one answer,
        // and the player must keep it.
        var (id, token, hash) = Tokens.NewPlayer();
        // The answer carries the name AddAsync returns, not the one that was checked, so a client
        // should show what it gets back.
        string name = await PlayerNames.AddAsync(store, id, verdict.Name, hash, context.RequestAborted);
        return Results.Json(new RegisterResponse(id, name, token), OnlineJson.Default.RegisterResponse, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Submit(HttpContext context, IScoreStore store, ReplayPool replays, IOptions<ServerSettings> options,
        RequestLimits limits, TicketBook tickets, GameKeeper keeper, ServerClock clock)
    {
        var cancel = context.RequestAborted;
        var player = await Tokens.CheckAsync(store, context.Request.Headers.Authorization, cancel);
        if (player == null)
            return Unauthorized(context);
        // A place among the replays before the body is read: past the queue, nothing is held.
        using var place = replays.TryEnter();
        // The place is held until the method returns, board writes included, and is given back on
        // every path, early answers and exceptions too.
        if (place == null)
            return RequestLimits.Busy(context, replays.RetryAfter, "the server is busy replaying games; try again later");
        // Asked after the place is taken, so a submission turned away with 503 does not use up the
        // player's minute.
        if (await limits.Submission(context, player.Id) is IResult tooMany)
            return tooMany;
        var (record, failure) = await ReadBody(context, options.Value.MaxRecordBytes, OnlineJson.Default.GameRecord);
        if (failure != null)
            return failure;
        // The shape is checked before the ticket and the replay, which then work on a record known
        // to be well formed. A malformed record gets 400, a well-formed one that is not accepted
        // 422.
        if (GameReplayer.CheckShape(record) is string malformed)
            return Problem(StatusCodes.Status400BadRequest, new ProblemResponse("malformed record: " + malformed));
        // The ticket says what the game may be: its mode, its seed, the day of a daily deal.
        var (admitted, notAdmitted) = await tickets.AdmitAsync(record!, player, cancel);
        if (admitted == null)
            return Problem(StatusCodes.Status422UnprocessableEntity, new ProblemResponse(notAdmitted!));

        // The coins come from the admitted ticket, not from anything the record claims.
        var result = await replays.ReplayAsync(record!, new ReplayRules(admitted.Coins), cancel);
        // Only refusals have a case; any other verdict leaves the switch and goes on to
        // redemption. A refused step reports its number, a differing score the replayed one, so
        // the client can tell where the two games part.
        switch (result.Verdict)
        {
            case ReplayVerdict.Malformed:
                return Problem(StatusCodes.Status400BadRequest, new ProblemResponse("malformed record: " + result.Reason));
            case ReplayVerdict.StepRefused:
                return Problem(StatusCodes.Status422UnprocessableEntity, new ProblemResponse(result.Reason, Step: result.Step));
            case ReplayVerdict.ScoreDiffers:
                return Problem(StatusCodes.Status422UnprocessableEntity, new ProblemResponse(result.Reason, ReplayedScore: result.Score));
        }
        // Redeemed only after the replay has passed, so a record refused above leaves its ticket
        // unspent. Null means redeemed, a string is the reason it was not.
        if (await tickets.RedeemAsync(admitted, result, cancel) is string notRedeemed)
            return Problem(StatusCodes.Status422UnprocessableEntity, new ProblemResponse(notRedeemed));

        // The ticket is spent: the game is written to its boards even if the player hangs up now,
        // or it would count nowhere and could never be sent again.
        var standing = await store.SubmitAsync(record!.Mode, player.Id, record.Score, CancellationToken.None);
        bool counted = false;
        // A daily game goes to its mode's board every time, but to the day's board only if it is
        // the player's first of that day. An ordinary game stops at the null check, so the day's
        // first game is not asked about.
        if (record.Daily != null && await store.FirstGameOfDayAsync(record.Daily, player.Id, CancellationToken.None))
        {
            await store.SubmitAsync(DailyDeal.BoardPrefix + record.Daily, player.Id, record.Score, CancellationToken.None);
            counted = true;
        }
        // Comes after the board writes because it is given their outcome, the standing and whether
        // the daily game counted.
        await keeper.KeepAsync(record, player.Id, admitted.Coins, standing, counted, clock.Now);
        return Results.Json(new SubmitResponse(record.Mode, record.Score, standing.Rank, standing.Best, counted), OnlineJson.Default.SubmitResponse);
    }

    private static async Task<IResult> Board(HttpContext context, string board, IScoreStore store, int? top, int? around)
    {
        // A board is a mode or the daily prefix followed by a valid day. A valid day nobody has
        // played passes and gives an empty board, not a 404.
        if (!GameReplayer.IsMode(board)
            && !(board.StartsWith(DailyDeal.BoardPrefix, StringComparison.Ordinal) && DailyDeal.ParseDay(board[DailyDeal.BoardPrefix.Length..]) != null))
            return Problem(StatusCodes.Status404NotFound, new ProblemResponse($"there is no board \"{board}\""));
        var cancel = context.RequestAborted;
        // Out-of-range numbers are pulled in: top=500 gives 100, top=-3 gives 0, and a missing one
        // 10.
        int n = Math.Clamp(top ?? 10, 0, MaxTop);
        int k = Math.Clamp(around ?? 2, 0, MaxAround);
        Player? player = null;
        // Boards can be read without a token. A token that is sent must be valid, though: a bad
        // one gets 401 instead of the anonymous view, so the client learns of it.
        if (context.Request.Headers.Authorization.Count > 0)
        {
            player = await Tokens.CheckAsync(store, context.Request.Headers.Authorization, cancel);
            if (player == null)
                return Unauthorized(context);
        }
        long count = await store.CountAsync(board, cancel);
        var lines = await store.RangeAsync(board, 1, n, cancel);
        BoardEntry? you = null;
        IReadOnlyList<BoardEntry> neighbours = Array.Empty<BoardEntry>();
        if (player != null && await store.FindAsync(board, player.Id, cancel) is Ranked mine)
        {
            you = Entry(mine);
            // At rank 5 with k = 2 this reads ranks 3 to 7 and drops the player's own line,
            // leaving up to four neighbours. At rank 1 it asks for -1 to 3, so RangeAsync must
            // accept a start below 1.
            var near = await store.RangeAsync(board, mine.Rank - k, mine.Rank + k, cancel);
            neighbours = near.Where(l => l.PlayerId != player.Id).Select(Entry).ToArray();
        }
        return Results.Json(new BoardResponse(board, count, lines.Select(Entry).ToArray(), you, neighbours), OnlineJson.Default.BoardResponse);
    }

    private static BoardEntry Entry(Ranked r) => new(r.Rank, r.PlayerId, r.Name, r.Score);

    internal static IResult Unauthorized(HttpContext context)
    {
        // HTTP requires a 401 to name the scheme it expects. The header is set before the result
        // runs, while headers can still be changed.
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Problem(StatusCodes.Status401Unauthorized, new ProblemResponse("a valid bearer token is needed"));
    }

    internal static IResult Problem(int status, ProblemResponse problem) => Results.Json(problem, OnlineJson.Default.ProblemResponse, statusCode: status);

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of body and parses them: 413 past the limit
    /// (by the declared length before anything is read, or while reading one without), 400 for
    /// anything that is not the JSON asked for.
    /// </summary>
    internal static async Task<(T? Value, IResult? Failure)> ReadBody<T>(HttpContext context, int limit,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        var tooLarge = Problem(StatusCodes.Status413PayloadTooLarge, new ProblemResponse($"the body is larger than {limit} bytes"));
        // The rest of the body is not read: the connection cannot carry another request after it.
        void Close() => context.Response.Headers.Connection = "close";
        // A chunked body declares no length; the comparison with null is then false and the loop
        // below does the measuring.
        if (context.Request.ContentLength > limit)
        {
            Close();
            return (null, tooLarge);
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer never holds more than the limit. With a
                // limit of 4,096, a body of exactly 4,096 bytes passes and one of 4,097 is
                // refused.
                if (buffer.Length + read > limit)
                {
                    Close();
                    return (null, tooLarge);
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own limit, set in Build, can trip first when a body comes in many tiny
            // chunks, since their framing counts there. The client gets the same answer either
            // way.
            Close();
            return (null, tooLarge);
        }
        try
        {
            // GetBuffer avoids a copy, but its array is usually longer than what was written;
            // without the slice the unused zero bytes would be parsed as JSON and fail.
            var value = JsonSerializer.Deserialize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), type);
            // Null comes from a body holding the JSON literal null. A body of no bytes at all
            // throws JsonException and gets the other 400.
            return value == null ? (null, Problem(StatusCodes.Status400BadRequest, new ProblemResponse("the body is empty"))) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, new ProblemResponse("the body is not the JSON expected: " + e.Message)));
        }
    }
}

/// <summary>The UTC clock the day's deal and the tickets follow.</summary>
public sealed class ServerClock(Func<DateTime> now)
{
    /// <summary>
    /// Asks the delegate on every read, so two reads may differ; code that needs one moment
    /// throughout should read it once.
    /// </summary>
    public DateTime Now => now();

    /// <summary>
    /// The day turns at midnight UTC, whatever the player's own time zone.
    /// </summary>
    public DateOnly Today => DateOnly.FromDateTime(now());
}

public sealed class StoreHealthCheck(IScoreStore store) : IHealthCheck
{
    /// <summary>
    /// A ping that returns false and one that throws both report unhealthy, which the default
    /// options of /health answer with 503. Cancellation is let through, as it says nothing about
    /// the storage.
    /// </summary>
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            return await store.PingAsync(cancellationToken) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the storage does not answer");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("the storage does not answer: " + e.Message);
        }
    }
}
