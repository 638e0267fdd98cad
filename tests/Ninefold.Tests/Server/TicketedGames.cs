using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Ninefold.Contracts;
using Ninefold.Scenes;
using Ninefold.Sim;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>
/// Games of the simulator started from the score server's tickets, as a player's game starts: the
/// deals from the ticket's seed, the record with the ticket and every step's time.
/// </summary>
internal static class TicketedGames
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);

    // A table serves one thread; the games of a call are played on the calling thread.
    [ThreadStatic] private static Dictionary<(GameMode, PolicyKind), SimTable>? tables;

    public static async Task<HttpResponseMessage> AskTicket(this ScoreServer server, string? token, TicketRequest ask)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = JsonContent.Create(ask, OnlineJson.Default.TicketRequest) };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await server.Client.SendAsync(request);
    }

    /// <summary>A ticket of the mode (or the day's, with <paramref name="daily"/>) for the player with the token; the server must give it.</summary>
    public static async Task<TicketResponse> Ticket(this ScoreServer server, string token, string? mode, bool daily = false)
    {
        var answer = await server.AskTicket(token, new TicketRequest(mode, daily));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"a ticket for {mode ?? "the day"}: {answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.TicketResponse))!;
    }

    /// <summary>The game a policy plays from the ticket (its policy seeded with <paramref name="seed"/>), with <paramref name="reDeals"/> paid re-deals at its start.</summary>
    public static GameRecord Play(TicketResponse ticket, int seed = 1, PolicyKind policy = PolicyKind.FirstFit, int reDeals = 0) =>
        Play(ticket.Mode, new GameTicket(ticket.Id, ticket.Seed), ticket.Daily, seed, policy, reDeals);

    /// <summary>The same, for a ticket as a game takes it (its mode, and the day of a daily deal's, from elsewhere).</summary>
    public static GameRecord Play(string mode, GameTicket? ticket, string? daily = null, int seed = 1, PolicyKind policy = PolicyKind.FirstFit, int reDeals = 0)
    {
        var m = Enum.Parse<GameMode>(mode);
        tables ??= new();
        if (!tables.TryGetValue((m, policy), out var table))
            tables[(m, policy)] = table = new SimTable(Assets.Value, m, policy);
        return table.Play(seed, daily: daily, ticket: ticket, reDeals: reDeals).Record!;
    }

    /// <summary>Of the games random play makes from the ticket, the best one scoring below <paramref name="below"/> (any, when null).</summary>
    public static GameRecord Below(TicketResponse ticket, int? below)
    {
        var games = Enumerable.Range(1, 60).Select(seed => Play(ticket, seed, PolicyKind.Random)).Where(r => below == null || r.Score < below).ToList();
        Assert.True(games.Count > 0, $"no game from ticket seed {ticket.Seed} scores below {below}");
        return games.MaxBy(r => r.Score)!;
    }

    public static GameRecord With(this GameRecord r, IReadOnlyList<GameStep>? steps = null, long? seed = null, int? score = null, string? ticket = null,
        int? version = null, string? daily = null) =>
        new()
        {
            Mode = r.Mode, Seed = seed ?? r.Seed, Steps = steps ?? r.Steps, Score = score ?? r.Score, Ticket = ticket ?? r.Ticket,
            Version = version ?? r.Version, Daily = daily ?? r.Daily,
        };

    public static GameRecord WithMode(this GameRecord r, string mode) =>
        new() { Mode = mode, Seed = r.Seed, Steps = r.Steps, Score = r.Score, Ticket = r.Ticket, Version = r.Version, Daily = r.Daily };

    public static async Task<ProblemResponse> Problem(HttpResponseMessage answer) =>
        (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!;

    public static async Task<SubmitResponse> Accepted(this ScoreServer server, string token, GameRecord record)
    {
        var answer = await server.Submit(token, record);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{record.Mode} game of {record.Score}: {answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        return (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.SubmitResponse))!;
    }
}
