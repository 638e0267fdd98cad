namespace Ninefold.Server.Storage;

/// <summary>
/// A game the server keeps, as it was accepted: the record as sent (JSON), the coins its replay
/// was given (a re-deal replays only with them), the UTC time it was accepted.
/// </summary>
public sealed record KeptGame(string Id, string PlayerId, string Mode, string? Daily, int Score, int Coins, DateTime Played, string Record);

/// <summary>
/// The games behind the boards' lines: each board holds at most one game per player, the one that
/// made the player's line, and a game is kept while some board holds it. Every call takes the
/// request's cancellation, as <see cref="IScoreStore"/>'s do; a write is done whole or not at all.
/// </summary>
public interface IGameArchive : IAsyncDisposable
{
    /// <summary>Keeps the game as its player's on each board, in place of the one held there before (let go if no board holds it now).</summary>
    Task KeepAsync(KeptGame game, IReadOnlyList<string> boards, CancellationToken cancel);

    /// <summary>Lets go of the board's games of every player but those of <paramref name="players"/>.</summary>
    Task KeepOnlyAsync(string board, IReadOnlyCollection<string> players, CancellationToken cancel);

    /// <summary>Lets go of the games of every daily board of a day before <paramref name="day"/>.</summary>
    Task ForgetDailyBeforeAsync(DateOnly day, CancellationToken cancel);

    /// <summary>Lets go of every game of the player's, on every board (a player who leaves takes their games along).</summary>
    Task ForgetPlayerAsync(string playerId, CancellationToken cancel);

    Task<KeptGame?> FindGameAsync(string id, CancellationToken cancel);

    /// <summary>The id of the game that holds the player's line on the board, or null.</summary>
    Task<string?> GameOnBoardAsync(string board, string playerId, CancellationToken cancel);

    /// <summary>The ids of the board's games by player.</summary>
    Task<IReadOnlyDictionary<string, string>> GamesOnBoardAsync(string board, CancellationToken cancel);

    /// <summary>The player's games kept, the latest first, at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<KeptGame>> GamesOfAsync(string playerId, int count, CancellationToken cancel);
}
