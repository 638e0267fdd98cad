using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ninefold.Contracts;

namespace Ninefold.Flow.State;

/// <summary>
/// The record of the game in progress, kept beside the saved game so that a game continued in a
/// later run still has its whole record: the deals' seed and where their stream stood, the steps so
/// far with their times, the game time played so far, the ticket the game was started from, and a
/// hash of the saved game it belongs to (a saved game it does not match is not resumed). Progress
/// written before steps had times reads back without them.
/// </summary>
internal sealed class RecordProgress
{
    public const string Key = "gamerecord";

    /// <summary>Past this the progress is not kept: the settings file must stay small.</summary>
    public const int MaxChars = 64 * 1024;

    [JsonPropertyName("saved")] public string Saved { get; set; } = "";
    [JsonPropertyName("mode")] public string Mode { get; set; } = "";
    [JsonPropertyName("seed")] public long Seed { get; set; }
    [JsonPropertyName("daily")] public string? Daily { get; set; }
    [JsonPropertyName("state")] public ulong[] State { get; set; } = Array.Empty<ulong>();

    /// <summary>Three digits a placement (slot, row, col), "r" a paid re-deal, "w" a rewarded deal.</summary>
    [JsonPropertyName("steps")] public string Steps { get; set; } = "";

    /// <summary>Each step's time, in milliseconds after the one before it (the first after the game's start), comma-separated; null in progress from before steps had times.</summary>
    [JsonPropertyName("times")] public string? Times { get; set; }

    /// <summary>Milliseconds of game time the game had run when this was written.</summary>
    [JsonPropertyName("elapsed")] public long Elapsed { get; set; }

    [JsonPropertyName("ticket")] public string? Ticket { get; set; }

    public static string HashOf(string savedGame) => AppendHash(new StringBuilder(16), savedGame).ToString();

    /// <summary>
    /// A 64-bit FNV-1a of the text, in hex. It tells one saved game from another; nothing hangs on
    /// its strength, and the game keeps the crypto library unloaded.
    /// </summary>
    public static StringBuilder AppendHash(StringBuilder into, ReadOnlySpan<char> savedGame)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in savedGame)
        {
            h = (h ^ (byte)c) * 1099511628211UL;
            h = (h ^ (byte)(c >> 8)) * 1099511628211UL;
        }
        const string digits = "0123456789ABCDEF";
        for (int shift = 60; shift >= 0; shift -= 4)
            into.Append(digits[(int)((h >> shift) & 15)]);
        return into;
    }

    /// <summary>
    /// The same text <see cref="Format"/> gives, written into a kept builder: the game writes it at
    /// every turn, and a turn should leave no more than the text the store keeps.
    /// </summary>
    /// <param name="encodedTimes">The steps' times (<see cref="AppendTime"/>); null for a game whose steps have none.</param>
    public static void FormatInto(StringBuilder into, ReadOnlySpan<char> savedGame, string mode, long seed, string? daily,
        (ulong, ulong, ulong, ulong) state, StringBuilder encodedSteps, StringBuilder? encodedTimes = null, long elapsed = 0, string? ticket = null)
    {
        into.Clear().Append("{\"saved\":\"");
        AppendHash(into, savedGame).Append("\",\"mode\":\"").Append(mode).Append("\",\"seed\":").Append(seed);
        if (daily != null)
            into.Append(",\"daily\":").Append(JsonSerializer.Serialize(daily, RecordProgressJson.Default.String));
        into.Append(",\"state\":[").Append(state.Item1).Append(',').Append(state.Item2).Append(',')
            .Append(state.Item3).Append(',').Append(state.Item4).Append("],\"steps\":\"").Append(encodedSteps).Append('"');
        if (encodedTimes != null)
            into.Append(",\"times\":\"").Append(encodedTimes).Append("\",\"elapsed\":").Append(elapsed);
        if (ticket != null)
            into.Append(",\"ticket\":").Append(JsonSerializer.Serialize(ticket, RecordProgressJson.Default.String));
        into.Append('}');
    }

    /// <summary>A step's time, as the milliseconds since the step before it (or the game's start).</summary>
    public static void AppendTime(StringBuilder into, int sincePrevious)
    {
        if (into.Length > 0)
            into.Append(',');
        into.Append(sincePrevious);
    }

    public static void AppendStep(StringBuilder into, GameStep s)
    {
        switch (s.Kind)
        {
            case GameStepKind.Place: into.Append((char)('0' + s.Slot)).Append((char)('0' + s.Row)).Append((char)('0' + s.Col)); break;
            case GameStepKind.ReDeal: into.Append('r'); break;
            default: into.Append('w'); break;
        }
    }

    public string Format() => JsonSerializer.Serialize(this, RecordProgressJson.Default.RecordProgress);

    public static RecordProgress? TryParse(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxChars)
            return null;
        try
        {
            var p = JsonSerializer.Deserialize(text, RecordProgressJson.Default.RecordProgress);
            return p != null && p.State.Length == 4 && p.Elapsed >= 0 && DecodeSteps(p.Steps, p.Times) != null ? p : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The steps, with their times when <paramref name="times"/> holds one for each; null when either is damaged.</summary>
    public static List<GameStep>? DecodeSteps(string text, string? times = null)
    {
        var steps = DecodePlain(text);
        if (steps == null || times == null)
            return steps;
        var parts = times.Length == 0 ? Array.Empty<string>() : times.Split(',');
        if (parts.Length != steps.Count)
            return null;
        long at = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int gap))
                return null;
            at += gap;
            if (at > int.MaxValue)
                return null;
            steps[i] = steps[i] with { At = (int)at };
        }
        return steps;
    }

    private static List<GameStep>? DecodePlain(string text)
    {
        var steps = new List<GameStep>(text.Length / 3);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == 'r')
                steps.Add(new GameStep(GameStepKind.ReDeal));
            else if (c == 'w')
                steps.Add(new GameStep(GameStepKind.RewardedDeal));
            else if (c is >= '0' and <= '2' && i + 2 < text.Length && char.IsAsciiDigit(text[i + 1]) && char.IsAsciiDigit(text[i + 2]))
            {
                steps.Add(new GameStep(GameStepKind.Place, c - '0', text[i + 1] - '0', text[i + 2] - '0'));
                i += 2;
            }
            else
                return null;
        }
        return steps;
    }
}

[JsonSerializable(typeof(RecordProgress))]
[JsonSerializable(typeof(string))]
internal sealed partial class RecordProgressJson : JsonSerializerContext
{
}
