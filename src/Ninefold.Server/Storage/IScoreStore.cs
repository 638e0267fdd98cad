namespace Ninefold.Server.Storage;

/// <summary>A registered player: the hash of the token is all that is kept of it.</summary>
public sealed record Player(string Id, string Name, byte[] TokenHash);

/// <summary>One line of a board, rank from 1.</summary>
public sealed record Ranked(long Rank, string PlayerId, string Name, int Score);

/// <summary>Where a player's best stands after a submission; Rank from 1.</summary>
public sealed record Standing(int Best, long Rank);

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

    /// <summary>A secret shared by every instance on this storage, made by the first that asks.</summary>
    Task<byte[]> SharedSecretAsync(string name, byte[] candidate, CancellationToken cancel);

    /// <summary>Whether the storage answers (health checks).</summary>
    Task<bool> PingAsync(CancellationToken cancel);
}
