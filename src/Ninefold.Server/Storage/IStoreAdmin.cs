namespace Ninefold.Server.Storage;

/// <summary>A player as the operator sees one; Created is unknown on Redis.</summary>
public sealed record PlayerLine(string Id, string Name, DateTime? Created);

/// <summary>What the operator's command line does to a storage, besides what the server does.</summary>
public interface IStoreAdmin : IScoreStore
{
    /// <summary>
    /// Players in the order they registered (by id on Redis), at most <paramref name="limit"/>; with
    /// <paramref name="search"/>, those whose name reads as containing it (case, width and letter
    /// style aside, as <see cref="PlayerNames.Key"/>) or whose id starts with it.
    /// </summary>
    Task<IReadOnlyList<PlayerLine>> PlayersAsync(string? search, int limit, CancellationToken cancel);

    /// <summary>
    /// Gives the player the name as it is written (checked by the caller); throws
    /// <see cref="NameTakenException"/> when another player's reads the same. False: no such player.
    /// </summary>
    Task<bool> RenameAsync(string id, string name, CancellationToken cancel);

    /// <summary>
    /// Takes the player's line off the board (kept, and later better games stay off too), or puts a
    /// hidden one back. False: the player has no line there.
    /// </summary>
    Task<bool> HideScoreAsync(string board, string playerId, bool hidden, CancellationToken cancel);

    /// <summary>Deletes the player's line on the board, hidden or not. False: there was none.</summary>
    Task<bool> RemoveScoreAsync(string board, string playerId, CancellationToken cancel);

    /// <summary>A copy of everything this server keeps, written to the file (which must not exist yet).</summary>
    Task BackupAsync(string file, CancellationToken cancel);

    /// <summary>Everything this server keeps becomes what the backup holds. Run with the servers stopped.</summary>
    Task RestoreAsync(string file, CancellationToken cancel);
}
