using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ninefold.Contracts;
using Ninefold.Platform;
using StackExchange.Redis;

namespace Ninefold.Server;

/// <summary>
/// Fixed windows, one per key: a key's first hit opens a window of the given length, and the hits
/// past the limit within it are refused until it ends.
/// </summary>
public interface IWindowCounter
{
    /// <summary>Counts a hit of the key; null when it is within the limit, else the time left until the window ends.</summary>
    Task<TimeSpan?> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancel);
}

/// <summary>The windows of one server instance, in its memory; the windows that ended are swept away now and then.</summary>
public sealed class MemoryWindowCounter(Func<DateTime> now) : IWindowCounter
{
    private const int SweepEvery = 4096;

    private sealed class Window
    {
        public DateTime Ends;
        public long Hits;
        public bool Swept;
    }

    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);
    private long hits;

    /// <summary>Windows kept (tests).</summary>
    internal int Windows => windows.Count;

    public Task<TimeSpan?> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var at = now();
        TimeSpan? refused;
        while (true)
        {
            var w = windows.GetOrAdd(key, _ => new Window());
            lock (w)
            {
                // Swept between the look-up and the lock: the key has a new window by now.
                if (w.Swept)
                    continue;
                if (at >= w.Ends)
                {
                    w.Ends = at + window;
                    w.Hits = 0;
                }
                w.Hits++;
                refused = w.Hits > limit ? w.Ends - at : null;
                break;
            }
        }
        if (Interlocked.Increment(ref hits) % SweepEvery == 0)
            Sweep(at);
        return Task.FromResult(refused);
    }

    private void Sweep(DateTime at)
    {
        foreach (var (key, w) in windows)
        {
            if (!Monitor.TryEnter(w))
                continue;
            try
            {
                if (at >= w.Ends && !w.Swept)
                {
                    w.Swept = true;
                    windows.TryRemove(KeyValuePair.Create(key, w));
                }
            }
            finally
            {
                Monitor.Exit(w);
            }
        }
    }
}

/// <summary>
/// The windows in Redis, shared by every instance on it: one counter per key, counted and given its
/// end in one script, so two instances never both open a window, and Redis drops it when it ends.
/// </summary>
public sealed class RedisWindowCounter : IWindowCounter, IAsyncDisposable
{
    private const string Count = """
        local hits = redis.call('INCR', KEYS[1])
        local left = redis.call('PTTL', KEYS[1])
        if left < 0 then
            redis.call('PEXPIRE', KEYS[1], ARGV[1])
            left = tonumber(ARGV[1])
        end
        return {hits, left}
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;

    private RedisWindowCounter(ConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        this.prefix = prefix;
        db = redis.GetDatabase();
    }

    public static async Task<RedisWindowCounter> ConnectAsync(string configuration, string prefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        return new RedisWindowCounter(await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false), prefix);
    }

    public async Task<TimeSpan?> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var answer = await db.ScriptEvaluateAsync(Count, new RedisKey[] { prefix + key }, new RedisValue[] { (long)window.TotalMilliseconds })
            .WaitAsync(cancel).ConfigureAwait(false);
        var counted = (long[])answer!;
        return counted[0] > limit ? TimeSpan.FromMilliseconds(counted[1]) : null;
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync().ConfigureAwait(false);
}

/// <summary>
/// The server's rate limits: requests of any kind per address (all but the health check),
/// registrations per address, and submissions per player, counted only once the token is checked,
/// so no way of writing the header buys a fresh allowance. Past a limit: 429 with Retry-After.
/// </summary>
public sealed class RequestLimits(IWindowCounter counter, ServerSettings settings)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>In the Redis the storage is on, shared by the instances on it; else in this instance's memory, by its clock.</summary>
    public static IWindowCounter OpenCounter(ServerSettings settings, Func<DateTime> now) =>
        settings.Storage.Equals("redis", StringComparison.OrdinalIgnoreCase)
            ? Waits.Within(RedisWindowCounter.ConnectAsync(settings.Redis, settings.RedisPrefix + "limit:"), TimeSpan.FromSeconds(60), "connecting to Redis for the rate limits")
            : new MemoryWindowCounter(now);

    /// <summary>Middleware: every request but the health check counts for its address.</summary>
    public async Task PerAddress(HttpContext context, RequestDelegate next)
    {
        // A load balancer asks for health from one address, often: that must never be refused.
        if (context.Request.Path != "/health"
            && await Check(context, "address:" + AddressKey(context.Connection.RemoteIpAddress), settings.RequestsPerMinutePerAddress, Minute) is IResult refused)
        {
            await refused.ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    public Task<IResult?> Registration(HttpContext context) =>
        Check(context, "register:" + AddressKey(context.Connection.RemoteIpAddress), settings.RegistrationsPerHourPerAddress, Hour);

    public Task<IResult?> Submission(HttpContext context, string playerId) =>
        Check(context, "submit:" + playerId, settings.SubmitsPerMinutePerPlayer, Minute);

    /// <summary>503 with Retry-After: the server cannot take the request now, and says when to ask again.</summary>
    public static IResult Busy(HttpContext context, TimeSpan retry, string why) =>
        Refusal(context, StatusCodes.Status503ServiceUnavailable, retry, why);

    /// <summary>
    /// The key an address counts under. An IPv6 host is normally given a whole /64 and may take any
    /// address in it, so the /64 is what counts; an IPv4 address written as IPv6 is the IPv4 address.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private async Task<IResult?> Check(HttpContext context, string key, int limit, TimeSpan window) =>
        await counter.HitAsync(key, Math.Max(1, limit), window, context.RequestAborted).ConfigureAwait(false) is TimeSpan left
            ? Refusal(context, StatusCodes.Status429TooManyRequests, left, "too many requests; try again later")
            : null;

    private static IResult Refusal(HttpContext context, int status, TimeSpan retry, string why)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Results.Json(new ProblemResponse(why), OnlineJson.Default.ProblemResponse, statusCode: status);
    }
}
