/*
 * Speaks just enough HTTP over a raw TCP listener for the online client to be tested against real
 * sockets. Serve accepts connections and hands each to its own Answer task, which reads one
 * request, records it, routes it, writes the reply and closes. Players and best scores live in two
 * dictionaries behind one lock, since answers and the test's own calls run on different threads.
 * Tests set Down, Daily and Judge to steer the replies, and read Requests, Games and Tokens to see
 * what arrived.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ninefold.Contracts;

namespace Ninefold.Tests.Support;

/// <summary>
/// A score server of the tests' own on 127.0.0.1 (a port the system picks), answering by the
/// contract: players registered with a token, games taken or refused as the test says, boards
/// from the best game of each player, the day's deal. It replays nothing: the test decides what
/// it takes. <see cref="Down"/> hangs up on every connection, as a server that is not there.
/// </summary>
public sealed class FakeScoreServer : IDisposable
{
    /// <summary>One request as it arrived.</summary>
    public sealed record Request(string Method, string Path, string Query, string? Authorization, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    /// <summary>
    /// Guards players and best. Route holds it for the whole answer, including the call to Judge,
    /// so a Judge that blocks also holds up other requests and the seeding methods.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Keyed by token, not by player id, so looking up a caller is a direct hit while finding a
    /// name by id means a scan.
    /// </summary>
    private readonly Dictionary<string, (string Id, string Name)> players = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Board, string Player), int> best = new();
    private int refusedConnections;

    public FakeScoreServer()
    {
        listener.Start();
        // The port is read after Start because binding to port 0 gets its real number only then.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Filled before routing, so refused and malformed requests are recorded as well; connections
    /// hung up on while Down are not.
    /// </summary>
    public readonly ConcurrentQueue<Request> Requests = new();

    /// <summary>Hangs up on every connection while true.</summary>
    public volatile bool Down;

    /// <summary>Connections hung up on while down.</summary>
    public int RefusedConnections => Volatile.Read(ref refusedConnections);

    /// <summary>The day's deal; null answers /v1/daily with 404.</summary>
    public volatile DailyResponse? Daily;

    /// <summary>Decides a game's answer: a status other than 200 refuses it with that status. Null takes every game.</summary>
    public Func<GameRecord, int>? Judge;

    /// <summary>Forgets every token, as a server whose database was replaced.</summary>
    public void ForgetPlayers()
    {
        // Scores stay in best, so boards still list these players, with their ids in place of the
        // forgotten names.
        lock (gate)
            players.Clear();
    }

    /// <summary>A player the server knows by this token, as one registered in an earlier run.</summary>
    public void AddPlayer(string token, string id, string name)
    {
        lock (gate)
            players[token] = (id, name);
    }

    /// <summary>A player and a score already on a board, as other players' games.</summary>
    public void Seed(string board, string id, string name, int score)
    {
        lock (gate)
        {
            // The prefix makes a token that Tokens filters out, so that list shows just the
            // players registered or added by token.
            players["seeded-" + id] = (id, name);
            // Overwrites the entry, unlike a submitted game, which can only raise it.
            best[(board, id)] = score;
        }
    }

    public IEnumerable<Request> Calls(string method, string path) => Requests.Where(r => r.Method == method && r.Path == path);

    /// <summary>
    /// Parsed anew from the recorded requests on each read, so it includes games the server
    /// refused, and a malformed body throws here.
    /// </summary>
    public IReadOnlyList<GameRecord> Games => Calls("POST", "/v1/games")
        .Select(r => JsonSerializer.Deserialize(r.Body, OnlineJson.Default.GameRecord)!).ToList();

    public IReadOnlyList<string> Tokens
    {
        get
        {
            lock (gate)
                return players.Keys.Where(k => !k.StartsWith("seeded-", StringComparison.Ordinal)).ToList();
        }
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a slow client does not keep others from connecting.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                if (Down)
                {
                    Interlocked.Increment(ref refusedConnections);
                    // A linger time of zero makes the close reset the connection, so the client
                    // sees an abrupt failure instead of an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                var stream = client.GetStream();
                var request = await Read(stream);
                Requests.Enqueue(request);
                var (status, body) = Route(request);
                var bytes = body == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(body);
                // The length counts encoded bytes, not characters, because names outside ASCII
                // take more than one byte each.
                var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client hung up or the server stops.
            }
        }
    }

    private (int Status, string? Body) Route(Request r)
    {
        // Without a header that starts with exactly "Bearer " the caller stays null, which
        // registration and reading boards accept but submitting a game does not.
        string? token = r.Authorization is string a && a.StartsWith("Bearer ", StringComparison.Ordinal) ? a["Bearer ".Length..] : null;
        lock (gate)
        {
            (string Id, string Name)? caller = token != null && players.TryGetValue(token, out var p) ? p : null;
            if (r.Method == "POST" && r.Path == "/v1/players")
            {
                var ask = JsonSerializer.Deserialize(r.Body, OnlineJson.Default.RegisterRequest)!;
                var newToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
                // Seeded and added players count too: with two of them present, the next to
                // register becomes p3.
                var id = "p" + (players.Count + 1);
                players[newToken] = (id, ask.Name);
                return (201, JsonSerializer.Serialize(new RegisterResponse(id, ask.Name, newToken), OnlineJson.Default.RegisterResponse));
            }
            if (r.Method == "POST" && r.Path == "/v1/games")
            {
                if (caller is not var (playerId, _))
                    return (401, Problem("unknown token"));
                GameRecord record;
                try
                {
                    record = JsonSerializer.Deserialize(r.Body, OnlineJson.Default.GameRecord)!;
                }
                catch (JsonException)
                {
                    return (400, Problem("malformed record"));
                }
                // Without a Judge the verdict is 200. A refusal returns before best is touched, so
                // a refused game leaves no trace on the boards.
                int verdict = Judge?.Invoke(record) ?? 200;
                if (verdict != 200)
                    return (verdict, JsonSerializer.Serialize(new ProblemResponse("the replay does not fit", Step: 3), OnlineJson.Default.ProblemResponse));
                var board = record.Daily is string day ? "daily-" + day : record.Mode;
                // A first game compares with 0, and a weaker one changes nothing: after 2000, a
                // game of 1500 is answered with score 1500, best 2000 and the rank that 2000
                // holds.
                best[(board, playerId)] = Math.Max(best.GetValueOrDefault((board, playerId)), record.Score);
                var rank = RankOf(board, playerId);
                return (200, JsonSerializer.Serialize(new SubmitResponse(board, record.Score, rank, best[(board, playerId)], record.Daily != null),
                    OnlineJson.Default.SubmitResponse));
            }
            if (r.Method == "GET" && r.Path.StartsWith("/v1/boards/", StringComparison.Ordinal))
            {
                var board = Uri.UnescapeDataString(r.Path["/v1/boards/".Length..]);
                var q = System.Web.HttpUtility.ParseQueryString(r.Query);
                int top = int.Parse(q["top"] ?? "10"), around = int.Parse(q["around"] ?? "0");
                var ranked = Ranked(board);
                BoardEntry? you = null;
                var neighbours = new List<BoardEntry>();
                // An anonymous caller, or one with no score on this board (index -1), gets no
                // entry of their own and no neighbours.
                if (caller is var (me, _) && ranked.FindIndex(e => e.PlayerId == me) is int at and >= 0)
                {
                    you = ranked[at];
                    // Counts places on either side without the caller: at index 5 with around 2,
                    // these are indexes 3, 4, 6 and 7.
                    neighbours.AddRange(ranked.Where((_, i) => i != at && Math.Abs(i - at) <= around));
                }
                return (200, JsonSerializer.Serialize(new BoardResponse(board, ranked.Count, ranked.Take(top).ToList(), you, neighbours),
                    OnlineJson.Default.BoardResponse));
            }
            if (r.Method == "GET" && r.Path == "/v1/daily")
                return Daily is DailyResponse d ? (200, JsonSerializer.Serialize(d, OnlineJson.Default.DailyResponse)) : (404, Problem("no daily deal"));
            return (404, Problem("no such route"));
        }
    }

    /// <summary>
    /// Ties are ordered by player id and still get separate ranks, so two players on 500 come first
    /// and second, the same way every time. Callers must hold the gate.
    /// </summary>
    private List<BoardEntry> Ranked(string board) => best.Where(kv => kv.Key.Board == board)
        .OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key.Player, StringComparer.Ordinal)
        .Select((kv, i) => new BoardEntry(i + 1, kv.Key.Player, NameOf(kv.Key.Player), kv.Value)).ToList();

    /// <summary>
    /// Needs an entry for the player, as First throws without one; the submit route stores the
    /// score before asking.
    /// </summary>
    private long RankOf(string board, string player) => Ranked(board).First(e => e.PlayerId == player).Rank;

    private string NameOf(string id) => players.Values.Where(p => p.Id == id).Select(p => p.Name).FirstOrDefault() ?? id;

    private static string Problem(string error) => JsonSerializer.Serialize(new ProblemResponse(error), OnlineJson.Default.ProblemResponse);

    private async Task<Request> Read(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time so that it stops exactly at the blank line and leaves the body
        // in the stream.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
                throw new IOException("the client closed before its request ended");
            head.Append((char)one[0]);
            if (head.Length > 16 * 1024)
                throw new IOException("request head too long");
        }
        var lines = head.ToString().Split("\r\n");
        var parts = lines[0].Split(' ');
        string? auth = null;
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                auth = value;
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(value);
        }
        var body = new byte[length];
        int read = 0;
        // One read may return only part of the body, so it repeats until the announced length is
        // in; a length of 0 skips the loop.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0)
                throw new IOException("the body broke off");
            read += n;
        }
        var target = parts[1];
        int query = target.IndexOf('?');
        // The query keeps its question mark: "/v1/daily?x=1" splits into "/v1/daily" and "?x=1".
        // ParseQueryString accepts that form.
        return new Request(parts[0], query < 0 ? target : target[..query], query < 0 ? "" : target[query..], auth, body);
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the accept loop recognises the failure as a
        // shutdown and returns. The token source is disposed last because the loop still uses it.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
