using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ninefold.Contracts;
using Ninefold.Server;

namespace Ninefold.Tests.Support;

/// <summary>The real score server (Kestrel) on a loopback port the system picks, for one test; stopped on dispose.</summary>
public sealed class ScoreServer : IAsyncDisposable
{
    private WebApplication app;
    private readonly string? folder;
    // What it was started with, for a start again on the same port and storage.
    private readonly string[] args;
    private readonly Func<DateTime>? now;
    private readonly ServerHooks? hooks;
    private bool stopped;

    private ScoreServer(WebApplication app, string folder, bool owned, Uri address, string[] args, Func<DateTime>? now, ServerHooks? hooks)
    {
        this.app = app;
        this.folder = owned ? folder : null;
        Folder = folder;
        this.args = args;
        this.now = now;
        this.hooks = hooks;
        Address = address;
        Client = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }

    /// <summary>The server's data folder (its SQLite file, its daily key file), deleted on dispose unless the test gave it.</summary>
    public string Folder { get; }

    public WebApplication App => app;
    public HttpClient Client { get; }
    public ReplayPool Replays => app.Services.GetRequiredService<ReplayPool>();

    /// <summary>A server on SQLite in a folder of its own, or on the given Redis under a key prefix of its own.</summary>
    public static Task<ScoreServer> Start(RedisProcess? redis = null, Func<DateTime>? now = null, params string[] settings) =>
        Launch(redis, now, null, settings);

    /// <summary>A server on SQLite with its data in the folder, which the test owns (kept on dispose, for a restart on the same data).</summary>
    public static Task<ScoreServer> InFolder(string folder, params string[] settings) => Launch(null, null, null, settings, folder);

    /// <summary>A server on SQLite with the tests' hooks in its storage and ahead of its endpoints.</summary>
    public static Task<ScoreServer> WithHooks(ServerHooks hooks, Func<DateTime>? now = null, params string[] settings) =>
        Launch(null, now, hooks, settings);

    private static async Task<ScoreServer> Launch(RedisProcess? redis, Func<DateTime>? now, ServerHooks? hooks, string[] settings, string? given = null)
    {
        string folder = given ?? Path.Combine(Path.GetTempPath(), "ninefold-server-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.AspNetCore.HttpLogging=Warning", "--Ninefold:DailySecret=test-secret", "--Ninefold:DataDirectory=" + folder };
        if (redis == null)
        {
            args.Add("--Ninefold:Storage=sqlite");
            args.Add("--Ninefold:SqlitePath=" + Path.Combine(folder, "scores.db"));
        }
        else
        {
            args.Add("--Ninefold:Storage=redis");
            args.Add("--Ninefold:Redis=" + redis.Configuration);
            args.Add("--Ninefold:RedisPrefix=t" + Guid.NewGuid().ToString("N") + ":");
        }
        foreach (var s in settings)
            args.Add("--Ninefold:" + s);
        var app = await Run(args.ToArray(), now, hooks);
        // The first address is the server's own; a metrics address of its own comes after it.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScoreServer(app, folder, given == null, new Uri(bound), args.ToArray(), now, hooks);
    }

    private static async Task<WebApplication> Run(string[] args, Func<DateTime>? now, ServerHooks? hooks)
    {
        var app = ServerApp.Build(args, now, hooks == null ? null : hooks.Wrap);
        hooks?.Attach(app);
        await app.StartAsync();
        return app;
    }

    /// <summary>Stops the server as its operator would; its storage stays for <see cref="StartAgain"/>.</summary>
    public async Task Stop()
    {
        if (stopped)
            return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>The server started again on the port and the storage it had.</summary>
    public async Task StartAgain()
    {
        if (!stopped)
            return;
        var again = args.Select(a => a.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) ? Address.GetLeftPart(UriPartial.Authority) : a).ToArray();
        app = await Run(again, now, hooks);
        stopped = false;
    }

    public async Task<RegisterResponse> Register(string name)
    {
        var answer = await Client.PostAsJsonAsync("/v1/players", new RegisterRequest(name), OnlineJson.Default.RegisterRequest);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.RegisterResponse))!;
    }

    public Task<HttpResponseMessage> Submit(string? token, GameRecord record) =>
        SubmitText(token, System.Text.Json.JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord));

    /// <summary>
    /// Takes the body as plain text, so a test can send JSON that no GameRecord would produce. A
    /// null token leaves the Authorization header out, and the status is not checked, so the caller
    /// can assert on a refusal.
    /// </summary>
    public Task<HttpResponseMessage> SubmitText(string? token, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Client.SendAsync(request);
    }

    public async Task<BoardResponse> Board(string board, string? token = null, int top = 10, int around = 2)
    {
        // With the defaults the query is "?top=10&around=2"; a null token sends the request
        // without an Authorization header.
        var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}?top={top}&around={around}");
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await Client.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.BoardResponse))!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Stop();
        if (folder != null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
