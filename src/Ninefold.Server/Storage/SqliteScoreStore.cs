/*
 * Stores players, scores, tickets, coins and shared secrets in SQLite over a single connection.
 * The constructor opens the file, migrates it and notes its identity; after that each public call
 * passes through Locked, which waits for the gate, checks that the file is still the same one and
 * runs the work synchronously. The work uses Execute, Scalar and Command, which attach whatever
 * transaction the shared field holds at that moment. InTransaction and RedeemTicketAsync set that
 * field and clear it again before the gate is released.
 */
using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// The embedded default: one SQLite file, one connection, one statement at a time (SQLite writes
/// one at a time anyway; the replays are the work, not this), so a submission's write and its rank
/// are read together. Each player's name key is claimed in player_names with the player. One server
/// process per file; several instances share a Redis instead.
/// Parameterised statements only.
/// </summary>
public sealed partial class SqliteScoreStore : IStoreAdmin
{
    // Tickets are kept this long past their expiry, so a late one is told it expired rather than that it is unknown.
    private static readonly TimeSpan TicketKeep = TimeSpan.FromDays(3);

    /// <summary>
    /// Not for use by two calls at once: after the constructor, touch it only while holding the
    /// gate.
    /// </summary>
    private readonly SqliteConnection connection;
    /// <summary>
    /// Not re-entrant: work already inside Locked that waited on a public method of this store
    /// would wait for itself forever. Use the private helpers there.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    // The statements of a call that writes in one step run in its transaction.
    private SqliteTransaction? transaction;

    private readonly string path;
    /// <summary>
    /// The file as it was at opening; CheckFile compares what the path names now with this.
    /// </summary>
    private readonly FileIdentity opened;
    // Set once the file is found deleted or replaced; from then on every call is refused.
    private volatile string? gone;

    /// <summary>Opens (or makes) the file and brings its schema to the latest version.</summary>
    public SqliteScoreStore(string path)
    {
        // Made absolute once, so a later change of working directory cannot point the checks at
        // another file.
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = this.path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            using (var command = connection.CreateCommand())
            {
                // The journal mode is stored in the file and so serves other connections to it
                // too, while synchronous holds for this connection only.
                command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
                command.ExecuteNonQuery();
            }
            SqliteMigrations.Apply(connection, this.path);
        }
        catch (SqliteException e)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the connection is
            // closed here.
            connection.Dispose();
            throw new StartFailure($"cannot open the database {this.path}: {e.Message}", e);
        }
        catch
        {
            // A StartFailure from the migrations already has its message and passes on unchanged.
            connection.Dispose();
            throw;
        }
        // Taken after the open, because the open is what creates a new file.
        opened = FileIdentity.Of(this.path) ?? throw new StartFailure($"the database {this.path} vanished as it was opened");
    }

    public string FilePath => path;

    public Task AddPlayerAsync(Player player, CancellationToken cancel) => Locked(() =>
    {
        InTransaction(() =>
        {
            // The primary key on name_key decides who gets a name: 0 rows inserted means it is
            // claimed, and the throw ends the transaction with nothing written.
            if (Execute("INSERT INTO player_names (name_key, player_id) VALUES ($key, $id) ON CONFLICT DO NOTHING",
                    ("$key", PlayerNames.Key(player.Name)), ("$id", player.Id)) == 0)
                throw new NameTakenException(player.Name);
            // A failure here, such as an id already in use, also undoes the name's claim. The
            // created text has a fixed width in UTC, so sorting it as text sorts by time, which
            // PlayersAsync relies on.
            Execute("INSERT INTO players (id, name, token_hash, created) VALUES ($id, $name, $hash, $created)",
                ("$id", player.Id), ("$name", player.Name), ("$hash", player.TokenHash), ("$created", DateTime.UtcNow.ToString("O")));
        });
        return 0;
    }, cancel);

    public Task<Player?> FindPlayerAsync(string id, CancellationToken cancel) => Locked(() =>
    {
        using var command = Command("SELECT name, token_hash FROM players WHERE id = $id", ("$id", id));
        using var r = command.ExecuteReader();
        return r.Read() ? new Player(id, r.GetString(0), (byte[])r[1]) : null;
    }, cancel);

    public Task<Standing> SubmitAsync(string board, string playerId, int score, CancellationToken cancel) => Locked(() =>
    {
        // Only a better score replaces the stored one: with 50 stored, 40 changes nothing and 60
        // is written. An equal score leaves the row alone as well.
        Execute("""
            INSERT INTO scores (board, player_id, score) VALUES ($board, $id, $score)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score WHERE excluded.score > scores.score
            """, ("$board", board), ("$id", playerId), ("$score", score));
        // Read back because the best may be an earlier score, not the one just sent.
        int best = Convert.ToInt32(Scalar("SELECT score FROM scores WHERE board = $board AND player_id = $id", ("$board", board), ("$id", playerId)));
        // With 90, then 70 for player b and 70 for player a, a gets 1 + 2 = 3: the 90 is above and
        // b has the greater id. The player's own hidden flag is not looked at, so a hidden score
        // still gets a rank here.
        long rank = RankOf(board, playerId, best);
        return new Standing(best, rank);
    }, cancel);

    /// <summary>
    /// The key (day, player_id) takes one row, so the first call for a day gives true and later
    /// ones false.
    /// </summary>
    public Task<bool> FirstGameOfDayAsync(string day, string playerId, CancellationToken cancel) => Locked(() =>
        Execute("INSERT INTO daily_played (day, player_id) VALUES ($day, $id) ON CONFLICT DO NOTHING", ("$day", day), ("$id", playerId)) == 1, cancel);

    public Task<long> CountAsync(string board, CancellationToken cancel) => Locked(() =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM scores WHERE board = $board AND hidden = 0", ("$board", board))), cancel);

    public Task<IReadOnlyList<Ranked>> RangeAsync(string board, long first, long last, CancellationToken cancel) => Locked<IReadOnlyList<Ranked>>(() =>
    {
        var list = new List<Ranked>();
        // Ranks start at 1 and both ends are included; a range that ends before 1 or before its
        // own start is empty.
        if (last < first || last < 1)
            return list;
        // A start below 1 is raised before the sizes are worked out: -2 to 3 becomes 1 to 3, so
        // LIMIT 3 OFFSET 0.
        first = Math.Max(1, first);
        // The order must stay the same as the comparison in RankOf, or a player's rank here and in
        // FindAsync would differ.
        using var command = Command("""
            SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = $board AND s.hidden = 0 ORDER BY s.score DESC, s.player_id DESC LIMIT $n OFFSET $skip
            """, ("$board", board), ("$n", last - first + 1), ("$skip", first - 1));
        using var r = command.ExecuteReader();
        long rank = first;
        while (r.Read())
            list.Add(new Ranked(rank++, r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return list;
    }, cancel);

    /// <summary>
    /// Null for a hidden score as well as for a missing one.
    /// </summary>
    public Task<Ranked?> FindAsync(string board, string playerId, CancellationToken cancel) => Locked(() =>
    {
        using var command = Command("""
            SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = $board AND s.player_id = $id AND s.hidden = 0
            """, ("$board", board), ("$id", playerId));
        using var r = command.ExecuteReader();
        if (!r.Read())
            return null;
        string name = r.GetString(0);
        int score = r.GetInt32(1);
        // Both values are copied out, so the reader can be closed before RankOf runs its own
        // statement.
        r.Close();
        return new Ranked(RankOf(board, playerId, score), playerId, name, score);
    }, cancel);

    /// <summary>
    /// The first candidate stored wins: if A is offered and then B, both callers get A back and
    /// work with the same secret.
    /// </summary>
    public Task<byte[]> SharedSecretAsync(string name, byte[] candidate, CancellationToken cancel) => Locked(() =>
    {
        Execute("INSERT INTO secrets (name, value) VALUES ($name, $value) ON CONFLICT DO NOTHING", ("$name", name), ("$value", candidate));
        return (byte[])Scalar("SELECT value FROM secrets WHERE name = $name", ("$name", name))!;
    }, cancel);

    public Task<TicketIssue> AddTicketAsync(StoredTicket ticket, int maxOpen, DateTime now, CancellationToken cancel) => Locked(() =>
    {
        long at = UnixMs(now);
        // The sweep rides on each new ticket, so no timer is needed. It goes by expiry alone and
        // takes used and unused tickets alike.
        Execute("DELETE FROM tickets WHERE expires < $old", ("$old", at - (long)TicketKeep.TotalMilliseconds));
        // Daily tickets neither count towards the cap nor are held back by it; the unique index
        // limits them instead.
        if (ticket.Daily == null)
        {
            long open = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM tickets WHERE player_id = $id AND used = 0 AND expires > $now AND daily IS NULL",
                ("$id", ticket.PlayerId), ("$now", at)));
            // With maxOpen 3, a third ticket is issued while two are open, and a fourth is refused
            // until one is used or expires.
            if (open >= maxOpen)
                return TicketIssue.TooManyOpen;
        }
        // The index on (daily, player_id) lets in one ticket per player and day, used or not, so a
        // second adds 0 rows. Rows without a day are outside that index.
        int added = Execute("""
            INSERT INTO tickets (id, player_id, mode, seed, daily, expires) VALUES ($id, $player, $mode, $seed, $daily, $expires)
            ON CONFLICT DO NOTHING
            """, ("$id", ticket.Id), ("$player", ticket.PlayerId), ("$mode", ticket.Mode), ("$seed", ticket.Seed),
            ("$daily", (object?)ticket.Daily ?? DBNull.Value), ("$expires", UnixMs(ticket.Expires)));
        return added == 1 ? TicketIssue.Issued : TicketIssue.DailyTaken;
    }, cancel);

    /// <summary>
    /// Null for an unknown id, which includes a ticket that AddTicketAsync has already swept away.
    /// </summary>
    public Task<StoredTicket?> FindTicketAsync(string id, CancellationToken cancel) => Locked(() =>
    {
        using var command = Command("SELECT player_id, mode, seed, daily, expires, used FROM tickets WHERE id = $id", ("$id", id));
        using var r = command.ExecuteReader();
        if (!r.Read())
            return null;
        return new StoredTicket(id, r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3),
            DateTime.UnixEpoch.AddMilliseconds(r.GetInt64(4)), r.GetInt64(5) != 0);
    }, cancel);

    public Task<Redemption> RedeemTicketAsync(string id, string playerId, int cost, int gain, int start, CancellationToken cancel) => Locked(() =>
    {
        // The field makes the helpers below run inside this transaction; the local keeps hold of
        // it for the commit and the dispose.
        var begun = transaction = connection.BeginTransaction();
        try
        {
            // Read before any check, so that a refusal can report the balance too.
            int coins = CoinsOf(playerId, start);
            // The player is part of the match, so someone else's ticket is answered as unknown.
            var used = Scalar("SELECT used FROM tickets WHERE id = $id AND player_id = $player", ("$id", id), ("$player", playerId));
            if (used == null)
                return new Redemption(RedeemOutcome.Unknown, coins);
            if (Convert.ToInt64(used) != 0)
                return new Redemption(RedeemOutcome.Used, coins);
            if (coins < cost)
                return new Redemption(RedeemOutcome.TooFewCoins, coins);
            Execute("UPDATE tickets SET used = 1 WHERE id = $id", ("$id", id));
            // Worked out as long so the sum cannot overflow, then held between 0 and int.MaxValue:
            // 10 coins, cost 3 and gain 5 leave 12.
            int after = (int)Math.Clamp((long)coins - cost + gain, 0, int.MaxValue);
            Execute("INSERT INTO coins (player_id, coins) VALUES ($id, $coins) ON CONFLICT (player_id) DO UPDATE SET coins = excluded.coins",
                ("$id", playerId), ("$coins", after));
            // The used mark and the new balance become lasting together, so a ticket is not spent
            // without its coins being settled.
            begun.Commit();
            return new Redemption(RedeemOutcome.Redeemed, after);
        }
        finally
        {
            // Not committed (a refusal, a failure): rolled back.
            transaction = null;
            begun.Dispose();
        }
    }, cancel);

    public Task<int> CoinsAsync(string playerId, int start, CancellationToken cancel) => Locked(() => CoinsOf(playerId, start), cancel);

    /// <summary>
    /// A player without a row has the starting amount. Nothing is written for it here; the row
    /// first appears when a ticket is redeemed.
    /// </summary>
    private int CoinsOf(string playerId, int start) =>
        Scalar("SELECT coins FROM coins WHERE player_id = $id", ("$id", playerId)) is object value ? Convert.ToInt32(value) : start;

    /// <summary>
    /// Expects UTC, as the subtraction ignores the Kind. Stored expiries and the times compared
    /// with them both pass through here, so they share one scale.
    /// </summary>
    private static long UnixMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    public Task<bool> PingAsync(CancellationToken cancel) => Locked(() => Convert.ToInt64(Scalar("SELECT 1")) == 1, cancel);

    /// <summary>
    /// Throws <see cref="StorageGoneException"/> once the path names another file than the one
    /// opened, or none: what would be written now would be lost with the old file.
    /// </summary>
    private void CheckFile()
    {
        // Once set, the reason stays and the identity is not looked up again, so putting the old
        // file back does not revive this store.
        if (gone == null && FileIdentity.Of(path) != opened)
            gone = File.Exists(path)
                ? $"the database {path} was replaced under the running server; restart it to use the new file"
                : $"the database {path} was deleted under the running server; restore it from a backup and restart";
        if (gone is string why)
            throw new StorageGoneException(why);
    }

    public async ValueTask DisposeAsync()
    {
        // Waits its turn like any call, so work in progress ends before the connection closes.
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    // Those above, then those equal with a greater id.
    private long RankOf(string board, string playerId, int score) =>
        1 + Convert.ToInt64(Scalar("""
            SELECT COUNT(*) FROM scores WHERE board = $board AND hidden = 0 AND (score > $score OR (score = $score AND player_id > $id))
            """, ("$board", board), ("$score", score), ("$id", playerId)));

    // A call cancelled before its turn gives the turn up. A statement once begun runs to its end:
    // they are short, and SQLite here cannot be stopped in the middle of one.
    private async Task<T> Locked<T>(Func<T> work, CancellationToken cancel)
    {
        // Outside the try on purpose: a cancelled wait has not taken the gate, and releasing it
        // then would let two calls in at once.
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // Checked after the wait, not before, since the file may have gone while the call was
            // queued.
            CheckFile();
            // Runs to completion under the gate, so the work must return finished values; a lazy
            // sequence would read the connection after its turn.
            return work();
        }
        finally
        {
            gate.Release();
        }
    }

    // Its statements all commit or none does; a throw rolls them back.
    private void InTransaction(Action work)
    {
        // Not to be nested: there is one field for the current transaction, and SQLite does not
        // begin a second inside the first.
        using var begun = connection.BeginTransaction();
        transaction = begun;
        try
        {
            work();
            begun.Commit();
        }
        finally
        {
            // Cleared after success and failure alike, or the next call's commands would carry a
            // finished transaction.
            transaction = null;
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Null outside a transaction, where each statement commits by itself. Inside one it must
        // be set, or the library refuses to run the command.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (n, v) in parameters)
            command.Parameters.AddWithValue(n, v);
        return command;
    }

    /// <summary>
    /// The number of rows changed is how callers learn the outcome: an insert skipped by ON
    /// CONFLICT DO NOTHING gives 0.
    /// </summary>
    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means no row was found, which callers use as their test for existence.
    /// </summary>
    private object? Scalar(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar();
    }
}
