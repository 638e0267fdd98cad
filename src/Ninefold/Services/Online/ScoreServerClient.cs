using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ninefold.Contracts;
using Ninefold.Services.Desktop;

namespace Ninefold.Services.Online;

/// <summary>How a call to the score server ended.</summary>
public enum CallOutcome
{
    Ok,
    /// <summary>The server refused the request for good (400, 409, 413, 422): sending it again gives the same answer.</summary>
    Refused,
    /// <summary>The server does not know the token (401).</summary>
    Unauthorized,
    /// <summary>Nothing there (404): no deal named for the day, or an address that is not a score server's.</summary>
    NotFound,
    /// <summary>The server is there but cannot take it now (429, 5xx): try again later.</summary>
    Busy,
    /// <summary>No answer (no network, no server, a time-out) or one that makes no sense: try again later.</summary>
    Unreachable,
}

/// <summary>
/// One call's end: the value on success, and a reason for the log (with the server's own words on a
/// refusal, which <see cref="Said"/> holds alone, to be shown to the player).
/// </summary>
public sealed record CallResult<T>(CallOutcome Outcome, T? Value, string Why, TimeSpan? RetryAfter = null, string? Said = null)
    where T : class;

/// <summary>
/// The score server's routes, spoken over HTTP(S) with a time limit and a cap on every answer.
/// The token travels only in the Authorization header of requests to this server.
/// </summary>
public sealed class ScoreServerClient
{
    public const int MaxAnswerBytes = 256 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;

    public ScoreServerClient(HttpClient http, Uri address)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(address);
        // Routes are relative to the address, so a server behind a path prefix works too.
        var text = address.GetLeftPart(UriPartial.Path);
        Address = new Uri(text.EndsWith('/') ? text : text + "/");
    }

    /// <summary>The server's base address, the key the player's account is kept under.</summary>
    public Uri Address { get; }

    /// <summary>
    /// A secret goes in the clear only to this machine: plain http is accepted for a loopback server
    /// (a test, a server run by hand), any other server has to be https.
    /// </summary>
    public static bool IsSafeAddress(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback);

    public Task<CallResult<RegisterResponse>> Register(string name, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Post, "v1/players", null,
                JsonSerializer.SerializeToUtf8Bytes(new RegisterRequest(name), OnlineJson.Default.RegisterRequest)),
            OnlineJson.Default.RegisterResponse, stop);

    /// <summary>A game record, as the JSON text the game kept, so the server replays exactly what was recorded.</summary>
    public Task<CallResult<SubmitResponse>> Submit(string recordJson, string token, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Post, "v1/games", token, System.Text.Encoding.UTF8.GetBytes(recordJson)), OnlineJson.Default.SubmitResponse, stop);

    /// <summary>A ticket for a game of a mode, or for the day's deal.</summary>
    public Task<CallResult<TicketResponse>> Ticket(TicketRequest ask, string token, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Post, "v1/tickets", token, JsonSerializer.SerializeToUtf8Bytes(ask, OnlineJson.Default.TicketRequest)),
            OnlineJson.Default.TicketResponse, stop);

    public Task<CallResult<BoardResponse>> Board(string board, int top, int around, string? token, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture,
                $"v1/boards/{Uri.EscapeDataString(board)}?top={top}&around={around}"), token, null),
            OnlineJson.Default.BoardResponse, stop);

    /// <summary>The id of the kept game that holds a player's line on a board.</summary>
    public Task<CallResult<BoardGameResponse>> BoardGame(string board, string playerId, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "/players/" + Uri.EscapeDataString(playerId) + "/game", null, null),
            GameJson.Default.BoardGameResponse, stop);

    /// <summary>A kept game with its record.</summary>
    public Task<CallResult<GameResponse>> Game(string id, CancellationToken stop) =>
        Call(() => Json(HttpMethod.Get, "v1/games/" + Uri.EscapeDataString(id), null, null), GameJson.Default.GameResponse, stop);

    public Task<CallResult<DailyResponse>> Daily(CancellationToken stop) =>
        Call(() => Json(HttpMethod.Get, "v1/daily", null, null), OnlineJson.Default.DailyResponse, stop);

    /// <summary>Removes the player's account at the server, with everything of theirs there; the answer has no body.</summary>
    public async Task<CallOutcome> RemoveAccount(string token, CancellationToken stop)
    {
        try
        {
            var answer = await LimitedHttp.SendAsync(http, () => Json(HttpMethod.Delete, "v1/players/me", token, null), MaxAnswerBytes, Timeout, stop)
                .ConfigureAwait(false);
            return answer.Status switch
            {
                >= 200 and < 300 => CallOutcome.Ok,
                (int)HttpStatusCode.Unauthorized => CallOutcome.Unauthorized,
                (int)HttpStatusCode.NotFound => CallOutcome.NotFound,
                >= 400 and < 500 and not 429 => CallOutcome.Refused,
                _ => CallOutcome.Busy,
            };
        }
        catch (FetchFailedException)
        {
            return CallOutcome.Unreachable;
        }
    }

    private HttpRequestMessage Json(HttpMethod method, string route, string? token, byte[]? body)
    {
        var request = new HttpRequestMessage(method, new Uri(Address, route));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        return request;
    }

    private async Task<CallResult<T>> Call<T>(Func<HttpRequestMessage> make, JsonTypeInfo<T> type, CancellationToken stop) where T : class
    {
        LimitedHttp.Answer answer;
        try
        {
            answer = await LimitedHttp.SendAsync(http, make, MaxAnswerBytes, Timeout, stop).ConfigureAwait(false);
        }
        catch (FetchFailedException e)
        {
            return new CallResult<T>(CallOutcome.Unreachable, null, e.Message);
        }
        int status = answer.Status;
        if (status is >= 200 and < 300)
        {
            try
            {
                var value = JsonSerializer.Deserialize(answer.Body, type);
                if (value != null)
                    return new CallResult<T>(CallOutcome.Ok, value, "");
            }
            catch (JsonException)
            {
            }
            return new CallResult<T>(CallOutcome.Unreachable, null, $"the score server's answer (HTTP {status}) could not be read");
        }
        var problem = ReadProblem(answer.Body);
        string why = $"HTTP {status}" + (problem?.Error is { Length: > 0 } text ? ": " + text : "");
        var outcome = status switch
        {
            (int)HttpStatusCode.Unauthorized => CallOutcome.Unauthorized,
            (int)HttpStatusCode.NotFound => CallOutcome.NotFound,
            (int)HttpStatusCode.BadRequest or (int)HttpStatusCode.Conflict or (int)HttpStatusCode.RequestEntityTooLarge
                or (int)HttpStatusCode.UnprocessableEntity => CallOutcome.Refused,
            _ => CallOutcome.Busy,
        };
        return new CallResult<T>(outcome, null, why, answer.RetryAfter, problem?.Error is { Length: > 0 } said ? said : null);
    }

    private static ProblemResponse? ReadProblem(byte[] body)
    {
        if (body.Length == 0)
            return null;
        try
        {
            return JsonSerializer.Deserialize(body, OnlineJson.Default.ProblemResponse);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
