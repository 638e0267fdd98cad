/*
 * Runs admin commands through AdminCommand.RunAsync and then opens the same storage directly to
 * see what they did. AdminCommandContract holds the shared tests, which begin with Seed; the
 * SQLite and Redis classes supply Settings, Open and Leftovers and add a test of their own.
 * Settings and Open must name the same storage, or the commands would work on one and the checks
 * read another. xUnit makes a new instance for each test, so the folder and the Redis prefix, made
 * anew with it, keep the tests' data apart.
 */
using Microsoft.Data.Sqlite;
using Ninefold.Server;
using Ninefold.Server.Admin;
using Ninefold.Server.Storage;
using Ninefold.Tests.Support;
using StackExchange.Redis;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>`ninefold-server admin …` on either storage: each command run as the program runs it, its effect read back from the storage.</summary>
public abstract class AdminCommandContract : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "ninefold-admin-" + Guid.NewGuid().ToString("N"));

    protected AdminCommandContract() => Directory.CreateDirectory(Folder);

    public virtual void Dispose()
    {
        // Pooled connections would keep the database file open, and here a failed delete is not
        // caught, so it would fail the test.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>The settings that name this storage, as --Ninefold:Key=value.</summary>
    protected abstract string[] Settings { get; }

    /// <summary>
    /// Gives the caller a store of its own to dispose. The tests open one for direct reads and
    /// writes, apart from the one a command uses.
    /// </summary>
    protected abstract Task<IStoreAdmin> Open();

    /// <summary>
    /// Puts the storage settings after the command's own arguments and captures both outputs. In
    /// these tests code 0 means done and 1 means refused.
    /// </summary>
    protected async Task<(int Code, string Output, string Error)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommand.RunAsync(args.Concat(Settings).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static readonly CancellationToken None = CancellationToken.None;

    // Three players; "-dash" has an id a spreadsheet would take for a formula, and a name to match.
    private async Task Seed()
    {
        await using var store = await Open();
        // Each player is put on two boards, so a command on one board can be checked for leaving
        // the other alone.
        foreach (var (id, name, score) in new[] { ("alice1", "Alice", 300), ("bob222", "Bob Builder", 200), ("-dash3", "=HYPERLINK(\"x\")", 100) })
        {
            await store.AddPlayerAsync(new Player(id, name, new byte[32]), None);
            await store.SubmitAsync("CLASSIC", id, score, None);
            await store.SubmitAsync("daily-2027-01-02", id, score, None);
        }
        // Marks bob222 as having played that day; the removal test later looks for this mark to be
        // gone.
        await store.FirstGameOfDayAsync("2027-01-02", "bob222", None);
        await store.AddTicketAsync(new StoredTicket("tick1", "bob222", "CLASSIC", 5, null, DateTime.UtcNow.AddHours(1)), 40, DateTime.UtcNow, None);
        await store.AddTicketAsync(new StoredTicket("tick2", "bob222", "CLASSIC", 6, "2027-01-02", DateTime.UtcNow.AddHours(1)), 40, DateTime.UtcNow, None);
        // Redeems tick1 and leaves tick2 open, so the player has a ticket of both kinds. The coins
        // then stand at 101, where a player without any on record reads as the 100 passed in.
        await store.RedeemTicketAsync("tick1", "bob222", 0, 1, 100, None);
    }

    /// <summary>
    /// Reads ranks 1 to 100 and writes each as rank, id and score, for example "1 alice1 300", so
    /// order and content are compared in one go.
    /// </summary>
    private async Task<List<string>> Board(string board)
    {
        await using var store = await Open();
        return (await store.RangeAsync(board, 1, 100, None)).Select(r => $"{r.Rank} {r.PlayerId} {r.Score}").ToList();
    }

    [Fact]
    public async Task Players_are_listed_and_found_by_name_as_it_reads_or_by_the_start_of_their_id()
    {
        await Seed();
        var all = await Admin("players");
        Assert.Equal(0, all.Code);
        Assert.Equal(3, all.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The searches cover a name in other capitals, a part of a name written in mathematical
        // bold letters, the start of an id, and a word inside a name that begins with a sign.
        foreach (var (search, found) in new[] { ("ALICE", "alice1"), ("𝐛𝐮𝐢𝐥𝐝", "bob222"), ("bob2", "bob222"), ("hyperlink", "-dash3") })
        {
            var line = Assert.Single((await Admin("players", "--search", search)).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The tab ends the id, so a longer id that merely begins with the expected one does
            // not pass.
            Assert.StartsWith(found + "\t", line);
        }
        Assert.Equal("", (await Admin("players", "--search", "nobody")).Output);
    }

    [Fact]
    public async Task A_player_is_renamed_and_a_name_another_holds_or_the_rules_refuse_is_not_given()
    {
        await Seed();
        Assert.Equal(0, (await Admin("rename", "bob222", "Robert")).Code);
        await using (var store = await Open())
            Assert.Equal("Robert", (await store.FindPlayerAsync("bob222", None))!.Name);
        // The first two names are tried on bob222: one is Alice's in other capitals, the other too
        // short. "Robert" stands for a different case, a player id that does not exist, so its
        // target and its expected message are swapped in below.
        foreach (var (name, why) in new[] { ("ALICE", "another player"), ("ab", "at least"), ("Robert", "") })
        {
            var (code, _, error) = await Admin("rename", name == "Robert" ? "nobody" : "bob222", name);
            Assert.Equal(1, code);
            Assert.Contains(name == "Robert" ? "no player" : why, error);
        }
        // The old name is free: a new player may take it.
        await using var again = await Open();
        // There is no assertion because a refused name would throw. The spelling differs in
        // capitals from the old one, as names are compared without regard to them.
        await again.AddPlayerAsync(new Player("newbob", "bob builder", new byte[32]), None);
    }

    [Fact]
    public async Task A_hidden_score_leaves_the_board_stays_off_with_a_better_game_and_comes_back_unhidden()
    {
        await Seed();
        Assert.Equal(0, (await Admin("hide", "CLASSIC", "alice1")).Code);
        Assert.Equal(["1 bob222 200", "2 -dash3 100"], await Board("CLASSIC"));
        await using (var store = await Open())
        {
            Assert.Equal(2, await store.CountAsync("CLASSIC", None));
            Assert.Null(await store.FindAsync("CLASSIC", "alice1", None));
            // A better score is still kept while the player is hidden: Best becomes 400, the board
            // goes on without alice1, and unhide then shows her with 400 instead of 300.
            var standing = await store.SubmitAsync("CLASSIC", "alice1", 400, None);
            Assert.Equal(400, standing.Best);
        }
        Assert.Equal(["1 bob222 200", "2 -dash3 100"], await Board("CLASSIC"));
        // Hiding holds for one board only, so the daily board still has alice1 first with her old
        // 300.
        Assert.Equal(["1 alice1 300", "2 bob222 200", "3 -dash3 100"], await Board("daily-2027-01-02"));
        Assert.Equal(0, (await Admin("unhide", "CLASSIC", "alice1")).Code);
        Assert.Equal(["1 alice1 400", "2 bob222 200", "3 -dash3 100"], await Board("CLASSIC"));

        Assert.Equal(0, (await Admin("remove-score", "CLASSIC", "bob222")).Code);
        Assert.Equal(["1 alice1 400", "2 -dash3 100"], await Board("CLASSIC"));
        // Three refusals: a score already removed, a board that does not exist, and a player who
        // is not hidden on the board named.
        foreach (var args in new[] { new[] { "remove-score", "CLASSIC", "bob222" }, ["hide", "NOBOARD", "alice1"], ["unhide", "SUDOKU", "alice1"] })
            Assert.Equal(1, (await Admin(args)).Code);
    }

    [Fact]
    public async Task A_removed_player_leaves_nothing_behind()
    {
        await Seed();
        Assert.Equal(0, (await Admin("remove-player", "bob222")).Code);
        // The second removal finds no such player, which is an error and not a silent success.
        Assert.Equal(1, (await Admin("remove-player", "bob222")).Code);
        await using (var store = await Open())
        {
            Assert.Null(await store.FindPlayerAsync("bob222", None));
            Assert.Null(await store.FindTicketAsync("tick1", None));
            Assert.Null(await store.FindTicketAsync("tick2", None));
            // The 101 coins from Seed are gone, so the balance falls back to the 100 passed in.
            Assert.Equal(100, await store.CoinsAsync("bob222", 100, None));
            // True means this counts as the first game of the day again, so the old mark was
            // removed. The call also sets the mark anew, which is why Leftovers passes over the
            // days played.
            Assert.True(await store.FirstGameOfDayAsync("2027-01-02", "bob222", None));
            // Adding a player with the same name would throw if the removed player's name were
            // still held.
            await store.AddPlayerAsync(new Player("bob-again", "Bob Builder", new byte[32]), None);
        }
        Assert.Equal(["1 alice1 300", "2 -dash3 100"], await Board("CLASSIC"));
        Assert.Equal(["1 alice1 300", "2 -dash3 100"], await Board("daily-2027-01-02"));
        Assert.Empty(await Leftovers("bob222"));
    }

    /// <summary>Anything still naming the player in the storage (the days played aside, which the test put back).</summary>
    protected abstract Task<List<string>> Leftovers(string id);

    [Fact]
    public async Task A_board_is_exported_as_csv_with_cells_a_spreadsheet_would_run_made_harmless()
    {
        await Seed();
        var (code, csv, _) = await Admin("export", "CLASSIC");
        Assert.Equal(0, code);
        // Names and ids are quoted, inner quotes doubled, and an apostrophe goes before a cell
        // that begins with - or =. The blank last line gives the text its final line break, and
        // ReplaceLineEndings makes the breaks CRLF whatever the source file uses.
        Assert.Equal("""
            rank,player_id,name,score
            1,"alice1","Alice",300
            2,"bob222","Bob Builder",200
            3,"'-dash3","'=HYPERLINK(""x"")",100

            """.ReplaceLineEndings("\r\n"), csv);
        string file = Path.Combine(Folder, "board.csv");
        Assert.Equal(0, (await Admin("export", "CLASSIC", "--output", file)).Code);
        Assert.Equal(csv, File.ReadAllText(file));
        // The file exists by now, and export refuses to write over it.
        Assert.Equal(1, (await Admin("export", "CLASSIC", "--output", file)).Code);
        // The part after "daily-" has to be a day, so this board name is refused.
        Assert.Equal(1, (await Admin("export", "daily-someday")).Code);
    }

    [Fact]
    public async Task A_backup_taken_is_restored_whole_over_later_changes()
    {
        await Seed();
        string backup = Path.Combine(Folder, "backup.bin");
        Assert.Equal(0, (await Admin("backup", backup)).Code);
        // A backup does not replace an earlier file at the same path.
        Assert.Equal(1, (await Admin("backup", backup)).Code);
        Assert.Equal(0, (await Admin("remove-player", "alice1")).Code);
        // One player removed and one added after the backup: a restore that only merged would
        // bring alice1 back but keep later1.
        await using (var store = await Open())
            await store.AddPlayerAsync(new Player("later1", "Later", new byte[32]), None);
        Assert.Equal(0, (await Admin("restore", backup)).Code);
        await using (var store = await Open())
        {
            Assert.Equal("Alice", (await store.FindPlayerAsync("alice1", None))!.Name);
            Assert.Null(await store.FindPlayerAsync("later1", None));
            Assert.NotNull(await store.FindTicketAsync("tick1", None));
            Assert.Equal(101, await store.CoinsAsync("bob222", 100, None));
        }
        Assert.Equal(["1 alice1 300", "2 bob222 200", "3 -dash3 100"], await Board("CLASSIC"));
        // A file that is no backup has to be refused before the stored data is touched, so the
        // board is read once more after the failure.
        string notABackup = Path.Combine(Folder, "not-a-backup");
        File.WriteAllText(notABackup, "hello");
        var (code, _, error) = await Admin("restore", notABackup);
        Assert.Equal(1, code);
        Assert.StartsWith("ninefold-server admin: ", error);
        Assert.Equal(["1 alice1 300", "2 bob222 200", "3 -dash3 100"], await Board("CLASSIC"));
    }
}

public sealed class SqliteAdminCommandTests : AdminCommandContract
{
    private string Db => Path.Combine(Folder, "scores.db");

    protected override string[] Settings => ["--Ninefold:Storage=sqlite", "--Ninefold:SqlitePath=" + Db];

    /// <summary>
    /// The type argument is needed because Task&lt;T&gt; is not covariant: a
    /// Task&lt;SqliteScoreStore&gt; does not convert to Task&lt;IStoreAdmin&gt;.
    /// </summary>
    protected override Task<IStoreAdmin> Open() => Task.FromResult<IStoreAdmin>(new SqliteScoreStore(Db));

    protected override Task<List<string>> Leftovers(string id)
    {
        // Reads the tables directly, past the store, and returns the names of those that still
        // have a row for the player. Its own connection is unpooled, so disposing it lets go of
        // the file.
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        var left = new List<string>();
        foreach (var (table, column) in new[] { ("players", "id"), ("player_names", "player_id"), ("scores", "player_id"), ("tickets", "player_id"), ("coins", "player_id") })
        {
            if (Convert.ToInt64(MigrationTests.Scalar(c, $"SELECT COUNT(*) FROM {table} WHERE {column} = '{id}'")) > 0)
                left.Add(table);
        }
        return Task.FromResult(left);
    }

    /// <summary>
    /// Leaves out Seed and Open, which would create the database. The command itself must report
    /// the missing file and not make an empty one.
    /// </summary>
    [Fact]
    public async Task Without_a_database_at_the_path_nothing_is_made()
    {
        var (code, _, error) = await Admin("players");
        Assert.Equal(1, code);
        Assert.Contains("there is no database", error);
        Assert.False(File.Exists(Db));
    }
}

public sealed class RedisAdminCommandTests(RedisProcess redis) : AdminCommandContract, IClassFixture<RedisProcess>
{
    /// <summary>
    /// The Redis process is shared by the tests of this class through the fixture, so each test
    /// keeps to keys under a prefix of its own.
    /// </summary>
    private readonly string prefix = "admin" + Guid.NewGuid().ToString("N") + ":";

    protected override string[] Settings => ["--Ninefold:Storage=redis", "--Ninefold:Redis=" + redis.Configuration, "--Ninefold:RedisPrefix=" + prefix];

    /// <summary>
    /// Awaiting and returning turns the store into an IStoreAdmin; the task itself could not be
    /// converted.
    /// </summary>
    protected override async Task<IStoreAdmin> Open() => await RedisScoreStore.OpenAsync(redis.Configuration, prefix);

    protected override async Task<List<string>> Leftovers(string id)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var db = connection.GetDatabase();
        // Listing keys is a command of a server and not of a database in StackExchange.Redis, so
        // the first endpoint is asked for it.
        var server = connection.GetServer(connection.GetEndPoints()[0]);
        var left = new List<string>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*"))
        {
            string text = key!;
            // Catches keys that carry the id in their name. The days played are passed over, since
            // the removal test itself has just written one.
            if (text.Contains(id, StringComparison.Ordinal) && !text.Contains("daily-played", StringComparison.Ordinal))
                left.Add(text);
            // The type is looked up first because Redis answers a command for the wrong type with
            // an error. Then the id is sought as a member of a sorted set, as the value of a
            // string, and in the player field of a hash.
            var type = await db.KeyTypeAsync(key);
            if (type == RedisType.SortedSet && await db.SortedSetScoreAsync(key, id) != null)
                left.Add(text + " holds it");
            if (type == RedisType.String && await db.StringGetAsync(key) == id)
                left.Add(text + " names it");
            if (type == RedisType.Hash && await db.HashGetAsync(key, "player") == id)
                left.Add(text + " is its");
        }
        return left;
    }

    [RedisFact]
    public async Task Keys_of_a_newer_server_are_refused()
    {
        // Opened and closed once before the version key is set, so the later Open meets storage
        // that has been opened before and differs in its version.
        await using (var store = await Open())
        {
        }
        // Writes a version one above the latest this code knows, so the test goes on working when
        // a migration is added.
        await using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration))
            await connection.GetDatabase().StringSetAsync(RedisMigrations.VersionKey(prefix), (RedisMigrations.Latest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var failure = await Assert.ThrowsAsync<StartFailure>(Open);
        Assert.Contains("newer server", failure.Message);
    }
}
