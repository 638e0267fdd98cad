namespace Ninefold.Server;

/// <summary>
/// The server's settings, section "Ninefold" (appsettings.json, NINEFOLD__… variables, or
/// --Ninefold:Key=value). With Redis as the storage the rate limits are counted in it, for every
/// instance on it together; with SQLite, in the server's memory.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>"sqlite" (the default, nothing else to install) or "redis".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>
    /// Where the SQLite file and the daily key file are when their paths are relative: itself
    /// relative to the content root (the program's folder), which is also its default. Never the
    /// working folder, which depends on how the server was started.
    /// </summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The SQLite file, relative to <see cref="DataDirectory"/>.</summary>
    public string SqlitePath { get; set; } = "ninefold-server.db";

    /// <summary>
    /// The file keeping the daily deal's secret when <see cref="DailySecret"/> is empty, relative to
    /// <see cref="DataDirectory"/>; made owner-only (0600) at the first start.
    /// </summary>
    public string DailyKeyFile { get; set; } = "daily.key";

    /// <summary>Whether /metrics answers in the Prometheus text format.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>An address of its own for /metrics ("http://127.0.0.1:9464"), which then answers nothing else; empty: the server's own addresses.</summary>
    public string MetricsUrl { get; set; } = "";

    /// <summary>One log line per request: method, path, status and time (never a header, so never the token).</summary>
    public bool AccessLog { get; set; } = true;

    /// <summary>StackExchange.Redis configuration ("host:port,password=…").</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Every key this server writes in Redis starts with it, so one Redis can serve several deployments.</summary>
    public string RedisPrefix { get; set; } = "ninefold:";

    /// <summary>
    /// Keys the daily seeds. Empty: the one in <see cref="DailyKeyFile"/>, made at the first start
    /// (or taken from the storage, where an earlier server kept it, so the days' seeds stay).
    /// </summary>
    public string DailySecret { get; set; } = "";

    /// <summary>
    /// Signs the tickets. Empty: the first instance makes a random one and keeps it in the storage,
    /// where every instance sharing that storage finds it.
    /// </summary>
    public string TicketSecret { get; set; } = "";

    /// <summary>How long a ticket stays good, in hours: a game started from it counts if it is sent within that time.</summary>
    public double TicketHours { get; set; } = 24;

    /// <summary>Tickets a player may hold at once that are neither used nor expired (the daily one aside).</summary>
    public int OpenTicketsPerPlayer { get; set; } = 40;

    /// <summary>
    /// Largest body of a submitted record, in bytes; a longer one is refused with 413. The longest
    /// of 1,200 games of the greedy player took 6.6 KB.
    /// </summary>
    public int MaxRecordBytes { get; set; } = 64 * 1024;

    /// <summary>Submissions a player may make per minute, counted by the player the token names.</summary>
    public int SubmitsPerMinutePerPlayer { get; set; } = 30;

    /// <summary>Requests of any kind one remote address may make per minute.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 600;

    /// <summary>Registrations one remote address may make per hour.</summary>
    public int RegistrationsPerHourPerAddress { get; set; } = 20;

    /// <summary>Replays run at once (default: one per core); more submissions wait their turn.</summary>
    public int ReplayJobs { get; set; }

    /// <summary>
    /// Submissions that may wait for a replay beyond those replaying; one more is answered 503 with
    /// Retry-After before its body is read.
    /// </summary>
    public int ReplayQueue { get; set; } = 64;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public string[] TrustedProxies { get; set; } = Array.Empty<string>();
}
