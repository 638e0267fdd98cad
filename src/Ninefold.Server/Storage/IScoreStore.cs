namespace Ninefold.Server.Storage;

/// <summary>A registered player: the hash of the token is all that is kept of it.</summary>
public sealed record Player(string Id, string Name, byte[] TokenHash);

/// <summary>One line of a board, rank from 1.</summary>
public sealed record Ranked(long Rank, string PlayerId, string Name, int Score);

/// <summary>Where a player's best stands after a submission; Rank from 1.</summary>
public sealed record Standing(int Best, long Rank);

/// <summary>
/// A ticket as issued: the game started from it deals from Seed in Mode (the daily deal of Daily,
/// when set) and counts once, for PlayerId, if it is sent before Expires (UTC).
/// </summary>
public sealed record StoredTicket(string Id, string PlayerId, string Mode, long Seed, string? Daily, DateTime Expires, bool Used = false);

/// <summary>How keeping a new ticket went.</summary>
public enum TicketIssue
{
    Issued,

    /// <summary>The player has the day's daily ticket already; nothing was kept.</summary>
    DailyTaken,

    /// <summary>The player holds as many open tickets (neither used nor expired) as allowed; nothing was kept.</summary>
    TooManyOpen,
}

/// <summary>How redeeming a ticket went.</summary>
public enum RedeemOutcome
{
    /// <summary>The ticket is used now and the coins moved.</summary>
    Redeemed,

    /// <summary>The ticket was used before; nothing changed.</summary>
    Used,

    /// <summary>The player's coins do not pay for the game's re-deals; nothing changed.</summary>
    TooFewCoins,

    /// <summary>No such ticket.</summary>
    Unknown,
}

/// <summary>What redeeming a ticket came to, and the player's coins after it (or as they stand, when refused).</summary>
public sealed record Redemption(RedeemOutcome Outcome, int Coins);

/// <summary>
/// The server's storage, the same behaviour in every engine: a board keeps each player's best
/// (a lower score never replaces a higher one), ranks count from 1 with the higher score first and,
/// on equal scores, the greater player id first (the order of a Redis sorted set read backwards).
/// Every call takes the request's cancellation: a call cancelled before it reaches the storage does
/// nothing and throws <see cref="OperationCanceledException"/>, and one cancelled while it waits stops
/// waiting. A write the storage has already been given is not taken back; none is left half done.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>
    /// Adds the player; throws <see cref="NameTakenException"/>, adding nothing, when another player's
    /// name reads the same (<see cref="PlayerNames.Key"/>).
    /// </summary>
    Task AddPlayerAsync(Player player, CancellationToken cancel);

    Task<Player?> FindPlayerAsync(string id, CancellationToken cancel);

    /// <summary>Keeps the score when it beats the player's best on the board; answers the best and its rank.</summary>
    Task<Standing> SubmitAsync(string board, string playerId, int score, CancellationToken cancel);

    /// <summary>True for the first call of a player on a day, false for every later one.</summary>
    Task<bool> FirstGameOfDayAsync(string day, string playerId, CancellationToken cancel);

    Task<long> CountAsync(string board, CancellationToken cancel);

    /// <summary>Lines from rank first (1 up) to rank last, inclusive, best first.</summary>
    Task<IReadOnlyList<Ranked>> RangeAsync(string board, long first, long last, CancellationToken cancel);

    /// <summary>The player's line on the board, or null when the player has no score there.</summary>
    Task<Ranked?> FindAsync(string board, string playerId, CancellationToken cancel);

    /// <summary>
    /// Keeps a ticket just issued: a daily one (Daily set) unless the player has that day's already,
    /// any other unless the player holds <paramref name="maxOpen"/> tickets neither used nor
    /// expired at <paramref name="now"/>. Both tests and the write are one step.
    /// </summary>
    Task<TicketIssue> AddTicketAsync(StoredTicket ticket, int maxOpen, DateTime now, CancellationToken cancel);

    /// <summary>The ticket with that id, used or not, or null.</summary>
    Task<StoredTicket?> FindTicketAsync(string id, CancellationToken cancel);

    /// <summary>
    /// In one step: the ticket becomes used, and the player's coins go down by
    /// <paramref name="cost"/> and up by <paramref name="gain"/>; only if the ticket was unused and
    /// the coins held at least the cost. A player the ledger has not met yet holds
    /// <paramref name="start"/> coins.
    /// </summary>
    Task<Redemption> RedeemTicketAsync(string id, string playerId, int cost, int gain, int start, CancellationToken cancel);

    /// <summary>The player's coins in the ledger: <paramref name="start"/> for a player it has not met yet.</summary>
    Task<int> CoinsAsync(string playerId, int start, CancellationToken cancel);

    /// <summary>A secret shared by every instance on this storage, made by the first that asks.</summary>
    Task<byte[]> SharedSecretAsync(string name, byte[] candidate, CancellationToken cancel);

    /// <summary>The secret kept under the name, or null when there is none.</summary>
    Task<byte[]?> FindSecretAsync(string name, CancellationToken cancel);

    /// <summary>Forgets the secret kept under the name (once it is kept elsewhere).</summary>
    Task DropSecretAsync(string name, CancellationToken cancel);

    /// <summary>
    /// Removes the player and everything of theirs: the player (so the token no longer counts), the
    /// name's claim, their lines on every board, tickets, coins and days played. False when there
    /// was no such player.
    /// </summary>
    Task<bool> RemovePlayerAsync(string id, CancellationToken cancel);

    /// <summary>Whether the storage answers (health checks).</summary>
    Task<bool> PingAsync(CancellationToken cancel);
}

/// <summary>
/// The storage cannot be written safely any more (its file was deleted or replaced under the
/// server); nothing was done, and nothing will be until the server is restarted.
/// </summary>
public sealed class StorageGoneException(string message) : Exception(message);
