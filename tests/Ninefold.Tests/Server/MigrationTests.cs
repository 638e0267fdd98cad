/*
 * Builds SQLite files as earlier or newer servers would leave them, opens them with
 * SqliteScoreStore and checks what became of them. Opening the store is what migrates a file, so
 * each test first writes through a raw connection, then constructs the store, then looks at the
 * result. SchemaOne and Fill make a version 1 file with rows in every table, and Rows takes a text
 * snapshot of it for comparing before and after. A last test checks that the migration lists of
 * both engines are numbered without gaps.
 */
using Microsoft.Data.Sqlite;
using Ninefold.Server;
using Ninefold.Server.Storage;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>SQLite files of earlier servers opened by this one: every row kept; a file of a newer server refused.</summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-migrate-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Must exist before a test starts: SQLite creates a missing file but not a missing folder.
    /// </summary>
    public MigrationTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections of the store may still hold a file open, which on Windows would make
        // the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    internal static void Run(SqliteConnection c, string sql, params (string, object)[] parameters)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (n, v) in parameters)
            command.Parameters.AddWithValue(n, v);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// First column of the first row, or null without a row. SQLite integers come back as long,
    /// which is why a count is compared with 0L and not 0.
    /// </summary>
    internal static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>A file as the server of schema version 1 left it, with what <paramref name="fill"/> puts in.</summary>
    internal static void SchemaOne(string path, Action<SqliteConnection> fill)
    {
        // Unpooled, so that the file is really closed on return and the store under test opens it
        // afresh.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        Run(c, SqliteMigrations.All.Single(m => m.Version == 1).Sql);
        // The migration's SQL is run on its own here, so the version must be stamped by hand;
        // without it the file would read as version 0, SQLite's default.
        Run(c, "PRAGMA user_version = 1");
        // Comes after the stamp, so the callback can overwrite the version, as the newer-server
        // test does.
        fill(c);
    }

    /// <summary>
    /// The tables compared before and after. Their names go straight into the SQL of Rows, so this
    /// must stay a fixed list; a table added here also needs a row in Fill, or only emptiness is
    /// compared.
    /// </summary>
    private static readonly string[] Tables = ["players", "player_names", "scores", "daily_played", "secrets", "tickets", "coins"];

    /// <summary>
    /// Puts at least one row in each table of the list: five players with their names, scores,
    /// tickets and coins, and one secret. Scores run from 0 to 400, so player 4 leads CLASSIC. A
    /// NULL and some blobs are among the values, so the snapshot covers those too.
    /// </summary>
    private static void Fill(SqliteConnection c)
    {
        for (int i = 0; i < 5; i++)
        {
            string id = "p" + i;
            Run(c, "INSERT INTO players (id, name, token_hash, created) VALUES ($id, $name, $hash, '2026-12-01T00:00:00.0000000Z')",
                ("$id", id), ("$name", "player " + i), ("$hash", new byte[32]));
            Run(c, "INSERT INTO player_names (name_key, player_id) VALUES ($key, $id)", ("$key", PlayerNames.Key("player " + i)), ("$id", id));
            Run(c, "INSERT INTO scores (board, player_id, score) VALUES ('CLASSIC', $id, $score)", ("$id", id), ("$score", 100 * i));
            Run(c, "INSERT INTO daily_played (day, player_id) VALUES ('2026-12-01', $id)", ("$id", id));
            Run(c, "INSERT INTO tickets (id, player_id, mode, seed, daily, expires, used) VALUES ($t, $id, 'SUDOKU', 7, NULL, 1, 1)",
                ("$t", "t" + i), ("$id", id));
            Run(c, "INSERT INTO coins (player_id, coins) VALUES ($id, 75)", ("$id", id));
        }
        Run(c, "INSERT INTO secrets (name, value) VALUES ('tickets', X'0102')");
    }

    /// <summary>
    /// Turns each row into one line of text, such as "CLASSIC|p4|400", grouped by table. Sorting by
    /// the first two columns makes two snapshots comparable whatever order the rows are stored in.
    /// </summary>
    private static Dictionary<string, List<string>> Rows(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        var rows = new Dictionary<string, List<string>>();
        foreach (var table in Tables)
        {
            using var command = c.CreateCommand();
            // The columns of schema 1, so a column added later does not count as a change of the row.
            command.CommandText = table == "scores" ? "SELECT board, player_id, score FROM scores ORDER BY 1, 2" : $"SELECT * FROM {table} ORDER BY 1, 2";
            using var r = command.ExecuteReader();
            var list = new List<string>();
            // Blobs are written as hex, because ToString on a byte array gives only its type name
            // and would hide a changed value.
            while (r.Read())
                list.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "null" : r[i] is byte[] b ? Convert.ToHexString(b) : r[i].ToString())));
            rows[table] = list;
        }
        return rows;
    }

    [Fact]
    public async Task A_schema_1_file_is_brought_to_the_latest_version_with_every_row_kept()
    {
        string db = Path.Combine(folder, "old.db");
        SchemaOne(db, Fill);
        // Taken before the store is constructed, since the constructor may already change the
        // file.
        var before = Rows(db);
        await using (var store = new SqliteScoreStore(db))
        {
            // Reads through the store as well, to show that the kept rows are usable: five scores,
            // with player 4's 400 on top.
            Assert.Equal(5, await store.CountAsync("CLASSIC", CancellationToken.None));
            Assert.Equal("player 4", (await store.RangeAsync("CLASSIC", 1, 1, CancellationToken.None))[0].Name);
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Rows(db));
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        Assert.Equal(SqliteMigrations.Latest, SqliteMigrations.UserVersion(c));
        // The migrated scores must all be visible: a hidden value other than 0 would drop an old
        // player from the board.
        Assert.Equal(0L, Scalar(c, "SELECT COUNT(*) FROM scores WHERE hidden <> 0"));
    }

    /// <summary>
    /// Covers a file with a players table and nothing else, its version left at 0. Both players'
    /// names read alike, so opening the file must cope with the clash and still claim the name,
    /// which then refuses "alice" to a third player.
    /// </summary>
    [Fact]
    public async Task A_file_of_the_server_before_versions_gets_its_players_names_claimed()
    {
        string db = Path.Combine(folder, "unversioned.db");
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            Run(c, "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash BLOB NOT NULL, created TEXT NOT NULL)");
            Run(c, "INSERT INTO players VALUES ('a', 'Alice', X'00', '2026-01-01'), ('b', 'ALICE', X'00', '2026-01-02')");
        }
        await using var store = new SqliteScoreStore(db);
        // The first to register keeps the name; the other's claim is not made, as before.
        await Assert.ThrowsAsync<NameTakenException>(() => store.AddPlayerAsync(new Player("c", "alice", new byte[32]), CancellationToken.None));
        Assert.Equal("Alice", (await store.FindPlayerAsync("a", CancellationToken.None))!.Name);
    }

    [Fact]
    public void A_file_of_a_newer_server_is_refused_and_left_as_it_was()
    {
        string db = Path.Combine(folder, "newer.db");
        SchemaOne(db, c => Run(c, $"PRAGMA user_version = {SqliteMigrations.Latest + 1}"));
        // The refusal comes from the constructor itself, so no store exists that could write to
        // the file.
        var failure = Assert.Throws<StartFailure>(() => new SqliteScoreStore(db));
        Assert.Contains("newer server", failure.Message);
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        // Still one above Latest: the refused opening has not stamped the file with its own
        // version.
        Assert.Equal(SqliteMigrations.Latest + 1, SqliteMigrations.UserVersion(c));
    }

    [Fact]
    public void The_migrations_are_numbered_one_after_another_from_1()
    {
        // Three migrations must read 1, 2, 3 in list order; a gap, a repeated number or a swapped
        // pair fails.
        Assert.Equal(Enumerable.Range(1, SqliteMigrations.All.Count), SqliteMigrations.All.Select(m => m.Version));
        Assert.Equal(Enumerable.Range(1, RedisMigrations.All.Count), RedisMigrations.All.Select(m => m.Version));
    }
}
