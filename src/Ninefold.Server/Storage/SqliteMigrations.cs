using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// One step of the SQLite schema: run once, in a transaction with the new user_version, so a file
/// is always at one whole version. A later change to the schema is one more entry at the end of
/// <see cref="SqliteMigrations.All"/>, numbered one past the last; an entry once shipped never changes.
/// </summary>
public sealed record SqliteMigration(int Version, string Sql, Action<SqliteConnection, SqliteTransaction>? After = null);

public static class SqliteMigrations
{
    public static readonly IReadOnlyList<SqliteMigration> All =
    [
        // 1: the first schema with a version; a file of an earlier server has these tables or some of
        // them, and players without the claim of their names.
        new(1, """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash BLOB NOT NULL,
                created TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, player_id DESC);
            CREATE TABLE IF NOT EXISTS daily_played (
                day TEXT NOT NULL,
                player_id TEXT NOT NULL,
                PRIMARY KEY (day, player_id));
            CREATE TABLE IF NOT EXISTS secrets (
                name TEXT PRIMARY KEY,
                value BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS tickets (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                mode TEXT NOT NULL,
                seed INTEGER NOT NULL,
                daily TEXT,
                expires INTEGER NOT NULL,
                used INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS tickets_open ON tickets (player_id, used, expires);
            CREATE INDEX IF NOT EXISTS tickets_by_expiry ON tickets (expires);
            CREATE UNIQUE INDEX IF NOT EXISTS tickets_daily ON tickets (daily, player_id) WHERE daily IS NOT NULL;
            CREATE TABLE IF NOT EXISTS coins (
                player_id TEXT PRIMARY KEY,
                coins INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS player_names (
                name_key TEXT PRIMARY KEY,
                player_id TEXT NOT NULL);
            """, ClaimEarlierNames),
        // 2: a score can be hidden by an operator; it stays kept, off the boards.
        new(2, """
            ALTER TABLE scores ADD COLUMN hidden INTEGER NOT NULL DEFAULT 0;
            CREATE INDEX player_names_by_player ON player_names (player_id);
            CREATE INDEX tickets_by_player ON tickets (player_id);
            """),
        // 3: the kept games behind the boards' top lines and the daily games, for watching.
        new(3, """
            CREATE TABLE IF NOT EXISTS games (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                mode TEXT NOT NULL,
                daily TEXT,
                score INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                played INTEGER NOT NULL,
                record TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS games_by_player ON games (player_id, played DESC);
            CREATE TABLE IF NOT EXISTS game_boards (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX IF NOT EXISTS game_boards_by_game ON game_boards (game_id);
            """),
    ];

    public static int Latest => All[^1].Version;

    /// <summary>The players' names are claimed in the order they registered; of two earlier players with one name, the first keeps it.</summary>
    private static void ClaimEarlierNames(SqliteConnection connection, SqliteTransaction transaction)
    {
        var players = new List<(string Id, string Name)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT id, name FROM players ORDER BY created, id";
            using var r = read.ExecuteReader();
            while (r.Read())
                players.Add((r.GetString(0), r.GetString(1)));
        }
        using var claim = connection.CreateCommand();
        claim.Transaction = transaction;
        claim.CommandText = "INSERT INTO player_names (name_key, player_id) VALUES ($key, $id) ON CONFLICT DO NOTHING";
        var key = claim.Parameters.Add("$key", SqliteType.Text);
        var id = claim.Parameters.Add("$id", SqliteType.Text);
        foreach (var p in players)
        {
            key.Value = PlayerNames.Key(p.Name);
            id.Value = p.Id;
            claim.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Brings the file to <see cref="Latest"/>; throws <see cref="StartFailure"/> for a file of a newer
    /// server, which this one would misread, and for one that is not a database.
    /// </summary>
    public static void Apply(SqliteConnection connection, string path)
    {
        long at = UserVersion(connection);
        if (at > Latest)
            throw new StartFailure($"the database {path} is at schema version {at}, made by a newer server; this one knows versions up to {Latest}. Run the newer server, or restore a backup of this version.");
        foreach (var step in All.Where(m => m.Version > at))
        {
            using var transaction = connection.BeginTransaction();
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = step.Sql;
                command.ExecuteNonQuery();
            }
            step.After?.Invoke(connection, transaction);
            using (var version = connection.CreateCommand())
            {
                version.Transaction = transaction;
                version.CommandText = $"PRAGMA user_version = {step.Version}";
                version.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    public static long UserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
