using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ninefold.Contracts;
using Ninefold.Scenes;
using Ninefold.Sim;

/// <summary>
/// A burst of the largest records the server takes, all sent at once, against the built server in a
/// process of its own, so that its memory is the server's alone: the resident memory before, the
/// peak, and how the requests were answered.
/// </summary>
internal static class Burst
{
    public static async Task Run(string[] args)
    {
        string? server = null;
        int records = 1000;
        int? bytes = null;
        int? jobs = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--server": server = args[++i]; break;
                case "--records": records = int.Parse(args[++i]); break;
                case "--bytes": bytes = int.Parse(args[++i]); break;
                case "--jobs": jobs = int.Parse(args[++i]); break;
                default: throw new ArgumentException($"burst takes --server DLL, --records N, --bytes N and --jobs N, not \"{args[i]}\"");
            }
        }
        server ??= Path.Combine(RepositoryRoot(), "src", "Ninefold.Server", "bin", "Release", "net10.0", "Ninefold.Server.dll");
        if (!File.Exists(server))
            throw new FileNotFoundException($"no server at {server}: dotnet build -c Release src/Ninefold.Server, or name one with --server", server);

        var folder = Directory.CreateTempSubdirectory("ninefold-burst");
        int port = Loopback.FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            server, "--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default=Warning",
            "--Ninefold:Storage=sqlite", "--Ninefold:DataDirectory=" + folder.FullName, "--Ninefold:SqlitePath=" + Path.Combine(folder.FullName, "scores.db"),
            // One client on one address sends them all: only the replays and the record size may hold it back.
            "--Ninefold:RequestsPerMinutePerAddress=1000000", "--Ninefold:RegistrationsPerHourPerAddress=1000000",
            "--Ninefold:SubmitsPerMinutePerPlayer=1000000", "--Ninefold:SubmitsPerMinutePerToken=1000000",
        })
            info.ArgumentList.Add(a);
        // Fewer replays at once than cores: a server whose replays cannot keep up with the burst.
        if (jobs != null)
            info.ArgumentList.Add("--Ninefold:ReplayJobs=" + jobs);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = records + 10 })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
                Timeout = TimeSpan.FromMinutes(10),
            };
            await Ready(http, process);
            var answer = await http.PostAsJsonAsync("/v1/players", new RegisterRequest("burst player"), OnlineJson.Default.RegisterRequest);
            answer.EnsureSuccessStatusCode();
            string token = (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.RegisterResponse))!.Token;
            // One ticket serves them all: a record the replay refuses leaves its ticket unused.
            var game = LongGame(await Ticket(http, token));

            // The largest of these sizes it takes, unless one is named.
            int size = bytes ?? await LargestTaken(http, token, game);
            var body = Record(game, size);
            // One of them first, so the replay engine is built and the code compiled before the figures.
            var first = await Send(http, token, body);
            long idle = Loopback.Memory(process.Id, "VmRSS");
            Console.WriteLine($"server {server}" + (jobs != null ? $", {jobs} replays at once" : ""));
            Console.WriteLine($"  {records} records of {size:N0} bytes at once, each a game of {game.Steps.Count} steps and more; " +
                $"the first alone: HTTP {(int)first}");

            long sampled = idle;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    sampled = Math.Max(sampled, Loopback.Memory(process.Id, "VmRSS"));
                    try { await Task.Delay(10, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            var clock = Stopwatch.StartNew();
            var codes = await Task.WhenAll(Enumerable.Range(0, records).Select(_ => Send(http, token, body)));
            double seconds = clock.Elapsed.TotalSeconds;
            stop.Cancel();
            await sampler;
            long peak = Loopback.Memory(process.Id, "VmHWM");
            string answers = string.Join(", ", codes.GroupBy(c => c).OrderBy(g => g.Key).Select(g => $"{g.Count()} × {(int)g.Key}"));
            Console.WriteLine($"  answered in {seconds:F1} s: {answers}");
            Console.WriteLine($"  resident memory: {idle / 1024.0:F0} MB before, peak {peak / 1024.0:F0} MB ({sampled / 1024.0:F0} MB seen while it ran), " +
                $"{Loopback.Memory(process.Id, "VmRSS") / 1024.0:F0} MB after");
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            folder.Delete(recursive: true);
        }
    }

    private static async Task<HttpStatusCode> Send(HttpClient http, string token, byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var answer = await http.SendAsync(request);
            await answer.Content.ReadAsByteArrayAsync();
            return answer.StatusCode;
        }
        catch (HttpRequestException)
        {
            // Hung up on: counted as 0.
            return 0;
        }
    }

    private static async Task<TicketResponse> Ticket(HttpClient http, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = JsonContent.Create(new TicketRequest("CLASSIC"), OnlineJson.Default.TicketRequest) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.TicketResponse))!;
    }

    private static async Task<int> LargestTaken(HttpClient http, string token, GameRecord game)
    {
        foreach (int size in new[] { 1024 * 1024, 512 * 1024, 256 * 1024, 128 * 1024, 64 * 1024, 32 * 1024 })
        {
            if (await Send(http, token, Record(game, size)) is not (HttpStatusCode.RequestEntityTooLarge or 0))
                return size;
        }
        throw new InvalidOperationException("the server takes no record of 32 KiB");
    }

    /// <summary>
    /// A record of exactly <paramref name="size"/> bytes that the server reads, parses and replays in
    /// full: a long real game, then pieces that no longer fit, so the replay plays the game and
    /// refuses the step after its end.
    /// </summary>
    private static byte[] Record(GameRecord game, int size)
    {
        var after = new GameStep(GameStepKind.Place, At: game.Steps[^1].At);
        int stepBytes = JsonSerializer.Serialize(after, OnlineJson.Default.GameStep).Length + 1;
        int extra = (size - JsonSerializer.Serialize(game, OnlineJson.Default.GameRecord).Length) / stepBytes;
        if (extra < 1)
            throw new ArgumentException($"a record of {size} bytes cannot hold the game");
        var padded = new GameRecord
        {
            Mode = game.Mode, Seed = game.Seed, Score = game.Score, Ticket = game.Ticket, Daily = game.Daily,
            Steps = game.Steps.Concat(Enumerable.Repeat(after, extra)).ToList(),
        };
        string text = JsonSerializer.Serialize(padded, OnlineJson.Default.GameRecord);
        // Blanks after the record make up the last bytes.
        return Encoding.UTF8.GetBytes(text + new string(' ', size - text.Length));
    }

    // The longest of a few games of the greedy player from the ticket, the one that plays longest.
    private static GameRecord LongGame(TicketResponse ticket)
    {
        var table = new SimTable(GameAssets.Build(), GameMode.CLASSIC, PolicyKind.Greedy);
        return Enumerable.Range(1, 8).Select(seed => table.Play(seed, ticket: new GameTicket(ticket.Id, ticket.Seed)).Record!).MaxBy(r => r.Steps.Count)!;
    }

    private static async Task Ready(HttpClient http, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
                throw new InvalidOperationException($"the server ended at the start (exit code {process.ExitCode})");
            try
            {
                if ((await http.GetAsync("/health")).IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer /health within 60 s");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Ninefold.sln is not above " + AppContext.BaseDirectory);
    }
}

internal static class Loopback
{
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A figure of /proc/PID/status in KiB (VmRSS: resident now, VmHWM: the peak).</summary>
    public static long Memory(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]);
        }
        return 0;
    }

    /// <summary>This process's peak resident memory so far.</summary>
    public static double PeakMegabytes() => Memory(Environment.ProcessId, "VmHWM") / 1024.0;
}
