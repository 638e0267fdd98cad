/*
 * Measures the score server under load and prints the figures, or hands over to the burst run when
 * the first argument is "burst". Run does the work, once on sqlite and again on a private Redis
 * process when its binary is installed. Each call starts the server inside this process, registers
 * players, takes a ticket for each game, plays the games offline and then submits the records in
 * parallel. The phases depend on each other through arrays indexed by game or player number: a
 * game must be submitted with the token that took its ticket. Cleanup sits in finally blocks, so a
 * phase that throws still stops the server and removes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ninefold.Contracts;
using Ninefold.Server;
using Ninefold.Sim;

// A bounded load run on loopback: the score server in this process on each storage, players
// registering and taking tickets, the simulator playing a game from each ticket, then the
// submissions from many clients at once. Not a test: it prints figures, and how many honest games
// the server did not take with their exact scores (none, or something is wrong).
//   dotnet run -c Release --project bench/Ninefold.LoadRun -- [submissions] [players] [clients]
//   dotnet run -c Release --project bench/Ninefold.LoadRun -- burst [--records N] [--bytes N] [--server DLL]
if (args.Length > 0 && args[0] == "burst")
{
    await Burst.Run(args[1..]);
    return;
}
int submissions = args.Length > 0 ? int.Parse(args[0]) : 10_000;
int players = args.Length > 1 ? int.Parse(args[1]) : 1_000;
// The same number caps the parallel work of the registration, ticket and submission phases and the
// client's open connections, so a request does not wait for a free connection.
int clients = args.Length > 2 ? int.Parse(args[2]) : 50;
// Anything after the numbers is a setting of the server's (--Ninefold:Metrics=false, --Ninefold:AccessLog=false).
var serverSettings = args.Skip(3).ToArray();

// Three modes times three policies give nine configurations, policy changing fastest: game 4 is
// SUDOKU with Random, and game 9 starts over at CLASSIC with FirstFit.
var configs = new[] { GameMode.CLASSIC, GameMode.SUDOKU, GameMode.SUDOKUPLUS }
    .SelectMany(m => new[] { PolicyKind.FirstFit, PolicyKind.Random, PolicyKind.Greedy }.Select(p => new SimConfig(m, p))).ToArray();

await Run("sqlite", null);
string? redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
if (redisServer == null)
{
    Console.WriteLine("redis: redis-server is not installed; skipped");
}
else
{
    int port = Loopback.FreePort();
    var dir = Directory.CreateTempSubdirectory("ninefold-load-redis");
    var info = new ProcessStartInfo(redisServer) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir.FullName })
        info.ArgumentList.Add(a);
    using var redis = Process.Start(info)!;
    var ready = new TaskCompletionSource();
    // Attached before reading starts, so the line that announces readiness cannot be missed.
    // Reading goes on afterwards, which keeps the child from blocking on a full output pipe.
    redis.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Ready to accept connections") == true) ready.TrySetResult(); };
    redis.BeginOutputReadLine();
    await ready.Task.WaitAsync(TimeSpan.FromSeconds(20));
    try
    {
        await Run("redis", $"127.0.0.1:{port}");
    }
    finally
    {
        // The process has to be gone before its working folder is deleted.
        redis.Kill();
        redis.WaitForExit(TimeSpan.FromSeconds(30));
        dir.Delete(recursive: true);
    }
}

// Each call has its own server, folder and players, but the process is shared: peak memory is a
// high-water mark, so the second run's figure is never below the first's.
async Task Run(string storage, string? redis)
{
    var folder = Directory.CreateTempSubdirectory("ninefold-load");
    var settings = new List<string>
    {
        "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
        "--Ninefold:Storage=" + storage,
        "--Ninefold:DataDirectory=" + folder.FullName,
        "--Ninefold:SqlitePath=" + Path.Combine(folder.FullName, "scores.db"),
        "--Ninefold:Redis=" + (redis ?? ""),
        "--Ninefold:RedisPrefix=load" + Guid.NewGuid().ToString("N") + ":",
        // Every client comes from 127.0.0.1: the per-address limits would be the bottleneck, not the server.
        "--Ninefold:RequestsPerMinutePerAddress=1000000",
        "--Ninefold:RegistrationsPerHourPerAddress=1000000",
        "--Ninefold:SubmitsPerMinutePerPlayer=1000",
    };
    settings.AddRange(serverSettings);
    var app = ServerApp.Build(settings.ToArray());
    await app.StartAsync();
    try
    {
        // The server was told to listen on port 0, so the real port exists only after StartAsync
        // and is read back from the server here.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = address };
        // Each parallel iteration writes only its own slot, so the array needs no lock; games and
        // latencies below work the same way.
        var tokens = new string[players];
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, cancel) =>
        {
            var answer = await http.PostAsJsonAsync("/v1/players", new RegisterRequest($"player {i}"), OnlineJson.Default.RegisterRequest, cancel);
            answer.EnsureSuccessStatusCode();
            tokens[i] = (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.RegisterResponse, cancel))!.Token;
        });
        // Every game from a ticket of its player's, as a player's game starts; a tenth at the game's own
        // frame rate, as quick as the game lets a piece go.
        var clock = Stopwatch.StartNew();
        var games = new SimGame[submissions];
        await Parallel.ForAsync(0, submissions, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, cancel) =>
        {
            var config = configs[i % configs.Length];
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = JsonContent.Create(new TicketRequest(config.Mode.ToString()), OnlineJson.Default.TicketRequest) };
            // Game i belongs to player i % players, and the submission below must pick its token
            // by the same rule.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % players]);
            using var answer = await http.SendAsync(request, cancel);
            answer.EnsureSuccessStatusCode();
            var ticket = (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.TicketResponse, cancel))!;
            games[i] = new SimGame(config, i + 1, new GameTicket(ticket.Id, ticket.Seed));
        });
        var runner = new SimRunner();
        var slow = runner.Play(games.Where((_, i) => i % 10 != 0).ToList(), Environment.ProcessorCount);
        var quick = runner.Play(games.Where((_, i) => i % 10 == 0).ToList(), Environment.ProcessorCount, frameSeconds: 1f / 60);
        // Puts the two result lists back in game order, relying on the runner returning results in
        // the order given. For i = 30 the game is quick[3]; for i = 23 it is slow[20], because 0,
        // 10 and 20 went to the other list.
        var records = Enumerable.Range(0, submissions).Select(i => i % 10 == 0 ? quick[i / 10].Record! : slow[i - i / 10 - 1].Record!).ToArray();
        Console.WriteLine($"{storage}: {records.Length} games from tickets in {clock.Elapsed.TotalSeconds:F1} s, {records.Average(r => r.Steps.Count):F0} steps a game on average");

        var latencies = new double[records.Length];
        int failed = 0, otherScore = 0;
        var refusals = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var wall = Stopwatch.StartNew();
        await Parallel.ForAsync(0, records.Length, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, cancel) =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games")
            {
                Content = JsonContent.Create(records[i], OnlineJson.Default.GameRecord),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % players]);
            // The time covers sending the record and reading the whole answer, but not building
            // the request.
            long start = Stopwatch.GetTimestamp();
            using var answer = await http.SendAsync(request, cancel);
            var body = await answer.Content.ReadAsByteArrayAsync(cancel);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (answer.StatusCode != HttpStatusCode.OK)
            {
                Interlocked.Increment(ref failed);
                // The key holds the status and the answer's text, so identical refusals add up to
                // one line of the report.
                refusals.AddOrUpdate($"{answer.StatusCode}: {System.Text.Encoding.UTF8.GetString(body)}", 1, (_, n) => n + 1);
            }
            else if (System.Text.Json.JsonSerializer.Deserialize(body, OnlineJson.Default.SubmitResponse)!.Score != records[i].Score)
                Interlocked.Increment(ref otherScore);
        });
        double seconds = wall.Elapsed.TotalSeconds;
        // Sorting in place breaks the link between latencies[i] and records[i], so nothing per
        // game may use the array after this. With 10,000 samples p50 is index 5,000 and p99 index
        // 9,900.
        Array.Sort(latencies);
        // Available because the server runs in this process: its own replay figures are read
        // straight from its services, and must be read before the app is disposed.
        var pool = app.Services.GetRequiredService<ReplayPool>();
        Console.WriteLine($"{storage}: {records.Length} submissions from {players} players, {clients} clients: {records.Length / seconds:F0} a second " +
            $"({seconds:F1} s), latency p50 {latencies[latencies.Length / 2]:F1} ms, p99 {latencies[(int)(latencies.Length * 0.99)]:F1} ms, " +
            $"replay {pool.MeanMilliseconds:F2} ms a game ({pool.Replays} replays), {failed} not accepted, {otherScore} with another score; " +
            $"peak resident memory of this process (server and clients) so far {Loopback.PeakMegabytes():F0} MB");
        foreach (var mode in records.GroupBy(r => r.Mode))
            Console.WriteLine($"  {mode.Key}: {mode.Count()} games, best {mode.Max(r => r.Score)}");
        foreach (var (why, n) in refusals.OrderByDescending(r => r.Value).Take(5))
            Console.WriteLine($"  refused {n}×: {why}");
    }
    finally
    {
        // The order matters: the server stops using the database, then the pooled SQLite
        // connections are closed, since they can hold the file open after disposal, and only then
        // is the folder deleted.
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Delete(recursive: true);
    }
}
