using System.Text.Json.Serialization;

namespace Ninefold.Contracts;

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
/// the left column, as the board scans them). Other steps leave them at 0. At is the game clock
/// when the step was taken, in milliseconds from the game's start (from version 2 on; null in a
/// version 1 record).
/// </summary>
public sealed record GameStep(
    [property: JsonPropertyName("kind")] GameStepKind Kind,
    [property: JsonPropertyName("slot")] int Slot = 0,
    [property: JsonPropertyName("row")] int Row = 0,
    [property: JsonPropertyName("col")] int Col = 0,
    [property: JsonPropertyName("at"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? At = null);

/// <summary>
/// A finished game as the score server replays it: the same mode, deal seed and steps always give
/// the same deals, clears and score.
/// </summary>
public sealed class GameRecord
{
    /// <summary>Version 2: every step carries its time, and a game that counts online carries its ticket.</summary>
    public const int CurrentVersion = 2;

    /// <summary>The first records: steps without times, no ticket. They replay, but count on this computer only.</summary>
    public const int UntimedVersion = 1;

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

    /// <summary>The id of the score server's ticket the game was started from; null for a game that counts on this computer only.</summary>
    [JsonPropertyName("ticket"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Ticket { get; init; }
}
