using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Services.History;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>
/// The history when its database cannot be written for a while: a full disk, another program's
/// lock, a file that is not there. The games wait and are written once, each of them, when it answers.
/// </summary>
public sealed class GameHistoryRecoveryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-history-retry-" + Guid.NewGuid().ToString("N"));
    // The history's back-off runs on this clock: the tests move it, the writer reads it.
    private TimeSpan now;
    private readonly RecordingLog log = new();

    public GameHistoryRecoveryTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private string DbPath => Path.Combine(dir, SqliteGameHistory.FileName);

    // The clock is read by the writer thread.
    private readonly object clockGate = new();

    private SqliteGameHistory Open(string? folder = null) => new(folder ?? dir, log, () =>
    {
        lock (clockGate)
            return now;
    });

    private void Advance(TimeSpan by)
    {
        lock (clockGate)
            now += by;
    }

    private static readonly DateTime Day = new(2027, 1, 9, 20, 0, 0);

    private static GameResult Game(int score, int recordChars = 200) =>
        new("CLASSIC", score, 4, 0, 12, 0, Day.AddMinutes(score - 6), Day.AddMinutes(score), score, GameRecorder.ByGameOver,
            "{\"pad\":\"" + new string('r', recordChars) + "\"}");

    /// <summary>Every row the file holds, as (its id, its score), read past the history.</summary>
    private static List<(string? Uid, int Score)> Rows(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT uid, score FROM games ORDER BY id";
        using var r = command.ExecuteReader();
        var rows = new List<(string?, int)>();
        while (r.Read())
            rows.Add((r.IsDBNull(0) ? null : r.GetString(0), r.GetInt32(1)));
        return rows;
    }

    private static List<WaitingGame> Kept(IKeyValueStore store) => WaitingGames.Parse(store.GetString(WaitingGames.Key, "[]"), out _);

    private int Said(string part) => log.Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>What keeps the database from taking a write, and what lets it again.</summary>
    public sealed record Blocker(string Name, Action<SqliteGameHistory, string> Block, Action Free)
    {
        public override string ToString() => Name;
    }

    // A real SQLITE_FULL without a disk to fill: the file may not grow past the pages it has.
    private static Blocker PageLimit()
    {
        bool full = false;
        return new Blocker("a full disk (page limit)", (history, _) =>
        {
            full = true;
            history.BeforeWrite = c =>
            {
                long pages;
                using (var count = c.CreateCommand())
                {
                    count.CommandText = "PRAGMA page_count";
                    pages = (long)count.ExecuteScalar()!;
                }
                using var command = c.CreateCommand();
                command.CommandText = "PRAGMA max_page_count = " + (full ? pages : 1_000_000_000);
                command.ExecuteNonQuery();
            };
        }, () => full = false);
    }

    // Another program's connection in the middle of a write of its own.
    private static Blocker HeldLock(string begin)
    {
        SqliteConnection? other = null;
        return new Blocker($"a held writer lock ({begin})", (_, file) =>
        {
            other = new SqliteConnection($"Data Source={file};Pooling=False");
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = begin;
            command.ExecuteNonQuery();
        }, () =>
        {
            using (var command = other!.CreateCommand())
            {
                command.CommandText = "COMMIT";
                command.ExecuteNonQuery();
            }
            other.Dispose();
        });
    }

    public static TheoryData<string> Blockers => new() { "page limit", "BEGIN IMMEDIATE", "BEGIN EXCLUSIVE" };

    private static Blocker Make(string name) => name == "page limit" ? PageLimit() : HeldLock(name);

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Games_ended_while_the_database_cannot_be_written_wait_in_memory_and_the_settings_and_are_written_once_when_it_can(string kind)
    {
        var blocker = Make(kind);
        var store = new MemoryStore();
        using var history = Open();
        history.KeepWaiting(store);
        // Bigger than a page: a game needs new pages, which a full file has not got.
        history.Record(Game(10, 5000));
        history.Flush();
        Assert.Single(Rows(DbPath));

        blocker.Block(history, DbPath);
        history.Record(Game(20, 5000));
        history.Record(Game(30, 5000));
        history.Flush();
        history.KeepWaiting(store);
        Assert.NotNull(history.Problem);
        Assert.Equal(2, history.Unwritten);
        Assert.Equal(new[] { 20, 30 }, Kept(store).Select(w => w.Game.Score));
        // The lists still read what the file holds.
        Assert.Equal(new[] { 10 }, history.Recent("CLASSIC", 10).Select(g => g.Score));

        // Another game meanwhile, and a try after the first wait that meets the same wall.
        history.Record(Game(40, 5000));
        Advance(SqliteGameHistory.FirstRetry);
        history.Flush();
        history.KeepWaiting(store);
        Assert.Equal(3, history.Unwritten);
        Assert.Equal(new[] { 20, 30, 40 }, Kept(store).Select(w => w.Game.Score));
        Assert.Single(Rows(DbPath));

        blocker.Free();
        Advance(SqliteGameHistory.LongestRetry);
        history.Flush();
        history.KeepWaiting(store);
        Assert.Null(history.Problem);
        Assert.Equal(0, history.Unwritten);
        Assert.False(store.HasKey(WaitingGames.Key));
        var rows = Rows(DbPath);
        Assert.Equal(new[] { 10, 20, 30, 40 }, rows.Select(r => r.Score));
        Assert.Equal(4, rows.Select(r => r.Uid).Distinct().Count());
        Assert.Equal(new[] { 10, 20, 30, 40 }, history.Recent("CLASSIC", 10).Select(g => g.Score));
        // Told once that it failed and once, in the log only, that it works again.
        Assert.Equal(1, Said("cannot be written"));
        Assert.Equal(1, Said("is written again; the 3 finished games that waited are in it"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_history_that_keeps_failing_is_tried_again_less_often_each_time_up_to_the_longest_wait()
    {
        var blocker = PageLimit();
        using var history = Open();
        int tries = 0;
        blocker.Block(history, DbPath);
        var full = history.BeforeWrite!;
        history.BeforeWrite = c =>
        {
            Interlocked.Increment(ref tries);
            full(c);
        };
        history.Record(Game(1, 5000));
        history.Flush();
        Assert.Equal(1, tries);

        // The waits after each failure, as the settings have them: 1 s doubled up to 30 s.
        var waits = new List<int>();
        int since = 0;
        for (int second = 1; second <= 160; second++)
        {
            Advance(TimeSpan.FromSeconds(1));
            history.Flush();
            since++;
            if (Volatile.Read(ref tries) > waits.Count + 1)
            {
                waits.Add(since);
                since = 0;
            }
        }
        Assert.Equal(new[] { 1, 2, 4, 8, 16, 30, 30, 30 }, waits.Take(8));
        Assert.Equal(1, Said("cannot be written"));
    }

    /// <summary>A history kept in <paramref name="store"/> whose file another program has locked, and games ended since.</summary>
    private SqliteGameHistory OpenLocked(MemoryStore store, Blocker locked, params GameResult[] games)
    {
        var history = Open();
        history.KeepWaiting(store);
        history.Flush();
        locked.Block(history, DbPath);
        foreach (var g in games)
            history.Record(g);
        history.Flush();
        history.KeepWaiting(store);
        return history;
    }

    [Fact]
    public void Games_that_wait_at_a_close_are_kept_with_the_settings_and_written_once_by_the_next_start_even_after_a_stop_before_they_were_forgotten()
    {
        var store = new MemoryStore();
        var locked = HeldLock("BEGIN IMMEDIATE");
        // The close tries once more, meets the lock, and leaves the games with the settings.
        using (OpenLocked(store, locked, Game(5), Game(6)))
        {
        }
        Assert.Equal(new[] { 5, 6 }, Kept(store).Select(w => w.Game.Score));
        Assert.Equal(1, Said("the settings keep them for the next start"));
        locked.Free();

        // The next start writes them; a copy of the settings taken before it forgot them is what a
        // game stopped right after the write would find at the start after.
        var stoppedEarly = new MemoryStore();
        using (var second = Open())
        {
            second.KeepWaiting(store);
            stoppedEarly.SetString(WaitingGames.Key, store.GetString(WaitingGames.Key));
            second.Flush();
            second.KeepWaiting(store);
            Assert.Equal(new[] { 5, 6 }, second.Recent("CLASSIC", 10).Select(g => g.Score));
        }
        Assert.False(store.HasKey(WaitingGames.Key));

        using var third = Open();
        third.KeepWaiting(stoppedEarly);
        third.Flush();
        third.KeepWaiting(stoppedEarly);
        Assert.Equal(new[] { 5, 6 }, Rows(DbPath).Select(r => r.Score));
        Assert.False(stoppedEarly.HasKey(WaitingGames.Key));
    }

    [Fact]
    public void Games_past_the_room_in_the_settings_wait_in_memory_and_a_close_says_how_many_are_lost()
    {
        var store = new MemoryStore();
        var locked = HeldLock("BEGIN IMMEDIATE");
        // Two games of records long enough that only one fits beside the saved game.
        using (OpenLocked(store, locked, Game(1, 120_000), Game(2, 120_000)))
        {
            Assert.Equal(new[] { 1 }, Kept(store).Select(w => w.Game.Score));
            Assert.Equal(1, Said("1 finished games wait for the game history in memory only"));
            Assert.True(store.GetString(WaitingGames.Key).Length <= WaitingGames.MaxChars);
        }
        Assert.Equal(1, Said("1 are kept with the settings for the next start, 1 are lost"));
        locked.Free();
    }

    [Theory]
    [InlineData("not a list at all", 0)]
    [InlineData("""[{"id":"a1","mode":"CLASSIC","score":7,"started":"2027-01-09T19:00:00.0000000","ended":"2027-01-09T19:04:00.0000000","end":"game over"},{"id":"","mode":"CLASSIC"},{"id":"b2","mode":"SUDOKU","score":"eight"}]""", 1)]
    public void A_list_in_the_settings_that_cannot_be_read_is_kept_aside_and_the_games_that_can_are_written(string text, int written)
    {
        var store = new MemoryStore();
        store.SetString(WaitingGames.Key, text);
        using var history = Open();
        history.KeepWaiting(store);
        history.Flush();
        history.KeepWaiting(store);
        Assert.Equal(written, Rows(DbPath).Count);
        Assert.Equal(text, store.GetString(WaitingGames.UnreadableKey));
        Assert.False(store.HasKey(WaitingGames.Key));
        Assert.Equal(1, Said("could not be read; the text is kept under " + WaitingGames.UnreadableKey));
    }

    // A folder where the file should be can neither be opened nor kept aside; what replaces it is
    // handled as at any start: nothing there begins a new history, a damaged file is kept aside once.
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("a damaged file", 1)]
    public void A_history_that_cannot_be_opened_says_so_once_keeps_its_games_and_writes_them_when_the_way_is_clear(string replacedBy, int keptAside)
    {
        Directory.CreateDirectory(DbPath);
        using var history = Open();
        Assert.NotNull(history.Problem);
        history.Record(Game(70));
        history.Flush();
        Assert.Empty(history.Top("CLASSIC", 5));
        Assert.Equal(1, history.Unwritten);

        Directory.Delete(DbPath);
        if (replacedBy == "a damaged file")
            File.WriteAllText(DbPath, "a page of something that is no database at all");
        Advance(SqliteGameHistory.LongestRetry);
        history.Flush();
        Assert.Null(history.Problem);
        Assert.Equal(new[] { 70 }, history.Top("CLASSIC", 5).Select(g => g.Score));
        Assert.Equal(keptAside, Directory.GetFiles(dir, SqliteGameHistory.FileName + ".unreadable-*").Length);
        Assert.Equal(keptAside, Said("and a new one begins"));
        Assert.Equal(1, Said("cannot be written"));
    }

    [Fact]
    public void A_history_file_removed_while_the_game_runs_is_begun_anew_and_the_next_game_is_in_it()
    {
        using var history = Open();
        history.Record(Game(1));
        history.Flush();
        File.Delete(DbPath);
        history.Record(Game(2));
        history.Flush();
        Assert.Null(history.Problem);
        Assert.Equal(new[] { 2 }, Rows(DbPath).Select(r => r.Score));
        Assert.Equal(new[] { 2 }, history.Top("CLASSIC", 5).Select(g => g.Score));
        Assert.Equal(1, Said("was removed while the game ran; a new one begins"));
    }

    private static void PlayToGameOver(GameFixture f, int col)
    {
        GameHistoryTests.PlayOneBlock(f, col);
        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Game.Lost.TryAgainButton();
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        f.Settle(1f);
    }

    [Fact]
    public void In_the_game_the_player_is_told_once_the_games_go_beside_the_saved_game_and_a_recovery_says_nothing()
    {
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        store.SetString(Ninefold.Flow.Modes.GameModeDemo.ModeKey, "CLASSIC");
        var locked = HeldLock("BEGIN IMMEDIATE");
        using var history = Open();
        using var f = new GameFixture(GAMEMODE.CLASSIC, memoryStore: store, history: history);
        locked.Block(history, DbPath);

        PlayToGameOver(f, 0);
        history.Flush();
        PlayToGameOver(f, 4);
        history.Flush();
        f.Host.Step();
        Assert.Equal(2, Kept(store).Count);
        Assert.Equal("The game history can't be kept. Play goes on; finished games wait to be listed.", f.Game.Notice.Shown);
        f.RunUntil(() => !f.Game.Notice.IsShowing);

        locked.Free();
        Advance(SqliteGameHistory.LongestRetry);
        history.Flush();
        f.Host.Step();
        PlayToGameOver(f, 8);
        history.Flush();
        f.Host.Step();
        Assert.False(store.HasKey(WaitingGames.Key));
        Assert.Equal(new[] { 1, 1, 1 }, history.Recent("CLASSIC", 10).Select(g => g.Score));
        Assert.False(f.Game.Notice.IsShowing);
        Assert.Equal(1, Said("is written again"));
    }

    /// <summary>A disk of its own, a small memory one, which a test may fill for real; only where this process may mount one.</summary>
    public sealed class SmallDiskFactAttribute : FactAttribute
    {
        public SmallDiskFactAttribute()
        {
            if (SmallDisk.WhyNot() is string reason)
                Skip = reason + "; the full disk is shown by the database's page limit instead";
        }
    }

    [SmallDiskFact]
    public void On_a_disk_that_is_really_full_the_games_wait_and_are_written_once_when_room_is_made()
    {
        using var disk = new SmallDisk(Path.Combine(dir, "disk"), "2m");
        using (var history = Open(disk.Folder))
        {
            history.Record(Game(1));
            history.Flush();
            Assert.Null(history.Problem);
            var filler = disk.Fill();

            // Records longer than what the write-ahead log already has room for.
            history.Record(Game(2, 150_000));
            history.Record(Game(3, 150_000));
            history.Flush();
            Assert.NotNull(history.Problem);
            Assert.Contains("full", history.Problem, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(2, history.Unwritten);

            File.Delete(filler);
            Advance(SqliteGameHistory.LongestRetry);
            history.Flush();
            Assert.Null(history.Problem);
            Assert.Equal(0, history.Unwritten);
        }
        var rows = Rows(Path.Combine(disk.Folder, SqliteGameHistory.FileName));
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.Score));
        Assert.Equal(3, rows.Select(r => r.Uid).Distinct().Count());
    }

    /// <summary>A tmpfs mounted for one test, unmounted after it.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public readonly string Folder;

        public SmallDisk(string folder, string size)
        {
            Folder = folder;
            Directory.CreateDirectory(folder);
            if (Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder) is string failed)
                throw new InvalidOperationException("the small disk could not be mounted: " + failed);
        }

        /// <summary>A file that takes every byte left; its path.</summary>
        public string Fill()
        {
            var path = Path.Combine(Folder, "filler");
            var chunk = new byte[16 * 1024];
            using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            try
            {
                while (true)
                    f.Write(chunk);
            }
            catch (IOException)
            {
                // Full.
            }
            return path;
        }

        public void Dispose()
        {
            SqliteConnection.ClearAllPools();
            Run("umount", Folder);
        }

        /// <summary>Why this process cannot mount a small disk; null when it can.</summary>
        public static string? WhyNot()
        {
            if (!OperatingSystem.IsLinux())
                return "no tmpfs here";
            if (!Environment.IsPrivilegedProcess)
                return "not root, so no disk of its own can be mounted";
            var probe = Path.Combine(Path.GetTempPath(), "ninefold-disk-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(probe);
            try
            {
                if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) is string failed)
                    return "a tmpfs cannot be mounted here (" + failed + ")";
                Run("umount", probe);
                return null;
            }
            finally
            {
                Directory.Delete(probe);
            }
        }

        private static string? Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(start)!;
                var error = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    p.Kill();
                    return program + " did not finish";
                }
                return p.ExitCode == 0 ? null : Waits.Within(error, TimeSpan.FromSeconds(5), program + "'s errors").Trim();
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return e.Message;
            }
        }
    }
}
