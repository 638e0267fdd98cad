using System.Text.Json.Serialization;

namespace Ninefold.Services.Online;

/// <summary>What a player did at one step of a game, in the order it happened.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<GameStepKind>))]
public enum GameStepKind
{
    /// <summary>A tray piece put on the board.</summary>
    [JsonStringEnumMemberName("place")] Place,

    /// <summary>A re-deal paid with coins.</summary>
    [JsonStringEnumMemberName("redeal")] ReDeal,

    /// <summary>A deal given for watching a rewarded video.</summary>
    [JsonStringEnumMemberName("rewarded")] RewardedDeal,
}

/// <summary>
/// One step of a game record. For a placement, Slot is the tray slot (0 to 2) and Row/Col the board
/// cell the piece's anchor lands on: the anchor is the piece's first block as the slot holds it,
/// turned, and Row/Col are the board's own indexes of that cell (row 0 the bottom row, column 0
/// the left column, as the board scans them). Other steps leave them at 0.
/// </summary>
public sealed record GameStep(
    [property: JsonPropertyName("kind")] GameStepKind Kind,
    [property: JsonPropertyName("slot")] int Slot = 0,
    [property: JsonPropertyName("row")] int Row = 0,
    [property: JsonPropertyName("col")] int Col = 0);

/// <summary>
/// A finished game as the score server replays it: the same mode, deal seed and steps always give
/// the same deals, clears and score.
/// </summary>
public sealed class GameRecord
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")] public int Version { get; init; } = CurrentVersion;

    /// <summary>The mode's name: "CLASSIC", "SUDOKU" or "SUDOKUPLUS".</summary>
    [JsonPropertyName("mode")] public required string Mode { get; init; }

    /// <summary>Seeds the game's own stream of deals.</summary>
    [JsonPropertyName("seed")] public required long Seed { get; init; }

    [JsonPropertyName("steps")] public required IReadOnlyList<GameStep> Steps { get; init; }

    /// <summary>The final score the game claims.</summary>
    [JsonPropertyName("score")] public required int Score { get; init; }

    /// <summary>The day ("yyyy-MM-dd") of the daily deal this game played, or null.</summary>
    [JsonPropertyName("daily")] public string? Daily { get; init; }
}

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
/// Every refusal (400, 401, 413, 422, 429). For a replay that does not fit, Step is the index of the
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

/// <summary>GET /v1/daily: the day's deal, the same for every player.</summary>
public sealed record DailyResponse(
    [property: JsonPropertyName("date")] string Date,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("seed")] long Seed,
    [property: JsonPropertyName("board")] string Board);

// Source-generated, so the game still trims and compiles ahead of time; the server uses it too.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(GameRecord))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SubmitResponse))]
[JsonSerializable(typeof(ProblemResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(DailyResponse))]
public sealed partial class OnlineJson : JsonSerializerContext
{
}
