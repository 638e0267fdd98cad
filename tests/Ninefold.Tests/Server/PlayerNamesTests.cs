/*
 * Registers names over HTTP and checks what the server makes of them, on SQLite and on Redis. The
 * contract class holds a table of names with the expected result and two test bodies: one runs the
 * table, the other registers look-alikes of one name and reads the leaderboard. Each engine's
 * class supplies Start and wraps the bodies as tests. Each also has a test of its own that writes
 * players without name claims straight to storage, then starts a server on that data and checks
 * that newcomers cannot take those names.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Ninefold.Contracts;
using Ninefold.Tests.Support;
using StackExchange.Redis;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>Names as the server takes them on either storage; each engine's class runs every case.</summary>
public abstract class PlayerNamesContract
{
    /// <summary>
    /// Settings are given as "Name=value" strings and passed on to the server as they are.
    /// </summary>
    protected abstract Task<ScoreServer> Start(params string[] settings);

    /// <summary>
    /// Works on a string because an emoji is two chars in UTF-16, which new string(char, n) cannot
    /// repeat.
    /// </summary>
    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    private static string Escaped(string s) =>
        "\"" + string.Concat(s.Take(40).Select(c => c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:X4}")) + (s.Length > 40 ? "…" : "") + "\"";

    /// <summary>A name sent, and the name the board shows, or null and words of the rule that refuses it.</summary>
    private static readonly (string Given, string? Shown, string? Refusal)[] Names =
    {
        // Control and formatting characters go; blanks of every kind are one space between words.
        ("\u0007Ann\u202E\n", "Ann", null),
        ("  Bo\u0000b  ", "Bob", null),
        ("Ann\u3000\u00A0 \tLee", "Ann Lee", null),
        ("Kim\u3164Lee", "Kim Lee", null),
        ("é\u200Bé\u200Bé", "ééé", null),
        // Put in NFC: an accent written apart joins its letter.
        ("Zoe\u0308y", "Zo\u00EBy", null),
        ("Zoë 🎲", "Zoë 🎲", null),
        (new string('x', 24), new string('x', 24), null),
        (Repeat("🎲", 24), Repeat("🎲", 24), null),
        // Every alphabet, with the marks its words carry: two on a Thai letter, a Burmese syllable,
        // a Devanagari conjunct, Tibetan stacked letters.
        ("Nguyễn Thị", "Nguyễn Thị", null),
        ("Ὀδυσσεύς", "Ὀδυσσεύς", null),
        ("Владимир", "Владимир", null),
        ("Ivan Иван", "Ivan Иван", null),
        ("สมศักดิ์ กี้", "สมศักดิ์ กี้", null),
        ("ကျော်ကျော်ဝင်း", "ကျော်ကျော်ဝင်း", null),
        ("अनुष्का", "अनुष्का", null),
        ("སྒྲོལ་མ", "སྒྲོལ་མ", null),
        ("李小龍", "李小龍", null),
        ("محمد علي", "محمد علي", null),
        ("Ｍｉｋｏ", "Ｍｉｋｏ", null),
        ("R2-D2", "R2-D2", null),

        ("{\"name\":null}", null, "a name is needed"),
        ("", null, "not only blank or invisible"),
        ("   ", null, "not only blank or invisible"),
        ("\u0000\u0001\u001F", null, "not only blank or invisible"),
        ("\u202E\u200B\uFEFF", null, "not only blank or invisible"),
        ("\u3164\u3164\u3164", null, "not only blank or invisible"),
        ("\u2800\u2800\u2800\u2800", null, "not only blank or invisible"),
        ("\u115F\u1160\u115F\u1160", null, "not only blank or invisible"),
        ("\u0301\u0301\u0301", null, "not only blank or invisible"),
        ("Jo", null, "at least 3 characters; this one has 2"),
        ("é\u200Bé", null, "at least 3"),
        ("\u3164Jo\u3164", null, "at least 3"),
        // Counted in grapheme clusters, as they are drawn: two Chinese characters are two.
        ("王芳", null, "at least 3"),
        (new string('x', 25), null, "at most 24 characters; this one has 25"),
        (Repeat("🎲", 25), null, "at most 24"),
        // NFC first: the first accent joins the n.
        ("Ann" + new string('\u0301', 200), null, "\"ń\" carries 199"),
        ("Zalgo" + "\u0334\u0335\u0336", null, "\"o\" carries 3"),
        ("กขค" + new string('\u0E49', 300), null, "\"ค\" carries 300"),
        ("ក" + new string('\u17B6', 5) + "ខគ", null, "carries 5"),
        (new string('\uFDFA', 24), null, "U+FDFA"),
        ("Bob\uFDFD", null, "U+FDFD"),
        // Look-alikes: Cyrillic а and е, a Greek capital alpha, among Latin letters.
        ("\u0430lice", null, "\"аlice\" mixes Cyrillic and Latin"),
        ("p\u0430yp\u0430l", null, "mixes Latin and Cyrillic"),
        ("\u0391lpha", null, "mixes Greek and Latin"),
        ("Ann Bob \u0430lice", null, "\"аlice\" mixes"),
        ("Ｍ\u0435ｇ", null, "mixes Latin and Cyrillic"),
    };

    /// <summary>
    /// Sends each name of the table and checks the answer. The numbers in the refusals follow from
    /// cleaning first and counting after: "Ann" with 200 accents is put in NFC, one accent merges
    /// into "ń" and 199 are left to complain of. Twenty-four dice pass although they are 48 chars,
    /// because clusters are counted.
    /// </summary>
    protected async Task Names_are_cleaned_put_in_NFC_and_refused_with_the_rule_they_break()
    {
        // The whole table is registered from one address within moments, so the hourly limit is
        // raised out of the way.
        await using var server = await Start("RegistrationsPerHourPerAddress=1000");
        // Failures are gathered and reported together, so one run shows every name a changed rule
        // affects.
        var failures = new List<string>();
        foreach (var (given, shown, refusal) in Names)
        {
            // An entry starting with a brace is sent as the raw request body, not as a name; that
            // is how the table can send a null name. A name that itself begins with a brace
            // therefore cannot be tested through this table.
            var answer = given.StartsWith('{')
                ? await server.Client.PostAsync("/v1/players", new StringContent(given, System.Text.Encoding.UTF8, "application/json"))
                : await server.Client.PostAsJsonAsync("/v1/players", new RegisterRequest(given), OnlineJson.Default.RegisterRequest);
            string what = Escaped(given);
            // An entry with a shown name must be created under exactly that name. One without must
            // get a 400 whose error starts with "name refused: " and contains the entry's words,
            // so the wording may grow around them.
            if (shown != null)
            {
                if (answer.StatusCode != HttpStatusCode.Created)
                    failures.Add($"{what}: {answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                else if ((await answer.Content.ReadFromJsonAsync(OnlineJson.Default.RegisterResponse))!.Name is var name && name != shown)
                    failures.Add($"{what}: shown as {Escaped(name)}, not {Escaped(shown)}");
            }
            else if (answer.StatusCode != HttpStatusCode.BadRequest)
            {
                failures.Add($"{what}: {answer.StatusCode}, not refused");
            }
            else if ((await answer.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error is var error
                && !(error.StartsWith("name refused: ", StringComparison.Ordinal) && error.Contains(refusal!, StringComparison.Ordinal)))
            {
                failures.Add($"{what}: \"{error}\" does not say \"{refusal}\"");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The first to register keeps the bare name; later ones that read the same are accepted, but
    /// shown with " #" and the first four characters of their player id. With an id starting
    /// "k3f9", "alice" would be shown as "alice #k3f9".
    /// </summary>
    protected async Task A_name_that_reads_like_another_player_s_is_shown_with_the_start_of_the_player_id()
    {
        // Nine players register here (1 + 5 + 3), so the registration limit this start leaves in
        // force has to allow that many.
        await using var server = await Start();
        var first = await server.Register("Alice");
        Assert.Equal("Alice", first.Name);
        var board = new List<RegisterResponse> { first };
        // Case, width, letter style and invisible characters do not make another name.
        foreach (var (same, cleaned) in new[] { ("alice", "alice"), ("ＡＬＩＣＥ", "ＡＬＩＣＥ"), ("𝐀𝐥𝐢𝐜𝐞", "𝐀𝐥𝐢𝐜𝐞"), ("Ali\u200Bce", "Alice"), (" ALICE ", "ALICE") })
        {
            var later = await server.Register(same);
            Assert.Equal(cleaned + " #" + later.PlayerId[..4], later.Name);
            board.Add(later);
        }
        // An accent, a digit or a space does make another name, so these get no suffix.
        foreach (var other in new[] { "Alicé", "Alice2", "Ali ce" })
            Assert.Equal(other, (await server.Register(other)).Name);

        // A player appears on the board only with a score, so each of the six look-alikes takes a
        // ticket and plays a game.
        foreach (var p in board)
            Assert.Equal(HttpStatusCode.OK, (await server.Submit(p.Token, TicketedGames.Play(await server.Ticket(p.Token, "CLASSIC")))).StatusCode);
        // Asking for 20 leaves room for all six. Upper-casing removes the difference in case, so
        // "Alice" and "alice" would count as one if the suffix were missing.
        var shown = (await server.Board("CLASSIC", top: 20)).Top.Select(e => e.Name.ToUpperInvariant()).ToList();
        Assert.Equal(board.Count, shown.Distinct().Count());
    }
}

public sealed class SqlitePlayerNamesTests : PlayerNamesContract
{
    /// <summary>
    /// No Redis process and no fixed clock: the server runs on SQLite in real time.
    /// </summary>
    protected override Task<ScoreServer> Start(params string[] settings) => ScoreServer.Start(null, null, settings);

    [Fact] public Task Names() => Names_are_cleaned_put_in_NFC_and_refused_with_the_rule_they_break();
    [Fact] public Task Look_alikes_of_a_name_get_a_suffix() => A_name_that_reads_like_another_player_s_is_shown_with_the_start_of_the_player_id();

    /// <summary>
    /// Two old players share a name here, one of them in different case, so claiming the old names
    /// must not fail on the clash. Whichever of the two holds the claim, a newcomer must get the
    /// suffix.
    /// </summary>
    [Fact]
    public async Task The_players_of_a_file_from_before_names_were_claimed_keep_their_names_from_newcomers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, "scores.db");
        try
        {
            // The players table as an earlier server left it, two players of one name among them.
            using (var old = new SqliteConnection($"Data Source={db};Pooling=False"))
            {
                old.Open();
                using var command = old.CreateCommand();
                // Only the players table, with no claims of names. The later "ann" is inserted
                // before the earlier "Ann", so row order and age disagree.
                command.CommandText = """
                    CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash BLOB NOT NULL, created TEXT NOT NULL);
                    INSERT INTO players VALUES ('old2', 'ann', x'00', '2026-01-02T00:00:00Z'), ('old1', 'Ann', x'00', '2026-01-01T00:00:00Z'),
                        ('old3', 'Bob', x'00', '2026-01-03T00:00:00Z');
                    """;
                command.ExecuteNonQuery();
            }
            // Points the server at the prepared file. It is declared inside the try, so it is
            // disposed before the finally block deletes the folder.
            await using var server = await ScoreServer.Start(null, null, "SqlitePath=" + db);
            var ann = await server.Register("ANN");
            Assert.Equal("ANN #" + ann.PlayerId[..4], ann.Name);
            var bob = await server.Register("bob");
            Assert.Equal("bob #" + bob.PlayerId[..4], bob.Name);
            // The counter-check: a name nobody holds gets no suffix, so the ones above come from
            // the clash and not from the old file.
            Assert.Equal("Cat", (await server.Register("Cat")).Name);
        }
        finally
        {
            // Empties the pools first, since a connection still holding the file would block the
            // delete on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// The tests of this class share one Redis process; a test that prepares its own data must
/// therefore use its own key prefix.
/// </summary>
public sealed class RedisPlayerNamesTests : PlayerNamesContract, IClassFixture<RedisProcess>
{
    private readonly RedisProcess redis;

    public RedisPlayerNamesTests(RedisProcess redis) => this.redis = redis;

    protected override Task<ScoreServer> Start(params string[] settings) => ScoreServer.Start(redis, null, settings);

    [RedisFact] public Task Names() => Names_are_cleaned_put_in_NFC_and_refused_with_the_rule_they_break();
    [RedisFact] public Task Look_alikes_of_a_name_get_a_suffix() => A_name_that_reads_like_another_player_s_is_shown_with_the_start_of_the_player_id();

    [RedisFact]
    public async Task The_players_an_earlier_server_wrote_keep_their_names_from_newcomers()
    {
        string prefix = "old" + Guid.NewGuid().ToString("N") + ":";
        // Writes the players over a plain connection, bypassing the server, and closes it before
        // the server starts.
        await using (var raw = await ConnectionMultiplexer.ConnectAsync(redis.Configuration))
        {
            var db = raw.GetDatabase();
            // Only the player hashes are written, with name and token; no claim on either name
            // exists until a server has started on this prefix.
            foreach (var (id, name) in new[] { ("old1", "Ann"), ("old2", "Bob") })
                await db.HashSetAsync(prefix + "player:" + id, new HashEntry[] { new("name", name), new("token", new byte[32]) });
        }
        await using var server = await Start("RedisPrefix=" + prefix);
        var ann = await server.Register("ann");
        Assert.Equal("ann #" + ann.PlayerId[..4], ann.Name);
        Assert.Equal("Cat", (await server.Register("Cat")).Name);
        // A second start finds the claims made.
        await using var again = await Start("RedisPrefix=" + prefix);
        // Bob's name was not tried on the first server, so this shows his claim surviving a second
        // start on the same prefix, made while the first server is still running.
        var bob = await again.Register("BOB");
        Assert.Equal("BOB #" + bob.PlayerId[..4], bob.Name);
    }
}
