using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Ninefold.Platform;

namespace Ninefold.Services.History;

/// <summary>
/// The history in an embedded SQLite database in the data folder. Games are written by a worker
/// thread of its own, so a frame never waits for the disk; reads are small and indexed, on a
/// connection of their own, so a write waiting for another program's lock never holds up a frame.
/// The schema carries its version (user_version) and is brought up to date step by step from the first.
/// A write that fails (a full disk, a lock held elsewhere) is tried again, less often each time, as
/// the settings are: meanwhile the games wait in memory and beside the saved game, and each is
/// written exactly once, by the id it was given when it ended.
/// </summary>
public sealed class SqliteGameHistory : IGameHistory, IDisposable
{
    public const string FileName = "history.db";

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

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
        // 5: each game's own id: a game written again (the settings still held it when the game
        // stopped) is not written twice. Rows of earlier versions have none.
        """
        ALTER TABLE games ADD COLUMN uid TEXT;
        CREATE UNIQUE INDEX games_by_uid ON games (uid);
        """,
    };

    // SQLite's primary result codes a write may meet and wait out on the same connection.
    private const int Busy = 5, Locked = 6, Full = 13;

    // A reader waits for the writer's first opening, never for ever: an opening stuck on a stalled
    // disk leaves the readers with what a history that failed gives.
    private static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    private readonly ILog log;
    private readonly string path;
    private readonly string folder;
    private readonly Func<TimeSpan> clock;
    private readonly Thread writer;
    // Set once the writer has tried to open the database: every read waits for it.
    private readonly ManualResetEventSlim opened = new();

    // Guards what waits for the database and where the writer stands; pulsed whenever either changes.
    private readonly object sync = new();
    private readonly List<WaitingGame> waiting = new();
    // Changes of a game's state with the score server that the database has not taken yet.
    private readonly Dictionary<long, SubmissionState> marks = new();
    // Every id this run has seen, so a game the settings still hold is not taken twice.
    private readonly HashSet<string> seen = new();
    private int version;
    private bool attempting, closing, disposed;
    // SQLite's native library could not be loaded: there is no history this run, and no retry brings one.
    private volatile bool unavailable;
    private TimeSpan retryDelay, nextAttempt;
    private volatile string? problem;

    // The writer's own.
    private SqliteConnection? writes;
    private int generation;

    // The readers': a connection to the file the writer opened last, which it names by its generation (0: none).
    private readonly object readGate = new();
    private volatile int readable;
    private SqliteConnection? reads;
    private int readsGeneration;
    private bool readFailed;

    // The main loop's: the store the waiting games are kept in, and which of their versions it holds.
    private IKeyValueStore? store;
    private int mirrored = -1;
    private int memoryOnly;

    /// <summary>Runs on the writer before each write; tests use it to make the database full.</summary>
    internal volatile Action<SqliteConnection>? BeforeWrite;

    public SqliteGameHistory(string folder, ILog log) : this(folder, log, null) { }

    internal SqliteGameHistory(string folder, ILog log, Func<TimeSpan>? clock)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        path = Path.Combine(folder, FileName);
        this.folder = folder;
        var watch = Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        // Opened by the writer: loading SQLite and migrating keep the window's first frame waiting otherwise.
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Ninefold history" };
        writer.Start();
    }

    private bool Opened() => opened.Wait(OpenLimit);

    public string? Problem => Opened() ? problem : "the history did not open in time";

    public int Unwritten
    {
        get
        {
            lock (sync)
                return waiting.Count;
        }
    }

    public void Record(GameResult game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var id = Guid.NewGuid().ToString("N");
            seen.Add(id);
            waiting.Add(new WaitingGame(id, game));
            version++;
            Monitor.PulseAll(sync);
        }
    }

    public void Flush()
    {
        if (!Opened())
            return;
        var watch = Stopwatch.StartNew();
        lock (sync)
        {
            // A writer waiting out its back-off looks at the clock again (a test's clock moves by hand).
            Monitor.PulseAll(sync);
            while (attempting || Due())
            {
                var left = FlushLimit - watch.Elapsed;
                if (left <= TimeSpan.Zero || !writer.IsAlive)
                    return;
                Monitor.Wait(sync, left);
            }
        }
    }

    // ---- the store beside the saved game (main loop) ----

    public void KeepWaiting(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(store, this.store))
        {
            this.store = store;
            mirrored = -1;
            TakeFrom(store);
        }
        if (Volatile.Read(ref version) != mirrored)
            Mirror(store);
    }

    // Games a run before this one could not write: older than any of this run's, so they go first.
    private void TakeFrom(IKeyValueStore from)
    {
        var text = from.GetString(WaitingGames.Key, "");
        if (text.Length == 0)
            return;
        var found = WaitingGames.Parse(text, out int unreadable);
        if (unreadable > 0)
        {
            var before = from.GetString(WaitingGames.UnreadableKey, "");
            from.SetString(WaitingGames.UnreadableKey, before.Length == 0 ? text : before + "\n" + text);
            log.Warning($"{unreadable} of the finished games the settings kept for the game history could not be read; the text is kept under {WaitingGames.UnreadableKey}.");
        }
        int taken;
        lock (sync)
        {
            var fresh = found.Where(g => seen.Add(g.Id)).ToList();
            waiting.InsertRange(0, fresh);
            taken = fresh.Count;
            version++;
            Monitor.PulseAll(sync);
        }
        if (taken > 0)
            log.Message($"{taken} finished games kept in the settings wait to be written to the game history.");
    }

    private void Mirror(IKeyValueStore into)
    {
        List<WaitingGame> games;
        int v;
        lock (sync)
        {
            games = waiting.ToList();
            v = version;
        }
        int kept = 0;
        if (games.Count > 0)
        {
            var text = WaitingGames.Format(games, out kept);
            if (kept > 0)
                into.SetString(WaitingGames.Key, text);
        }
        if (kept == 0 && into.HasKey(WaitingGames.Key))
            into.DeleteKey(WaitingGames.Key);
        int left = games.Count - kept;
        if (left > memoryOnly)
            log.Warning($"{left} finished games wait for the game history in memory only: the settings have no room for them, and a close before the history is written again loses them.");
        memoryOnly = left;
        mirrored = v;
    }

    // ---- reads ----

    public IReadOnlyList<GameResult> Top(string mode, int count) =>
        Query("SELECT * FROM games WHERE mode = $mode ORDER BY score DESC, ended LIMIT $n", mode, count);

    /// <summary>
    /// The newest games, handed back oldest first. With five games and a count of 3, the query
    /// yields games 5, 4, 3 and the caller gets 3, 4, 5. Sorting ascending in the query would pick
    /// the three oldest instead.
    /// </summary>
    public IReadOnlyList<GameResult> Recent(string mode, int count)
    {
        var newestFirst = Query("SELECT * FROM games WHERE mode = $mode ORDER BY ended DESC, id DESC LIMIT $n", mode, count);
        return newestFirst.Reverse().ToList();
    }

    public ModeStats Stats(string mode)
    {
        var scores = new List<int>();
        var byDay = new Dictionary<DateOnly, int>();
        Read(c =>
        {
            using var command = c.CreateCommand();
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
        }, () =>
        {
            scores.Clear();
            byDay.Clear();
        });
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
        // A history that cannot be written cannot mark what went out: nothing is offered, or it would go out again and again.
        if (!Opened() || problem != null)
            return list;
        HashSet<long> marked;
        lock (sync)
            marked = marks.Keys.ToHashSet();
        Read(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT id, record FROM games WHERE submission = 'pending' AND record IS NOT NULL ORDER BY id LIMIT $n";
            // Those whose new state is on its way to the disk are not offered again.
            command.Parameters.AddWithValue("$n", count + marked.Count);
            using var r = command.ExecuteReader();
            while (r.Read() && list.Count < count)
            {
                if (!marked.Contains(r.GetInt64(0)))
                    list.Add(new PendingSubmission(r.GetInt64(0), r.GetString(1)));
            }
        }, list.Clear);
        return list;
    }

    /// <summary>Called by the score server's worker, never in a frame: written by the writer, waited for as a flush is.</summary>
    public void MarkSubmission(long id, SubmissionState state)
    {
        if (!Opened())
            return;
        lock (sync)
        {
            if (disposed)
                return;
            marks[id] = state;
            Monitor.PulseAll(sync);
        }
        Flush();
    }

    private static string StateName(SubmissionState state) => state switch
    {
        SubmissionState.Pending => "pending",
        SubmissionState.Sent => "sent",
        SubmissionState.Refused => "refused",
        SubmissionState.LocalOnly => "local",
        _ => "none",
    };

    private IReadOnlyList<GameResult> Query(string sql, string mode, int count)
    {
        var list = new List<GameResult>();
        Read(c =>
        {
            using var command = c.CreateCommand();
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
        }, list.Clear);
        return list;
    }

    /// <summary>Runs a read on the readers' connection; one that fails is told once and leaves what <paramref name="failed"/> makes of it.</summary>
    private void Read(Action<SqliteConnection> read, Action failed)
    {
        if (!Opened())
            return;
        lock (readGate)
        {
            int g = readable;
            if (g == 0)
                return;
            try
            {
                if (reads == null || readsGeneration != g)
                {
                    reads?.Dispose();
                    reads = null;
                    // The writer made the file and brought it up to date; a reader never makes one.
                    var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWrite));
                    try
                    {
                        c.Open();
                    }
                    catch
                    {
                        c.Dispose();
                        throw;
                    }
                    reads = c;
                    readsGeneration = g;
                }
                read(reads);
                readFailed = false;
            }
            catch (SqliteException e)
            {
                failed();
                reads?.Dispose();
                reads = null;
                if (!readFailed)
                    log.Warning($"The game history {path} could not be read ({e.Message}); its lists show nothing until it can.");
                readFailed = true;
            }
        }
    }

    // ---- the writer ----

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
        // Another program's lock is waited for this long (a second, the least there is), then tried again later.
        DefaultTimeout = 1,
    }.ToString();

    // Under sync. A connection is work too: a history that failed to open keeps trying, so its lists come back.
    private bool HasWork() => !unavailable && (waiting.Count > 0 || marks.Count > 0 || (!closing && readable == 0));

    // Under sync. Closing, the last try is made whatever the back-off says.
    private bool Due() => HasWork() && (problem == null || closing || clock() >= nextAttempt);

    private TimeSpan Pause()
    {
        if (problem == null)
            return LongestRetry;
        var left = nextAttempt - clock();
        return left < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : left > LongestRetry ? LongestRetry : left;
    }

    private void WriteLoop()
    {
        bool first = true;
        while (true)
        {
            bool last;
            lock (sync)
            {
                while (!first && !Due())
                {
                    if (closing)
                        return;
                    Monitor.Wait(sync, Pause());
                }
                last = closing;
                attempting = true;
            }
            try
            {
                Attempt();
            }
            finally
            {
                lock (sync)
                {
                    attempting = false;
                    Monitor.PulseAll(sync);
                }
                if (first)
                    opened.Set();
                first = false;
            }
            if (last)
                return;
        }
    }

    private void Attempt()
    {
        List<WaitingGame> games;
        List<KeyValuePair<long, SubmissionState>> marked;
        lock (sync)
        {
            games = waiting.ToList();
            marked = marks.ToList();
        }
        try
        {
            // A file deleted under an open connection would take every later game and keep none of them.
            if (writes != null && !File.Exists(path))
            {
                log.Warning($"The game history {path} was removed while the game ran; a new one begins.");
                Disconnect();
            }
            if (writes == null)
                Connect();
            if (games.Count > 0 || marked.Count > 0)
            {
                BeforeWrite?.Invoke(writes!);
                Write(writes!, games, marked);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Failed(e);
            return;
        }
        // Thrown by SQLite's first use when its native library is not there (a program copied without it).
        catch (Exception e) when (MissingLibrary(e))
        {
            Unavailable();
            return;
        }
        bool recovered;
        lock (sync)
        {
            var done = games.Select(g => g.Id).ToHashSet();
            waiting.RemoveAll(w => done.Contains(w.Id));
            foreach (var (id, state) in marked)
            {
                if (marks.TryGetValue(id, out var now) && now == state)
                    marks.Remove(id);
            }
            if (games.Count > 0)
                version++;
            recovered = problem != null;
            problem = null;
        }
        if (recovered)
            log.Message(games.Count > 0
                ? $"The game history {path} is written again; the {games.Count} finished games that waited are in it."
                : $"The game history {path} can be written again.");
    }

    private void Connect()
    {
        Directory.CreateDirectory(folder);
        bool existed = File.Exists(path);
        writes = OpenOrKeepAside(out bool keptAside);
        if (keptAside || (!existed && generation > 0))
        {
            // The ids the score server's worker holds belong to the file that is gone.
            lock (sync)
                marks.Clear();
        }
        readable = ++generation;
    }

    private void Disconnect()
    {
        readable = 0;
        lock (readGate)
        {
            reads?.Dispose();
            reads = null;
        }
        writes?.Dispose();
        writes = null;
    }

    private void Failed(Exception e)
    {
        // A full disk or a lock held elsewhere leaves the connection as good as it was; anything
        // else opens the file anew, which keeps a damaged one aside and begins a missing one.
        if (e is not SqliteException { SqliteErrorCode: var code } || (code & 0xFF) is not (Busy or Locked or Full))
            Disconnect();
        bool first;
        lock (sync)
        {
            first = problem == null;
            retryDelay = first ? FirstRetry : retryDelay * 2 > LongestRetry ? LongestRetry : retryDelay * 2;
            nextAttempt = clock() + retryDelay;
            if (first)
                problem = e.Message;
        }
        if (first)
            log.Warning($"The game history {path} cannot be written ({e.Message}); finished games wait and are written when it can be, tried again less often each time.");
    }

    private static bool MissingLibrary(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is DllNotFoundException)
                return true;
        }
        return false;
    }

    private void Unavailable()
    {
        lock (sync)
        {
            unavailable = true;
            problem = "SQLite's library could not be loaded";
            Monitor.PulseAll(sync);
        }
        log.Warning("There is no game history this time: SQLite's library (e_sqlite3) could not be loaded. The game plays on; finished games wait with the settings for a start that has the library.");
    }

    public void Dispose()
    {
        lock (sync)
        {
            if (disposed)
                return;
            disposed = closing = true;
            Monitor.PulseAll(sync);
        }
        bool ended = writer.Join(FlushLimit);
        // What the last try could not write stays with the settings for the next start.
        if (store != null)
            Mirror(store);
        int left;
        lock (sync)
            left = waiting.Count;
        int kept = store == null ? 0 : left - memoryOnly;
        // Without the library, the one notice already said the games wait with the settings.
        if (left > 0 && !(unavailable && kept == left))
        {
            log.Error($"{left} finished games could not be written to the game history {path} before closing; " + (kept == left
                ? "the settings keep them for the next start."
                : kept == 0 ? "they are lost." : $"{kept} are kept with the settings for the next start, {left - kept} are lost."));
        }
        lock (readGate)
        {
            reads?.Dispose();
            reads = null;
        }
        // A writer stuck on a stalled disk still holds its connection.
        if (ended)
        {
            writes?.Dispose();
            writes = null;
        }
    }

    private SqliteConnection OpenOrKeepAside(out bool keptAside)
    {
        keptAside = false;
        try
        {
            return OpenAndMigrate();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 26 or 11)
        {
            // Not a database, or a damaged one (SQLITE_NOTADB, SQLITE_CORRUPT): kept aside, and a new one begun.
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            keptAside = true;
            log.Warning($"The game history {path} could not be read ({e.Message}); it is kept as {aside} and a new one begins.");
            return OpenAndMigrate();
        }
    }

    private SqliteConnection OpenAndMigrate()
    {
        var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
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

    // One transaction for everything that waits: all of it is in the file, or none of it.
    private static void Write(SqliteConnection c, List<WaitingGame> games, List<KeyValuePair<long, SubmissionState>> marked)
    {
        // BEGIN IMMEDIATE: another program's lock is met here, before anything is written.
        using var step = c.BeginTransaction();
        foreach (var game in games)
            Insert(c, step, game);
        foreach (var (id, state) in marked)
        {
            using var command = c.CreateCommand();
            command.Transaction = step;
            command.CommandText = "UPDATE games SET submission = $state WHERE id = $id";
            command.Parameters.AddWithValue("$state", StateName(state));
            command.Parameters.AddWithValue("$id", id);
            command.ExecuteNonQuery();
        }
        step.Commit();
    }

    private static void Insert(SqliteConnection c, SqliteTransaction step, WaitingGame w)
    {
        var g = w.Game;
        using var command = c.CreateCommand();
        command.Transaction = step;
        // A game the file already holds (written before a close that kept it in the settings too) stays as it is.
        command.CommandText = """
            INSERT INTO games (uid, mode, score, lines, boxes, pieces, redeals, started, ended, seed, end_reason, record, submission)
            VALUES ($uid, $mode, $score, $lines, $boxes, $pieces, $redeals, $started, $ended, $seed, $reason, $record, $submission)
            ON CONFLICT (uid) DO NOTHING
            """;
        command.Parameters.AddWithValue("$uid", w.Id);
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

    // Local wall-clock time, sortable as text and exact when read back.
    private static string FormatTime(DateTime t) => WaitingGames.FormatTime(t);

    private static DateTime ParseTime(string s) => WaitingGames.ParseTime(s);
}
