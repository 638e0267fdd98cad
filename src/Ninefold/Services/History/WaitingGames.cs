using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ninefold.Platform;

namespace Ninefold.Services.History;

/// <summary>A finished game the database has not taken yet, under the id that makes its write happen once.</summary>
internal sealed record WaitingGame(string Id, GameResult Game);

/// <summary>
/// The games waiting for the history as the settings keep them beside the saved game: a JSON list
/// under one key, so a game that ended while the database could not be written outlives a close.
/// </summary>
internal static class WaitingGames
{
    public const string Key = "historywaiting";

    /// <summary>Where a list that cannot be read is kept, for a person to look at; never read back.</summary>
    public const string UnreadableKey = Key + ".unreadable";

    /// <summary>
    /// The most the list may take of the settings file, which refuses to read a file of a megabyte:
    /// past it the newest games wait in memory only.
    /// </summary>
    public const int MaxChars = 192 * 1024;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    public static string FormatTime(DateTime t) => t.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseTime(string s) => DateTime.ParseExact(s, TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The list for the store, oldest first, of as many games as fit; <paramref name="kept"/> says how many did.</summary>
    public static string Format(IReadOnlyList<WaitingGame> games, out int kept)
    {
        var text = new StringBuilder("[");
        kept = 0;
        foreach (var w in games)
        {
            var entry = JsonSerializer.Serialize(ToEntry(w), WaitingGamesJson.Default.Entry);
            if (text.Length + entry.Length + 2 > MaxChars)
                break;
            if (kept > 0)
                text.Append(',');
            text.Append(entry);
            kept++;
        }
        return text.Append(']').ToString();
    }

    /// <summary>The games of a list the store kept; <paramref name="unreadable"/> counts entries that are not games (a hand-edited file).</summary>
    public static List<WaitingGame> Parse(string text, out int unreadable)
    {
        var games = new List<WaitingGame>();
        unreadable = 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            unreadable = 1;
            return games;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                unreadable = 1;
                return games;
            }
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (FromEntry(element) is WaitingGame game)
                    games.Add(game);
                else
                    unreadable++;
            }
        }
        return games;
    }

    private static Entry ToEntry(WaitingGame w) => new()
    {
        Id = w.Id, Mode = w.Game.Mode, Score = w.Game.Score, Lines = w.Game.Lines, Boxes = w.Game.Boxes, Pieces = w.Game.Pieces,
        ReDeals = w.Game.ReDeals, Started = FormatTime(w.Game.Started), Ended = FormatTime(w.Game.Ended), Seed = w.Game.Seed,
        EndReason = w.Game.EndReason, Record = w.Game.Record,
    };

    private static WaitingGame? FromEntry(JsonElement element)
    {
        Entry? e;
        try
        {
            e = element.Deserialize(WaitingGamesJson.Default.Entry);
        }
        catch (JsonException)
        {
            return null;
        }
        if (e == null || string.IsNullOrEmpty(e.Id) || e.Id.Length > 64 || string.IsNullOrEmpty(e.Mode) || string.IsNullOrEmpty(e.EndReason)
            || !TryTime(e.Started, out var started) || !TryTime(e.Ended, out var ended))
            return null;
        return new WaitingGame(e.Id, new GameResult(e.Mode, e.Score, e.Lines, e.Boxes, e.Pieces, e.ReDeals, started, ended, e.Seed, e.EndReason, e.Record));
    }

    private static bool TryTime(string? s, out DateTime t) =>
        DateTime.TryParseExact(s, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    /// <summary>One game as the store keeps it; times as the database writes them, wall-clock and exact.</summary>
    internal sealed class Entry
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        [JsonPropertyName("mode")] public string Mode { get; set; } = "";
        [JsonPropertyName("score")] public int Score { get; set; }
        [JsonPropertyName("lines")] public int Lines { get; set; }
        [JsonPropertyName("boxes")] public int Boxes { get; set; }
        [JsonPropertyName("pieces")] public int Pieces { get; set; }
        [JsonPropertyName("redeals")] public int ReDeals { get; set; }
        [JsonPropertyName("started")] public string Started { get; set; } = "";
        [JsonPropertyName("ended")] public string Ended { get; set; } = "";
        [JsonPropertyName("seed")] public long Seed { get; set; }
        [JsonPropertyName("end")] public string EndReason { get; set; } = "";
        [JsonPropertyName("record")] public string? Record { get; set; }
    }
}

[JsonSerializable(typeof(WaitingGames.Entry))]
internal sealed partial class WaitingGamesJson : JsonSerializerContext
{
}
