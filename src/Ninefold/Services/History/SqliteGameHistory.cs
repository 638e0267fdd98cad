using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The history in an embedded SQLite database in the data folder. Games are written by a worker
/// thread of its own, so a frame never waits for the disk; reads are small and indexed. The
/// schema carries its version (user_version) and is brought up to date step by step from the first.
/// </summary>
public sealed class SqliteGameHistory : IGameHistory, IDisposable
{
    public const string FileName = "history.db";

    /// <summary>The schema's steps, oldest first; step k brings version k to k + 1. Never change a step that has shipped.</summary>
    internal static readonly string[] Migrations =
    {
        // 1: the first schema.
        """
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            mode TEXT NOT NULL,
            score INTEGER NOT NULL,
            lines INTEGER NOT NULL,
            pieces INTEGER NOT NULL,
            started TEXT NOT NULL,
            ended TEXT NOT NULL);
        """,
        // 2: boxes, paid re-deals, the deals' seed and how the game ended; the board's indexes.
        """
        ALTER TABLE games ADD COLUMN boxes INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN redeals INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN seed INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN end_reason TEXT NOT NULL DEFAULT 'game over';
        CREATE INDEX games_by_score ON games (mode, score DESC, ended);
        CREATE INDEX games_by_end ON games (mode, ended);
        """,
        // 3: the game's record (JSON), for the score server to replay.
        """
        ALTER TABLE games ADD COLUMN record TEXT;
        """,
        // 4: where each record stands with the score server: none, pending, sent or refused.
        """
        ALTER TABLE games ADD COLUMN submission TEXT NOT NULL DEFAULT 'none';
        CREATE INDEX games_to_submit ON games (submission, id);
        """,
    };

    private readonly ILog log;
    private readonly string path;
    private readonly string folder;
    // Set once the writer has opened the database (or failed to): every read waits for it.
    private readonly ManualResetEventSlim opened = new();
    private readonly BlockingCollection<GameResult> queue = new();
    private readonly Thread writer;
    private readonly object gate = new();
    private SqliteConnection? connection;
    private volatile string? problem;
    private int pending;

    public SqliteGameHistory(string folder, ILog log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        path = Path.Combine(folder, FileName);
        this.folder = folder;
        // Opened by the writer: loading SQLite and migrating keep the window's first frame waiting otherwise.
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Ninefold history" };
        writer.Start();
    }

    // A reader waits for the writer's opening, never for ever: an opening stuck on a stalled disk
    // (it holds the gate) leaves the readers with what a history that failed gives.
    private static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(30);

    private bool Opened() => opened.Wait(OpenLimit);

    public string? Problem => Opened() ? problem : "the history did not open in time";

    private void Open()
    {
        try
        {
            lock (gate)
            {
                try
                {
                    Directory.CreateDirectory(folder);
                    connection = OpenOrKeepAside();
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    Fail(e.Message);
                }
            }
        }
        finally
        {
            // Whatever happened, no reader may wait for ever.
            opened.Set();
        }
    }

    public void Record(GameResult game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (problem != null)
            return;
        Interlocked.Increment(ref pending);
        queue.Add(game);
    }

    public void Flush()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref pending) > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(1);
    }

    public IReadOnlyList<GameResult> Top(string mode, int count) =>
        Query("SELECT * FROM games WHERE mode = $mode ORDER BY score DESC, ended LIMIT $n", mode, count);

    public IReadOnlyList<GameResult> Recent(string mode, int count)
    {
        var newestFirst = Query("SELECT * FROM games WHERE mode = $mode ORDER BY ended DESC, id DESC LIMIT $n", mode, count);
        return newestFirst.Reverse().ToList();
    }

    public ModeStats Stats(string mode)
    {
        var scores = new List<int>();
        var byDay = new Dictionary<DateOnly, int>();
        if (!Opened())
            return new ModeStats(0, 0, 0, 0, null, 0);
        lock (gate)
        {
            if (connection == null)
                return new ModeStats(0, 0, 0, 0, null, 0);
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT score, ended FROM games WHERE mode = $mode";
                command.Parameters.AddWithValue("$mode", mode);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    int score = reader.GetInt32(0);
                    scores.Add(score);
                    var day = DateOnly.FromDateTime(ParseTime(reader.GetString(1)));
                    byDay[day] = byDay.GetValueOrDefault(day) + score;
                }
            }
            catch (SqliteException e)
            {
                Fail(e.Message);
                return new ModeStats(0, 0, 0, 0, null, 0);
            }
        }
        if (scores.Count == 0)
            return new ModeStats(0, 0, 0, 0, null, 0);
        scores.Sort();
        int n = scores.Count;
        double median = n % 2 == 1 ? scores[n / 2] : (scores[n / 2 - 1] + scores[n / 2]) / 2.0;
        // The best day is the one whose games scored most together; the earlier day on a tie.
        var best = byDay.OrderByDescending(p => p.Value).ThenBy(p => p.Key).First();
        return new ModeStats(n, scores[^1], scores.Average(), median, best.Key, best.Value);
    }

    public IReadOnlyList<PendingSubmission> PendingSubmissions(int count)
    {
        var list = new List<PendingSubmission>();
        if (!Opened())
            return list;
        lock (gate)
        {
            // A history that failed cannot mark what went out: nothing is offered, or it would go out again and again.
            if (connection == null || problem != null)
                return list;
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT id, record FROM games WHERE submission = 'pending' AND record IS NOT NULL ORDER BY id LIMIT $n";
                command.Parameters.AddWithValue("$n", count);
                using var r = command.ExecuteReader();
                while (r.Read())
                    list.Add(new PendingSubmission(r.GetInt64(0), r.GetString(1)));
            }
            catch (SqliteException e)
            {
                Fail(e.Message);
            }
        }
        return list;
    }

    /// <summary>Called by the score server's worker, never in a frame; a small indexed update.</summary>
    public void MarkSubmission(long id, SubmissionState state)
    {
        if (!Opened())
            return;
        lock (gate)
        {
            if (connection == null || problem != null)
                return;
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "UPDATE games SET submission = $state WHERE id = $id";
                command.Parameters.AddWithValue("$state", StateName(state));
                command.Parameters.AddWithValue("$id", id);
                command.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Fail(e.Message);
            }
        }
    }

    private static string StateName(SubmissionState state) => state switch
    {
        SubmissionState.Pending => "pending",
        SubmissionState.Sent => "sent",
        SubmissionState.Refused => "refused",
        SubmissionState.LocalOnly => "local",
        _ => "none",
    };

    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(10));
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
        queue.Dispose();
    }

    private SqliteConnection OpenOrKeepAside()
    {
        try
        {
            return OpenAndMigrate();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            // Not a database, or a damaged one (SQLITE_NOTADB, SQLITE_CORRUPT): kept aside, and a new one begun.
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            log.Warning($"The game history {path} could not be read ({e.Message}); it is kept as {aside} and a new one begins.");
            return OpenAndMigrate();
        }
    }

    private SqliteConnection OpenAndMigrate()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using (var check = c.CreateCommand())
            {
                // Reads the header and the schema: a file that is not a database fails here, not later.
                check.CommandText = "PRAGMA quick_check; PRAGMA journal_mode = WAL;";
                using var reader = check.ExecuteReader();
                if (reader.Read() && reader.GetString(0) != "ok")
                    throw new SqliteException("the database is damaged: " + reader.GetString(0), 11);
            }
            long version;
            using (var get = c.CreateCommand())
            {
                get.CommandText = "PRAGMA user_version";
                version = (long)get.ExecuteScalar()!;
            }
            if (version > Migrations.Length)
                throw new SqliteException($"the history was written by a newer game (schema {version}, this game knows {Migrations.Length})", 1);
            for (long v = version; v < Migrations.Length; v++)
            {
                using var step = c.BeginTransaction();
                using var command = c.CreateCommand();
                command.Transaction = step;
                command.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
                command.ExecuteNonQuery();
                step.Commit();
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private void WriteLoop()
    {
        Open();
        foreach (var game in queue.GetConsumingEnumerable())
        {
            try
            {
                lock (gate)
                {
                    if (connection != null && problem == null)
                        Insert(connection, game);
                }
            }
            catch (SqliteException e)
            {
                Fail(e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }

    private static void Insert(SqliteConnection c, GameResult g)
    {
        using var command = c.CreateCommand();
        command.CommandText = """
            INSERT INTO games (mode, score, lines, boxes, pieces, redeals, started, ended, seed, end_reason, record, submission)
            VALUES ($mode, $score, $lines, $boxes, $pieces, $redeals, $started, $ended, $seed, $reason, $record, $submission)
            """;
        command.Parameters.AddWithValue("$mode", g.Mode);
        command.Parameters.AddWithValue("$score", g.Score);
        command.Parameters.AddWithValue("$lines", g.Lines);
        command.Parameters.AddWithValue("$boxes", g.Boxes);
        command.Parameters.AddWithValue("$pieces", g.Pieces);
        command.Parameters.AddWithValue("$redeals", g.ReDeals);
        command.Parameters.AddWithValue("$started", FormatTime(g.Started));
        command.Parameters.AddWithValue("$ended", FormatTime(g.Ended));
        command.Parameters.AddWithValue("$seed", g.Seed);
        command.Parameters.AddWithValue("$reason", g.EndReason);
        command.Parameters.AddWithValue("$record", (object?)g.Record ?? DBNull.Value);
        command.Parameters.AddWithValue("$submission", StateName(g.Record == null ? SubmissionState.None : SubmissionState.Pending));
        command.ExecuteNonQuery();
    }

    private IReadOnlyList<GameResult> Query(string sql, string mode, int count)
    {
        var list = new List<GameResult>();
        if (!Opened())
            return list;
        lock (gate)
        {
            if (connection == null)
                return list;
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                command.Parameters.AddWithValue("$mode", mode);
                command.Parameters.AddWithValue("$n", count);
                using var r = command.ExecuteReader();
                while (r.Read())
                {
                    list.Add(new GameResult(
                        r.GetString(r.GetOrdinal("mode")), r.GetInt32(r.GetOrdinal("score")), r.GetInt32(r.GetOrdinal("lines")),
                        r.GetInt32(r.GetOrdinal("boxes")), r.GetInt32(r.GetOrdinal("pieces")), r.GetInt32(r.GetOrdinal("redeals")),
                        ParseTime(r.GetString(r.GetOrdinal("started"))), ParseTime(r.GetString(r.GetOrdinal("ended"))),
                        r.GetInt64(r.GetOrdinal("seed")), r.GetString(r.GetOrdinal("end_reason")),
                        r.IsDBNull(r.GetOrdinal("record")) ? null : r.GetString(r.GetOrdinal("record"))));
                }
            }
            catch (SqliteException e)
            {
                Fail(e.Message);
            }
        }
        return list;
    }

    private void Fail(string reason)
    {
        if (problem != null)
            return;
        problem = reason;
        log.Warning($"The game history {path} cannot be kept ({reason}); the game plays on without it.");
    }

    // Local wall-clock time, sortable as text and exact when read back.
    private static string FormatTime(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);

    private static DateTime ParseTime(string s) => DateTime.ParseExact(s, "yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);
}
