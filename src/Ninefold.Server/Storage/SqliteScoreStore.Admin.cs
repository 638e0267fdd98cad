/*
 * Looks up, changes and removes players, scores and secrets, and copies the whole database out to
 * a backup or back in. Each method runs inside Locked, so it shares the one connection and takes
 * turns with the store's other calls. Changes over several tables go through InTransaction, whose
 * work hands its result out through a captured variable. Backup and restore hold the turn for the
 * whole copy, so other calls on this store wait until it ends.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

// What the player's own removal and the operator's command line do to the file.
public sealed partial class SqliteScoreStore
{
    public Task<byte[]?> FindSecretAsync(string name, CancellationToken cancel) => Locked(() =>
        Scalar("SELECT value FROM secrets WHERE name = $name", ("$name", name)) as byte[], cancel);

    /// <summary>
    /// With the row gone, the next SharedSecretAsync for this name stores the candidate it is
    /// given.
    /// </summary>
    public Task DropSecretAsync(string name, CancellationToken cancel) => Locked(() =>
        Execute("DELETE FROM secrets WHERE name = $name", ("$name", name)), cancel);

    public Task<bool> RemovePlayerAsync(string id, CancellationToken cancel) => Locked(() =>
    {
        // Set inside the transaction's work, which returns nothing itself. It tells only whether
        // the players row existed; the other tables are cleared either way.
        bool found = false;
        InTransaction(() =>
        {
            found = Execute("DELETE FROM players WHERE id = $id", ("$id", id)) == 1;
            // These are the other tables with a player_id column; a new one must be added here, or
            // its rows outlive the player. Table names cannot be parameters, so they come from
            // this fixed list.
            foreach (var table in new[] { "player_names", "scores", "tickets", "coins", "daily_played", "game_boards", "games" })
                Execute($"DELETE FROM {table} WHERE player_id = $id", ("$id", id));
        });
        return found;
    }, cancel);

    public Task<IReadOnlyList<PlayerLine>> PlayersAsync(string? search, int limit, CancellationToken cancel) => Locked<IReadOnlyList<PlayerLine>>(() =>
    {
        // The raw search text is matched against the start of an id, its key against any part of a
        // name's key.
        string? key = string.IsNullOrEmpty(search) ? null : PlayerNames.Key(search);
        var list = new List<PlayerLine>();
        using var command = Command("SELECT id, name, created FROM players ORDER BY created, id");
        using var r = command.ExecuteReader();
        // The limit counts matches, not rows read, and is tested first, so a limit of 0 reads
        // nothing.
        while (list.Count < limit && r.Read())
        {
            string id = r.GetString(0), name = r.GetString(1);
            if (key != null && !id.StartsWith(search!, StringComparison.Ordinal) && !PlayerNames.Key(name).Contains(key, StringComparison.Ordinal))
                continue;
            // AddPlayerAsync writes the round-trip format, which keeps the time as UTC. Text that
            // does not parse lists the player without a date instead of failing the list.
            var created = DateTime.TryParse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at : (DateTime?)null;
            list.Add(new PlayerLine(id, name, created));
        }
        return list;
    }, cancel);

    public Task<bool> RenameAsync(string id, string name, CancellationToken cancel) => Locked(() =>
    {
        bool found = false;
        InTransaction(() =>
        {
            if (Scalar("SELECT 1 FROM players WHERE id = $id", ("$id", id)) == null)
                return;
            found = true;
            string key = PlayerNames.Key(name);
            // A player may take a name with the same key as their own, such as a new spelling.
            // Another holder makes this throw, and the transaction rolls back.
            if (Scalar("SELECT player_id FROM player_names WHERE name_key = $key", ("$key", key)) is string holder && holder != id)
                throw new NameTakenException(name);
            // The old claim goes first: name_key is the primary key, so inserting an unchanged key
            // beside it would fail.
            Execute("DELETE FROM player_names WHERE player_id = $id", ("$id", id));
            Execute("INSERT INTO player_names (name_key, player_id) VALUES ($key, $id)", ("$key", key), ("$id", id));
            Execute("UPDATE players SET name = $name WHERE id = $id", ("$name", name), ("$id", id));
        });
        return found;
    }, cancel);

    /// <summary>
    /// SubmitAsync leaves the flag alone, so a better score sent later stays hidden too. The result
    /// is false only when the player has no score on the board.
    /// </summary>
    public Task<bool> HideScoreAsync(string board, string playerId, bool hidden, CancellationToken cancel) => Locked(() =>
        Execute("UPDATE scores SET hidden = $hidden WHERE board = $board AND player_id = $id",
            ("$hidden", hidden ? 1 : 0), ("$board", board), ("$id", playerId)) == 1, cancel);

    /// <summary>
    /// The hidden flag goes with the row, so a later score starts visible.
    /// </summary>
    public Task<bool> RemoveScoreAsync(string board, string playerId, CancellationToken cancel) => Locked(() =>
        Execute("DELETE FROM scores WHERE board = $board AND player_id = $id", ("$board", board), ("$id", playerId)) == 1, cancel);

    /// <summary>SQLite's online backup: a consistent copy even while the server writes, made beside the target and then moved there.</summary>
    public Task BackupAsync(string file, CancellationToken cancel) => Locked(() =>
    {
        string target = Path.GetFullPath(file);
        if (File.Exists(target))
            throw new IOException($"{target} exists already; a backup does not overwrite a file");
        // The copy grows under another name, so the target appears only once it is complete.
        string partial = target + ".partial";
        // Clears what an interrupted backup left; deleting a file that is not there does nothing.
        File.Delete(partial);
        // Without pooling, disposing really closes the file, which must happen before the move.
        using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
        {
            copy.Open();
            connection.BackupDatabase(copy);
        }
        File.Move(partial, target);
        return 0;
    }, cancel);

    /// <summary>
    /// The backup's pages replace the file's, through the same online backup, then the schema is
    /// brought up to date. A file that is not a database of this server, or of a newer one, is refused
    /// before anything changes.
    /// </summary>
    public Task RestoreAsync(string file, CancellationToken cancel) => Locked(() =>
    {
        string source = Path.GetFullPath(file);
        if (!File.Exists(source))
            throw new IOException($"there is no backup at {source}");
        // Read-only, so checking and copying cannot alter the backup.
        using (var backup = new SqliteConnection(new SqliteConnectionStringBuilder
               { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            backup.Open();
            long version = SqliteMigrations.UserVersion(backup);
            if (version > SqliteMigrations.Latest)
                throw new StartFailure($"the backup {source} is at schema version {version}, newer than this server's {SqliteMigrations.Latest}");
            using (var check = backup.CreateCommand())
            {
                check.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('players', 'scores')";
                // Both tables must be there: a database with only one of them counts 1 and is
                // refused.
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 2)
                    throw new IOException($"{source} is not a backup of this server's database");
            }
            // Writes through the open connection into the same file, so CheckFile still finds the
            // file it knows.
            backup.BackupDatabase(connection);
        }
        // The copy brought the backup's own user_version along: one at version 1 now gets steps 2
        // and 3.
        SqliteMigrations.Apply(connection, path);
        return 0;
    }, cancel);
}
