/*
 * Keeps recorded games in two tables: games holds each record once, and game_boards names the one
 * game behind each player's line on a board. Writes run through Write, which gives the work a
 * Statements tied to one connection and one transaction; reads run through Read, which copies the
 * rows into a list before its connection goes back to the pool. A game stays only while a board
 * row points to it, so work that moves or removes board rows ends with DropUnheld. The tables must
 * exist before the first call, as nothing here creates them.
 */
using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// The kept games in the score store's SQLite file. Each call takes a connection of its own from
/// the pool (the file is in WAL mode: readers never wait, and a write waits for another's up to
/// the command time-out) and writes in one immediate transaction. Parameterised statements only.
/// </summary>
public sealed class SqliteGameArchive : IGameArchive
{
    /// <summary>
    /// Also decides the pool: Open and DisposeAsync must use the same text to reach the same one.
    /// </summary>
    private readonly string connectionString;

    public SqliteGameArchive(string path)
    {
        // The score store opens the file first and brings its schema, these tables included, up to date.
        var full = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = full }.ToString();
    }

    // A game no board holds is let go.
    private const string DropUnheld = "DELETE FROM games WHERE NOT EXISTS (SELECT 1 FROM game_boards b WHERE b.game_id = games.id)";

    public Task KeepAsync(KeptGame game, IReadOnlyList<string> boards, CancellationToken cancel) => Write(db =>
    {
        // There is no conflict clause, so an id already kept throws and the whole call rolls back.
        db.Execute("""
            INSERT INTO games (id, player_id, mode, daily, score, coins, played, record)
            VALUES ($id, $player, $mode, $daily, $score, $coins, $played, $record)
            """, ("$id", game.Id), ("$player", game.PlayerId), ("$mode", game.Mode), ("$daily", (object?)game.Daily ?? DBNull.Value),
            ("$score", game.Score), ("$coins", game.Coins), ("$played", UnixMs(game.Played)), ("$record", game.Record));
        // A player has one game per board, so the new one takes the line over. If game A holds
        // boards x and y and B is kept for x alone, A stays for y; once B takes y too, A is
        // dropped below.
        foreach (var board in boards)
            db.Execute("""
                INSERT INTO game_boards (board, player_id, game_id) VALUES ($board, $player, $id)
                ON CONFLICT (board, player_id) DO UPDATE SET game_id = excluded.game_id
                """, ("$board", board), ("$player", game.PlayerId), ("$id", game.Id));
        // Only this player's lines moved, so only their games can have lost their last board. With
        // no boards given, the game just inserted goes again here.
        db.Execute(DropUnheld + " AND games.player_id = $player", ("$player", game.PlayerId));
    }, cancel);

    public Task KeepOnlyAsync(string board, IReadOnlyCollection<string> players, CancellationToken cancel) => Write(db =>
    {
        // One parameter per player kept (a board keeps a hundred at most).
        var names = players.Select((_, i) => "$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Names and values pair by position: players a and b give $p0 = a and $p1 = b, with $board
        // added last.
        var parameters = players.Select((p, i) => (names[i], (object?)p)).Append(("$board", board)).ToArray();
        // With no players to keep there is no NOT IN part, and the whole board is cleared. Only
        // the generated names enter the SQL text, never the ids.
        string list = names.Length == 0 ? "" : " AND player_id NOT IN (" + string.Join(", ", names) + ")";
        if (db.Execute("DELETE FROM game_boards WHERE board = $board" + list, parameters) > 0)
            db.Execute(DropUnheld);
    }, cancel);

    /// <summary>
    /// The day given is the first one kept: the upper bound leaves its own board out of the delete.
    /// </summary>
    public Task ForgetDailyBeforeAsync(DateOnly day, CancellationToken cancel) => Write(db =>
    {
        // The day's text sorts as the day does, so the boards before it are a range of names.
        if (db.Execute("DELETE FROM game_boards WHERE board >= $first AND board < $cut",
                ("$first", DailyDeal.BoardPrefix), ("$cut", DailyDeal.BoardPrefix + DailyDeal.DayText(day))) > 0)
            db.Execute(DropUnheld);
    }, cancel);

    public Task ForgetPlayerAsync(string playerId, CancellationToken cancel) => Write(db =>
    {
        // No DropUnheld is needed: KeepAsync writes a board row with its game's own player, so the
        // two deletes cover both ends.
        db.Execute("DELETE FROM game_boards WHERE player_id = $player", ("$player", playerId));
        db.Execute("DELETE FROM games WHERE player_id = $player", ("$player", playerId));
    }, cancel);

    /// <summary>
    /// ReadGame reads these by position, so a change in the order here must be made there too.
    /// </summary>
    private const string GameColumns = "id, player_id, mode, daily, score, coins, played, record";

    public async Task<KeptGame?> FindGameAsync(string id, CancellationToken cancel) =>
        (await Read($"SELECT {GameColumns} FROM games WHERE id = $id", ReadGame, cancel, ("$id", id))).SingleOrDefault();

    public async Task<string?> GameOnBoardAsync(string board, string playerId, CancellationToken cancel) =>
        (await Read("SELECT game_id FROM game_boards WHERE board = $board AND player_id = $player", r => r.GetString(0), cancel,
            ("$board", board), ("$player", playerId))).SingleOrDefault();

    /// <summary>
    /// The key (board, player_id) allows one row per player on a board, so ToDictionary meets no
    /// duplicate.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> GamesOnBoardAsync(string board, CancellationToken cancel) =>
        (await Read("SELECT player_id, game_id FROM game_boards WHERE board = $board", r => (r.GetString(0), r.GetString(1)), cancel, ("$board", board)))
            .ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// The id settles the order of games played in the same millisecond. A negative count is raised
    /// to 0, because SQLite takes a negative LIMIT as no limit.
    /// </summary>
    public Task<IReadOnlyList<KeptGame>> GamesOfAsync(string playerId, int count, CancellationToken cancel) =>
        Read($"SELECT {GameColumns} FROM games WHERE player_id = $player ORDER BY played DESC, id LIMIT $n", ReadGame, cancel,
            ("$player", playerId), ("$n", Math.Max(0, count)));

    private static KeptGame ReadGame(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
        r.GetInt32(4), r.GetInt32(5), DateTime.UnixEpoch.AddMilliseconds(r.GetInt64(6)), r.GetString(7));

    /// <summary>
    /// The time must be UTC, since the subtraction ignores its Kind. Fractions of a millisecond are
    /// cut off, so a time read back can be slightly earlier than the one given.
    /// </summary>
    private static long UnixMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    private async Task<SqliteConnection> Open(CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        return connection;
    }

    /// <summary>
    /// Cancellation counts only until the connection is open; the query itself then runs to its
    /// end.
    /// </summary>
    private async Task<IReadOnlyList<T>> Read<T>(string sql, Func<SqliteDataReader, T> row, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var connection = await Open(cancel).ConfigureAwait(false);
        using var command = new Statements(connection, null).Command(sql, parameters);
        using var r = command.ExecuteReader();
        var rows = new List<T>();
        while (r.Read())
            rows.Add(row(r));
        return rows;
    }

    // BEGIN IMMEDIATE: a write waits for the other connection's at its start, never half-way.
    private async Task Write(Action<Statements> work, CancellationToken cancel)
    {
        await using var connection = await Open(cancel).ConfigureAwait(false);
        using var transaction = connection.BeginTransaction(deferred: false);
        work(new Statements(connection, transaction));
        // Reached only if the work did not throw; otherwise disposing the transaction rolls
        // everything back.
        transaction.Commit();
    }

    public ValueTask DisposeAsync()
    {
        // Never opened: it only tells ClearPool which pool is meant, so that idle connections let
        // go of the file.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    private readonly record struct Statements(SqliteConnection Connection, SqliteTransaction? Transaction)
    {
        public SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            var command = Connection.CreateCommand();
            // The library refuses a command that does not carry its connection's open transaction;
            // for reads this is null.
            command.Transaction = Transaction;
            command.CommandText = sql;
            // A null value is not accepted as SQL NULL when the command runs, so callers pass
            // DBNull.Value.
            foreach (var (n, v) in parameters)
                command.Parameters.AddWithValue(n, v);
            return command;
        }

        public int Execute(string sql, params (string, object?)[] parameters)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }
    }
}
