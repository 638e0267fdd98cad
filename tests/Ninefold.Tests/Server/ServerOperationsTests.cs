/*
 * Checks a running server from the operator's side: the metrics it exposes, its behaviour when the
 * database file disappears, where the daily key is kept, and the removal of an account. The
 * metrics case reads the counters, makes one accepted and one refused submission, and polls until
 * the numbers have moved. The other cases each start their own server, and some tamper with its
 * folder or restart it in the same one. Folders a test creates itself are deleted in a finally
 * block, after the SQLite pools are cleared so that no file is still held open.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Ninefold.Contracts;
using Ninefold.Server;
using Ninefold.Services.Online;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>
/// The counters of a running server. A meter's listener hears every meter of its name in the
/// process, so these run alone, with no other server counting beside them.
/// </summary>
[CollectionDefinition(nameof(ServerMetricsTests), DisableParallelization = true)]
[Collection(nameof(ServerMetricsTests))]
public sealed class ServerMetricsTests
{
    /// <summary>
    /// Reads the Prometheus text format into a map from series, meaning the name with its labels,
    /// to value. Blank lines and those starting with # carry no sample and are skipped.
    /// </summary>
    private static async Task<Dictionary<string, double>> Scrape(HttpClient http, string address)
    {
        var text = await http.GetStringAsync(address);
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            // The split is at the last space because label values may contain spaces themselves:
            // a{b="c d"} 3 becomes the key a{b="c d"} with the value 3. This relies on no
            // timestamp following the value.
            int space = line.LastIndexOf(' ');
            values[line[..space]] = double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return values;
    }

    /// <summary>
    /// Adds up the series of one metric that carry all the given labels. The name has to match
    /// whole or be followed by a brace, so a longer name with the same beginning is left out. When
    /// nothing matches the sum is 0, which lets a counter that was never touched be compared too.
    /// </summary>
    private static double Sum(Dictionary<string, double> values, string name, params string[] labels) => values
        .Where(v => (v.Key == name || v.Key.StartsWith(name + "{", StringComparison.Ordinal)) && labels.All(l => v.Key.Contains(l, StringComparison.Ordinal)))
        .Sum(v => v.Value);

    // The exporter keeps a scrape for a moment; the counters are read until they have moved.
    private static async Task<Dictionary<string, double>> ScrapeUntil(HttpClient http, string address, Func<Dictionary<string, double>, bool> moved)
    {
        // At the deadline the last values are returned instead of an exception, so the caller's
        // own asserts show which number was off.
        var until = DateTime.UtcNow + Poll.SafetyNet;
        while (true)
        {
            var values = await Scrape(http, address);
            if (moved(values) || DateTime.UtcNow > until)
                return values;
            Poll.Pause(50);
        }
    }

    [Fact]
    public async Task The_metrics_count_requests_by_route_and_status_submissions_by_verdict_and_replay_time()
    {
        await using var server = await ScoreServer.Start();
        var player = await server.Register("metered player");
        var ticket = await server.Ticket(player.Token, "CLASSIC");
        // Taken after the registration and the ticket, so only the two submissions lie between the
        // two readings.
        var before = await Scrape(server.Client, "/metrics");
        var game = TicketedGames.Play(ticket);
        await server.Accepted(player.Token, game);
        // The same game again meets a ticket that is already used, which gives the refused verdict
        // and the 422 counted below.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.Submit(player.Token, game)).StatusCode);

        const string accepted = "verdict=\"accepted\"";
        // The refused submission is the later of the two, so once it shows up in a scrape the
        // accepted one is in there as well.
        var after = await ScrapeUntil(server.Client, "/metrics", v => Sum(v, "ninefold_submissions_total", "verdict=\"refused\"") >= 1);
        Assert.Equal(Sum(before, "ninefold_submissions_total", accepted) + 1, Sum(after, "ninefold_submissions_total", accepted));
        Assert.Equal(1, Sum(after, "ninefold_submissions_total", "verdict=\"refused\""));
        // Two submissions but a single replay: the one with the used ticket was turned away
        // without being replayed.
        Assert.Equal(1, Sum(after, "ninefold_replay_duration_seconds_count"));
        Assert.True(Sum(after, "ninefold_replay_duration_seconds_sum") > 0);
        Assert.Contains(after.Keys, k => k.StartsWith("ninefold_replay_queue", StringComparison.Ordinal));
        // The closing quote belongs to the match, so routes that merely begin with /v1/games are
        // not counted.
        string route = "http_route=\"/v1/games\"";
        Assert.Equal(1, Sum(after, "http_server_request_duration_seconds_count", route, "http_response_status_code=\"200\""));
        Assert.Equal(1, Sum(after, "http_server_request_duration_seconds_count", route, "http_response_status_code=\"422\""));
        Assert.Equal(0, Sum(after, "ninefold_storage_errors_total"));
    }
}

/// <summary>What an operator relies on in a running server: its metrics' address, its data not vanishing, the daily key, a player leaving.</summary>
public sealed class ServerOperationsTests
{
    [Fact]
    public async Task The_metrics_on_an_address_of_their_own_answer_there_only()
    {
        // The port has to be known before the server starts because the metrics address is part of
        // its settings.
        int port = ServerProcess.FreePort();
        string metrics = $"http://127.0.0.1:{port}";
        await using var server = await ScoreServer.Start(settings: "MetricsUrl=" + metrics);
        Assert.NotEqual(port, server.Address.Port);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        // server.Client speaks to the main address, so the metrics address gets a client of its
        // own. The checks go both ways: neither address serves what belongs to the other.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(metrics + "/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(metrics + "/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(metrics + "/v1/boards/CLASSIC")).StatusCode);
    }

    /// <summary>
    /// On Unix a process can go on writing to a file whose name is gone, so without a check such
    /// writes would appear to succeed and be lost. One case leaves nothing at the path, the other a
    /// valid SQLite database that lacks the server's tables.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public async Task A_database_file_deleted_or_replaced_under_the_server_makes_it_unhealthy_and_refuse_writes(string how)
    {
        await using var server = await ScoreServer.Start();
        // The player and the ticket are obtained while the database is intact, so the refusals
        // later are not due to bad credentials.
        var player = await server.Register("early player");
        var ticket = await server.Ticket(player.Token, "SUDOKU");
        string db = Path.Combine(server.Folder, "scores.db");
        if (how == "deleted")
        {
            // The write-ahead log and the shared-memory file belong to the database and are
            // deleted along with it.
            foreach (var f in new[] { db, db + "-wal", db + "-shm" })
                File.Delete(f);
        }
        else
        {
            string other = Path.Combine(server.Folder, "other.db");
            // Without pooling, disposing the connection really closes the file, so it can be moved
            // afterwards.
            using (var c = new SqliteConnection($"Data Source={other};Pooling=False"))
            {
                c.Open();
                using var command = c.CreateCommand();
                command.CommandText = "CREATE TABLE t (x)";
                command.ExecuteNonQuery();
            }
            File.Move(other, db, overwrite: true);
        }

        var health = await server.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal("Unhealthy", await health.Content.ReadAsStringAsync());
        // Every write is refused, with nothing to make the player think it counted.
        var register = await server.Client.PostAsync("/v1/players",
            new StringContent("{\"name\":\"late player\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Submit(player.Token, TicketedGames.Play(ticket))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.AskTicket(player.Token, new TicketRequest("CLASSIC"))).StatusCode);
        var remove = new HttpRequestMessage(HttpMethod.Delete, "/v1/players/me");
        remove.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.SendAsync(remove)).StatusCode);
        var metrics = await server.Client.GetStringAsync("/metrics");
        // Registration, submission, ticket and removal make at least four errors. The pattern
        // allows for more, so it does not depend on whether the health check adds to the counter.
        Assert.Matches(new Regex("ninefold_storage_errors_total\\{[^}]*kind=\"file-gone\"[^}]*\\} [4-9]"), metrics);
    }

    [Fact]
    public async Task The_daily_key_lives_in_an_owner_only_file_and_outlives_a_lost_database()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ninefold-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            long seed;
            await using (var first = await ScoreServer.InFolder(folder, "DailySecret="))
                seed = Seed(first);
            string key = Path.Combine(folder, "daily.key");
            // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
            // elsewhere only.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            // Pooled connections may still hold the file after the server is disposed, and Windows
            // refuses to delete an open file.
            SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(folder, "scores.db*"))
                File.Delete(f);
            // The second server finds the folder without a database, so an equal seed can only
            // stem from the key file that was left there.
            await using var second = await ScoreServer.InFolder(folder, "DailySecret=");
            Assert.Equal(seed, Seed(second));
        }
        finally
        {
            // The second server is already disposed here, because its scope ends with the try
            // block.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_daily_secret_an_earlier_server_kept_in_the_database_moves_to_the_key_file_and_the_seeds_stay()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ninefold-key-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A known secret of the bytes 1 to 32 lets the test compute the expected seed itself,
            // independently of the server.
            var secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
            string db = Path.Combine(folder, "scores.db");
            // Prepares a database in the earlier layout, with the secret as a row, before any
            // server opens it.
            MigrationTests.SchemaOne(db, c => MigrationTests.Run(c, "INSERT INTO secrets (name, value) VALUES ('daily', $v)", ("$v", secret)));
            await using (var server = await ScoreServer.InFolder(folder, "DailySecret="))
                Assert.Equal(new DailyDeal(secret).SeedOf(DateOnly.FromDateTime(DateTime.UtcNow)), Seed(server));
            // The key file holds the secret as Base64 text. Trim makes the comparison indifferent
            // to a trailing line break.
            Assert.Equal(Convert.ToBase64String(secret), File.ReadAllText(Path.Combine(folder, "daily.key")).Trim());
            SqliteConnection.ClearAllPools();
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            // The row has to be gone, so the secret was moved and not just copied. The expected
            // value is a long because SQLite returns counts as 64-bit integers and the comparison
            // is by type as well.
            Assert.Equal(0L, MigrationTests.Scalar(c, "SELECT COUNT(*) FROM secrets WHERE name = 'daily'"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes both the deal and the date from the server's own services, so the seed is the one this
    /// server uses for its current day.
    /// </summary>
    private static long Seed(ScoreServer server) =>
        server.App.Services.GetRequiredService<DailyDeal>().SeedOf(server.App.Services.GetRequiredService<ServerClock>().Today);

    [Fact]
    public async Task A_player_removes_their_own_account_and_everything_of_theirs()
    {
        await using var server = await ScoreServer.Start();
        var leaving = await server.Register("leaving player");
        var staying = await server.Register("staying player");
        foreach (var p in new[] { leaving, staying })
            await server.Accepted(p.Token, TicketedGames.Play(await server.Ticket(p.Token, "CLASSIC")));
        // Leaves the departing player with an unused ticket, so the removal also has to cope with
        // a player who has one open.
        _ = await server.Ticket(leaving.Token, "SUDOKU");
        // The game's id has to be read now, since the board no longer lists the player after the
        // removal.
        var keptGame = await server.Client.GetFromJsonAsync($"/v1/boards/CLASSIC/players/{leaving.PlayerId}/game", GameJson.Default.BoardGameResponse);

        // Builds a new message each time because an HttpRequestMessage can be sent only once.
        static HttpRequestMessage Remove(string? token)
        {
            var request = new HttpRequestMessage(HttpMethod.Delete, "/v1/players/me");
            if (token != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }
        // Neither a missing nor a wrong token may remove anything. That the account is still there
        // shows in the successful removal that follows.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client.SendAsync(Remove(null))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client.SendAsync(Remove(leaving.PlayerId + ".AAAA"))).StatusCode);
        // As the game asks for it.
        var game = new ScoreServerClient(server.Client, server.Address);
        Assert.Equal(CallOutcome.Ok, await game.RemoveAccount(leaving.Token, CancellationToken.None));

        // The token stops working with the account, so a repeated removal is reported as
        // unauthorized and not as a second success.
        Assert.Equal(CallOutcome.Unauthorized, await game.RemoveAccount(leaving.Token, CancellationToken.None));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client.SendAsync(Remove(leaving.Token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.AskTicket(leaving.Token, new TicketRequest("CLASSIC"))).StatusCode);
        // Both players had a game on this board, so a count of one with the staying player on top
        // shows that only the other's entry went.
        var board = await server.Board("CLASSIC");
        Assert.Equal(1, board.Players);
        Assert.Equal(staying.PlayerId, Assert.Single(board.Top).PlayerId);
        // Their kept game, watchable on the web until now, goes with them.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/games/{keptGame!.Game}")).StatusCode);
        // The name is free again.
        Assert.Equal("leaving player", (await server.Register("leaving player")).Name);
    }
}
