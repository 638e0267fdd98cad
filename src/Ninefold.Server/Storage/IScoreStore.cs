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
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    Task AddPlayerAsync(Player player);

    Task<Player?> FindPlayerAsync(string id);

    /// <summary>Keeps the score when it beats the player's best on the board; answers the best and its rank.</summary>
    Task<Standing> SubmitAsync(string board, string playerId, int score);

    /// <summary>True for the first call of a player on a day, false for every later one.</summary>
    Task<bool> FirstGameOfDayAsync(string day, string playerId);

    Task<long> CountAsync(string board);

    /// <summary>Lines from rank first (1 up) to rank last, inclusive, best first.</summary>
    Task<IReadOnlyList<Ranked>> RangeAsync(string board, long first, long last);

    /// <summary>The player's line on the board, or null when the player has no score there.</summary>
    Task<Ranked?> FindAsync(string board, string playerId);

    /// <summary>A secret shared by every instance on this storage, made by the first that asks.</summary>
    Task<byte[]> SharedSecretAsync(string name, byte[] candidate);

    /// <summary>Whether the storage answers (health checks).</summary>
    Task<bool> PingAsync();
}
