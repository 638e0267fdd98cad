using System.Text.Json.Serialization;

namespace Ninefold.Contracts;

/// <summary>POST /v1/players.</summary>
public sealed record RegisterRequest([property: JsonPropertyName("name")] string Name);

/// <summary>The answer to a registration; the token is shown once and sent as a bearer token.</summary>
public sealed record RegisterResponse(
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("token")] string Token);

/// <summary>The answer to an accepted POST /v1/games: where the game stands on its board.</summary>
public sealed record SubmitResponse(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("best")] int Best,
    [property: JsonPropertyName("daily")] bool CountedForDaily);

/// <summary>
/// Every refusal (400, 401, 409, 413, 422, 429). For a replay that does not fit, Step is the index of the
/// first step that does not, or null when the steps fit and the score differs.
/// </summary>
public sealed record ProblemResponse(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("step")] int? Step = null,
    [property: JsonPropertyName("replayedScore")] int? ReplayedScore = null);

/// <summary>One line of a board.</summary>
public sealed record BoardEntry(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] int Score);

/// <summary>
/// GET /v1/boards/{board}?top=N&amp;around=K: the top N, and with a bearer token the caller's own line
/// and K neighbours either side. A board is a mode's name or "daily-yyyy-MM-dd".
/// </summary>
public sealed record BoardResponse(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("players")] long Players,
    [property: JsonPropertyName("top")] IReadOnlyList<BoardEntry> Top,
    [property: JsonPropertyName("you")] BoardEntry? You,
    [property: JsonPropertyName("neighbours")] IReadOnlyList<BoardEntry> Neighbours);

/// <summary>
/// GET /v1/daily: the day's deal, the same for every player. Its seed comes only with the day's
/// ticket, so nobody can play the day's deals before the game that counts.
/// </summary>
public sealed record DailyResponse(
    [property: JsonPropertyName("date")] string Date,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("board")] string Board);

/// <summary>POST /v1/tickets: a ticket for a game of Mode, or (Daily true) for the day's deal, whose mode is the day's.</summary>
public sealed record TicketRequest(
    [property: JsonPropertyName("mode")] string? Mode = null,
    [property: JsonPropertyName("daily")] bool Daily = false);

/// <summary>
/// A ticket: the game started from it deals from Seed and counts once, for the player it was issued
/// to, if it is sent before Expires (UTC, ISO 8601; Issued is the server's clock when it was made,
/// so a client whose clock differs knows how long it has). Id carries the server's signature. Coins
/// are the player's verified coins when it was issued: what the re-deals of a game may spend.
/// </summary>
public sealed record TicketResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("seed")] long Seed,
    [property: JsonPropertyName("daily")] string? Daily,
    [property: JsonPropertyName("issued")] DateTime Issued,
    [property: JsonPropertyName("expires")] DateTime Expires,
    [property: JsonPropertyName("coins")] int Coins);
