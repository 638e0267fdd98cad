/*
 * Drives a running score server over HTTP to pin down when it turns requests away: rate limits per
 * player and per address, a full replay queue and a body that is too large. The abstract contract
 * holds the cases common to both storages, and the SQLite and Redis classes supply Start and
 * expose those cases under their own test attribute. Where exact header text, body size or
 * cancellation matters, requests go through Raw. Most cases follow one order: register a player,
 * fetch a ticket, play a game on it, submit it. Since a ticket counts once, a submission that is
 * meant to succeed needs a ticket that has not been used.
 */
using System.Net;
using System.Net.Http.Json;
using Ninefold.Contracts;
using Ninefold.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>Requests written by hand: the Authorization header as given, a forwarded address, a body without a declared length.</summary>
internal static class Raw
{
    public static string Json(GameRecord record) => System.Text.Json.JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord);

    /// <summary>
    /// Sends the header text exactly as given, or no header at all when authorization is null. The
    /// task is returned without waiting, so a caller can hold a request open and cancel it through
    /// the token.
    /// </summary>
    public static Task<HttpResponseMessage> Submit(ScoreServer server, string? authorization, string body, bool chunked = false,
        CancellationToken cancel = default)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // ByteArrayContent knows its length and declares it. Unsized does not, so the same bytes
        // travel chunked.
        HttpContent content = chunked ? new Unsized(bytes) : new ByteArrayContent(bytes);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = content };
        // Skipping validation keeps odd casing and extra blanks as written. The call reports
        // failure by returning false, hence the assert.
        if (authorization != null)
            Assert.True(request.Headers.TryAddWithoutValidation("Authorization", authorization));
        return server.Client.SendAsync(request, cancel);
    }

    public static Task<HttpResponseMessage> Get(ScoreServer server, string path, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (forwardedFor != null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        return server.Client.SendAsync(request);
    }

    /// <summary>Seconds of the Retry-After header, which every refusal for now carries.</summary>
    public static int RetryAfter(HttpResponseMessage answer) =>
        (int)(answer.Headers.RetryAfter?.Delta ?? throw new Xunit.Sdk.XunitException($"HTTP {(int)answer.StatusCode} without Retry-After")).TotalSeconds;

    /// <summary>A record's JSON with blanks after it, to exactly <paramref name="size"/> bytes.</summary>
    public static string Padded(GameRecord record, int size)
    {
        // Whitespace after a JSON value is legal, so the padded text still parses as the same
        // record. Length counts characters, which equals the byte count as long as the JSON is
        // pure ASCII.
        string json = Json(record);
        Assert.True(json.Length <= size);
        return json + new string(' ', size - json.Length);
    }

    // Sent chunked: the server learns the size only by reading.
    private sealed class Unsized(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so no Content-Length is
        /// sent. The zero only satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/// <summary>The rate limits on either storage; each engine's class runs every case.</summary>
public abstract class ServerLimitsContract
{
    /// <summary>
    /// Starts a server on the storage of the derived class. Settings are "Name=value" strings, and
    /// now replaces the server's clock when a case has to move time.
    /// </summary>
    protected abstract Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings);

    protected async Task Every_way_of_writing_the_bearer_header_counts_against_the_one_allowance_of_its_player()
    {
        // With three submissions a minute, the fourth of the four header spellings below has to be
        // the one refused.
        await using var server = await Start(null, "SubmitsPerMinutePerPlayer=3");
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        // A game of its own ticket for each: a ticket counts once.
        var bodies = new List<string>();
        for (int i = 0; i < 4; i++)
            bodies.Add(Raw.Json(TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: i + 1)));
        var codes = new List<HttpStatusCode>();
        // The spellings differ in the case of the scheme and in blanks around the token. A limiter
        // keyed on the raw header text would give each its own count, and all four would pass.
        var headers = new[] { "Bearer " + ann.Token, "bearer " + ann.Token, "BEARER " + ann.Token, "Bearer    " + ann.Token + "  " };
        for (int i = 0; i < headers.Length; i++)
            codes.Add((await Raw.Submit(server, headers[i], bodies[i])).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);

        string body = bodies[3];
        // This game was refused a moment ago, so its ticket is still unused and the 429 can only
        // come from the limit, under yet another spelling.
        var refused = await Raw.Submit(server, "bEaReR " + ann.Token, body);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The wait is what remains of a one-minute window, so it lies between 1 and 60 seconds.
        Assert.InRange(Raw.RetryAfter(refused), 1, 60);
        Assert.NotEmpty((await refused.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        // Another player has an allowance of their own, and a wrong token is no player's.
        Assert.Equal(HttpStatusCode.OK, (await Raw.Submit(server, "bearer " + bob.Token, Raw.Json(TicketedGames.Play(await server.Ticket(bob.Token, "CLASSIC"))))).StatusCode);
        // Ann's id with a wrong secret gets 401 although her allowance is used up, so the answer
        // depends on the whole token and not just on the id in it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Raw.Submit(server, "Bearer " + ann.PlayerId + ".AAAA", body)).StatusCode);
    }

    protected async Task Addresses_count_as_the_proxy_forwards_them_an_IPv6_host_by_its_64_and_registrations_by_the_hour()
    {
        await using var server = await Start(null, "TrustedProxies:0=127.0.0.1", "RequestsPerMinutePerAddress=2", "RegistrationsPerHourPerAddress=2");
        var cases = new (string From, HttpStatusCode Expected)[]
        {
            ("2001:db8:1:2::1", HttpStatusCode.OK),
            ("2001:db8:1:2:ffff:ffff:ffff:9", HttpStatusCode.OK),
            // The same /64: its third request.
            ("2001:db8:1:2::77", HttpStatusCode.TooManyRequests),
            ("2001:db8:1:3::1", HttpStatusCode.OK),
            ("203.0.113.7", HttpStatusCode.OK),
            ("::ffff:203.0.113.7", HttpStatusCode.OK),
            ("203.0.113.7", HttpStatusCode.TooManyRequests),
            ("203.0.113.8", HttpStatusCode.OK),
        };
        foreach (var (from, expected) in cases)
        {
            var answer = await Raw.Get(server, "/v1/daily", from);
            Assert.True(answer.StatusCode == expected, $"from {from}: {answer.StatusCode}");
        }
        // Health is never counted.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await Raw.Get(server, "/health", "203.0.113.7")).StatusCode);

        // The proxy's own address (no forwarded one) registers twice an hour; the third is refused
        // with the hour's wait, and its minute's requests are not used up by it.
        await using var other = await Start(null, "RegistrationsPerHourPerAddress=2");
        await other.Register("Ann");
        await other.Register("Bob");
        // Register hands back a parsed player, so the call expected to fail is posted directly to
        // get at its status and headers.
        var third = await other.Client.PostAsJsonAsync("/v1/players", new RegisterRequest("Cat"), OnlineJson.Default.RegisterRequest);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // The range holds only if the hour starts with the first registration and not on the clock
        // hour. It leaves 600 seconds for the test to get this far.
        Assert.InRange(Raw.RetryAfter(third), 3000, 3600);
        Assert.Equal(HttpStatusCode.OK, (await other.Client.GetAsync("/v1/daily")).StatusCode);
    }
}

public sealed class SqliteServerLimitsTests : ServerLimitsContract
{
    /// <summary>
    /// The null first argument stands where the Redis class passes its process.
    /// </summary>
    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(null, now, settings);

    [Fact] public Task Header_variants_share_a_limit() => Every_way_of_writing_the_bearer_header_counts_against_the_one_allowance_of_its_player();
    [Fact] public Task Addresses_and_registrations() => Addresses_count_as_the_proxy_forwards_them_an_IPv6_host_by_its_64_and_registrations_by_the_hour();

    [Fact]
    public async Task A_minute_s_allowance_comes_back_when_its_minute_is_over_and_the_refusal_says_how_long_that_is()
    {
        var start = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var now = start;
        // The lambda reads the variable on each call, so assigning now later moves the server's
        // clock without any real waiting.
        await using var server = await ScoreServer.Start(null, () => now, "SubmitsPerMinutePerPlayer=2");
        var ann = await server.Register("Ann");
        var bodies = new List<string>();
        for (int i = 0; i < 3; i++)
            bodies.Add(Raw.Json(TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: i + 1)));
        Assert.Equal(HttpStatusCode.OK, (await Raw.Submit(server, "Bearer " + ann.Token, bodies[0])).StatusCode);
        now = start.AddSeconds(10);
        Assert.Equal(HttpStatusCode.OK, (await Raw.Submit(server, "Bearer " + ann.Token, bodies[1])).StatusCode);
        // The window runs from second 0 to second 60, so at second 45 the wait is 15. Had the hit
        // at second 10 extended it to 70, the wait would be 25.
        now = start.AddSeconds(45);
        var refused = await Raw.Submit(server, "Bearer " + ann.Token, bodies[2]);
        Assert.Equal((HttpStatusCode.TooManyRequests, 15), (refused.StatusCode, Raw.RetryAfter(refused)));
        // Exactly 60 seconds already counts as over. The game refused before is accepted now, so
        // the refusal did not use up its ticket.
        now = start.AddSeconds(60);
        Assert.Equal(HttpStatusCode.OK, (await Raw.Submit(server, "Bearer " + ann.Token, bodies[2])).StatusCode);
    }

    [Fact]
    public async Task Windows_that_ended_are_swept_so_a_flood_of_addresses_does_not_stay_in_memory()
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        // The counter is used without a server here. HitAsync gives null while a hit is within the
        // limit and a value once it is exceeded.
        var counter = new MemoryWindowCounter(() => now);
        for (int i = 0; i < 10_000; i++)
            Assert.Null(await counter.HitAsync("address:" + i, 5, TimeSpan.FromMinutes(1), CancellationToken.None));
        Assert.Equal(10_000, counter.Windows);
        // Two minutes puts the one-minute windows above well past their end. Of the hits that
        // follow, those numbered 0 to 4 are allowed and the rest refused, and their window of an
        // hour is still open when the count is taken.
        now = now.AddMinutes(2);
        // The sweep comes with the hits; the one key hit since is all that is left.
        for (int i = 0; i < 5_000; i++)
            Assert.Equal(i >= 5, await counter.HitAsync("address:again", 5, TimeSpan.FromHours(1), CancellationToken.None) != null);
        Assert.Equal(1, counter.Windows);
    }

    [Fact]
    public async Task A_full_replay_queue_answers_503_with_Retry_After_at_once_and_takes_submissions_again_once_it_empties()
    {
        // One job and a queue of two make three places in all.
        await using var server = await ScoreServer.Start(null, null, "ReplayJobs=1", "ReplayQueue=2");
        var pool = server.Replays;
        // Continuations run asynchronously so that SetResult does not run the held replays inline
        // on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Every replay stops here until release completes. Passing cancel on lets a held replay
        // end early when its request is abandoned. The hook has to be set before the first
        // submission.
        pool.Hold = cancel => release.Task.WaitAsync(cancel);
        var players = new List<RegisterResponse>();
        foreach (var name in new[] { "Ann", "Bob", "Cat", "Dan", "Eve" })
            players.Add(await server.Register(name));
        // Each player's game of a ticket of their own, sent again after a refusal: a refused submission leaves its ticket unused.
        var games = new List<GameRecord>();
        foreach (var p in players)
            games.Add(TicketedGames.Play(await server.Ticket(p.Token, "CLASSIC")));

        // One replays (held), two wait: every place is taken.
        var taken = players.Take(2).Select((p, i) => server.Submit(p.Token, games[i])).ToList();
        // ToList has already sent both requests, but they reach the pool in their own time.
        // Without this wait the third could overtake them and be the one that replays.
        Until(() => pool.Taken == 2 && pool.Running == 1, "two places taken, one replaying");
        using var giveUp = new CancellationTokenSource();
        var gaveUp = Raw.Submit(server, "Bearer " + players[2].Token, Raw.Json(games[2]), cancel: giveUp.Token);
        // The third has to hold its place before the fourth is sent, or the fourth could slip in
        // and not be refused.
        Until(() => pool.Taken == 3, "the third place taken");
        // This is awaited while the first replay is still held, so an answer arriving at all shows
        // that the refusal does not wait for the queue.
        var refused = await server.Submit(players[3].Token, games[3]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.InRange(Raw.RetryAfter(refused), 1, 60);
        Assert.NotEmpty((await refused.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        // Nothing else waits for the replays.
        Assert.Equal(0, (await server.Board("CLASSIC")).Players);

        // A waiting submission whose player gives up leaves its place to the next.
        giveUp.Cancel();
        // HttpClient throws TaskCanceledException, a derived type, so the check has to accept
        // subclasses.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gaveUp);
        // The server learns of the dropped request some time after the client gives up, so the
        // free place is polled for.
        Until(() => pool.Taken == 2, "the given-up place free again");
        taken.Add(server.Submit(players[4].Token, games[4]));
        Until(() => pool.Taken == 3, "the place given to the next");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Submit(players[2].Token, games[2])).StatusCode);

        // The task stays completed, so the replays of later submissions pass the hook without
        // stopping.
        release.SetResult();
        foreach (var answer in await Task.WhenAll(taken))
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, pool.Taken);
        // The player who gave up and the one who was refused send the same games again. Their
        // tickets still count, which brings the three accepted players to five.
        foreach (int late in new[] { 2, 3 })
            Assert.Equal(HttpStatusCode.OK, (await server.Submit(players[late].Token, games[late])).StatusCode);
        Assert.Equal(5, (await server.Board("CLASSIC")).Players);
    }

    [Fact]
    public async Task A_record_of_64_KiB_is_replayed_and_one_byte_more_is_refused_with_413_declared_or_not()
    {
        await using var server = await ScoreServer.Start();
        var ann = await server.Register("Ann");
        foreach (bool chunked in new[] { false, true })
        {
            // Each round needs a fresh ticket because the accepted submission of the round before
            // has used up its own.
            var record = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: chunked ? 2 : 1);
            var whole = await Raw.Submit(server, "Bearer " + ann.Token, Raw.Padded(record, 64 * 1024), chunked);
            Assert.True(whole.StatusCode == HttpStatusCode.OK, $"chunked {chunked}: {whole.StatusCode} {await whole.Content.ReadAsStringAsync()}");
            // The record's ticket is spent by now, yet the answer is 413, so the size is judged
            // before the ticket.
            var over = await Raw.Submit(server, "Bearer " + ann.Token, Raw.Padded(record, 64 * 1024 + 1), chunked);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
            Assert.Contains("65536", (await over.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        }
    }

    /// <summary>
    /// Polls until the condition holds and throws with the given description once the safety net
    /// has passed. The condition is tested before the deadline, so one that already holds cannot
    /// time out.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Poll.SafetyNet;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
            Poll.Pause(5);
        }
    }
}

/// <summary>
/// The class fixture gives the tests of this class one Redis process between them, so counts are
/// kept apart by key prefix and not by a fresh store.
/// </summary>
public sealed class RedisServerLimitsTests : ServerLimitsContract, IClassFixture<RedisProcess>
{
    private readonly RedisProcess redis;

    public RedisServerLimitsTests(RedisProcess redis) => this.redis = redis;

    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(redis, now, settings);

    [RedisFact] public Task Header_variants_share_a_limit() => Every_way_of_writing_the_bearer_header_counts_against_the_one_allowance_of_its_player();
    [RedisFact] public Task Addresses_and_registrations() => Addresses_count_as_the_proxy_forwards_them_an_IPv6_host_by_its_64_and_registrations_by_the_hour();

    [RedisFact]
    public async Task Two_instances_on_one_Redis_count_one_allowance_of_each_kind_together()
    {
        // Both instances get the same prefix, which is what makes them count together. The GUID
        // keeps counts from other tests on the same Redis out of the sums below.
        string shared = "RedisPrefix=shared" + Guid.NewGuid().ToString("N") + ":";
        // The limit of 16 requests is the 13 calls made before the final loop plus three more that
        // should pass.
        var settings = new[] { shared, "SubmitsPerMinutePerPlayer=3", "RegistrationsPerHourPerAddress=3", "RequestsPerMinutePerAddress=16" };
        await using var a = await Start(null, settings);
        await using var b = await Start(null, settings);

        var ann = await a.Register("Ann");
        var bob = await b.Register("Bob");
        await a.Register("Cat");
        var fourth = await b.Client.PostAsJsonAsync("/v1/players", new RegisterRequest("Dan"), OnlineJson.Default.RegisterRequest);
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);

        // A game of its own ticket for each submission that may count, the tickets from either instance.
        var games = new List<GameRecord>();
        foreach (var server in new[] { a, b, a })
            games.Add(TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: games.Count + 1));
        // The fourth submission repeats the third game. Its ticket is spent, so 429 also shows
        // that the limit answers before the ticket is looked at.
        games.Add(games[^1]);
        var codes = new List<HttpStatusCode>();
        var instances = new[] { a, b, a, b };
        for (int i = 0; i < instances.Length; i++)
            codes.Add((await instances[i].Submit(ann.Token, games[i])).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        // Bob's ticket comes from b and is used on a, so tickets are shared as well, while his
        // allowance is separate from Ann's.
        Assert.Equal(HttpStatusCode.OK, (await a.Submit(bob.Token, TicketedGames.Play(await b.Ticket(bob.Token, "CLASSIC")))).StatusCode);

        // Thirteen requests so far from this address, over both (four registrations, four tickets, five
        // submissions): three more, and the next is refused wherever it goes.
        codes.Clear();
        // These are requests 14 to 18. The 16th is the last to pass, and the two refusals come one
        // from each instance.
        foreach (var server in new[] { b, a, b, a, b })
            codes.Add((await server.Client.GetAsync("/v1/daily")).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);

        // Instances on another prefix count apart.
        await using var elsewhere = await Start(null, "SubmitsPerMinutePerPlayer=3", "RequestsPerMinutePerAddress=12");
        // The address has made 18 requests under the shared prefix, so a common count would refuse
        // this one at a limit of 12.
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.Client.GetAsync("/v1/daily")).StatusCode);
    }
}
