using System.Text.Json.Serialization;

namespace Ninefold.Contracts;

/// <summary>
/// GET /v1/games/{id}: a game the score server keeps (every game on a board's top 100 and every
/// daily game of the last weeks), with the record that replays it. Played is UTC.
/// </summary>
public sealed record GameResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("daily")] string? Daily,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("played")] DateTime Played,
    [property: JsonPropertyName("record")] GameRecord Record);

/// <summary>
/// A tray piece as a frame shows it: each block as [row, col, colour] counted from the piece's
/// first block (its anchor), and whether it fits anywhere on the board (a piece that does not
/// stands dimmed).
/// </summary>
public sealed record TrayFrame(
    [property: JsonPropertyName("blocks")] IReadOnlyList<int[]> Blocks,
    [property: JsonPropertyName("fits")] bool Fits);

/// <summary>
/// What the game holds after a step of its record; Step -1 is the game as its first deal left it.
/// Board holds 81 characters, row 0 (the bottom row) first, each row from column 0: '.' an empty
/// cell, '0' to '8' a block's colour, 'g' a block switched off. Cells are numbered row * 9 + col:
/// Placed are those the step's piece landed on, Cleared those its clears emptied.
/// </summary>
public sealed record GameFrame(
    [property: JsonPropertyName("step")] int Step,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("tray")] IReadOnlyList<TrayFrame?> Tray,
    [property: JsonPropertyName("placed")] IReadOnlyList<int> Placed,
    [property: JsonPropertyName("cleared")] IReadOnlyList<int> Cleared,
    [property: JsonPropertyName("lines")] int Lines,
    [property: JsonPropertyName("boxes")] int Boxes);

/// <summary>GET /v1/games/{id}/frames: the game replayed, one frame before its first step and one after each.</summary>
public sealed record GameFramesResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("frames")] IReadOnlyList<GameFrame> Frames);

/// <summary>GET /v1/boards/{board}/players/{playerId}/game: the id of the game that holds the player's line on the board.</summary>
public sealed record BoardGameResponse(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("game")] string Game);

// A context of its own beside the online one, so the two grow apart without touching each other.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(GameResponse))]
[JsonSerializable(typeof(GameFramesResponse))]
[JsonSerializable(typeof(BoardGameResponse))]
public sealed partial class GameJson : JsonSerializerContext
{
}
