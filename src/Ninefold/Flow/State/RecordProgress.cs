using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ninefold.Contracts;

namespace Ninefold.Flow.State;

/// <summary>
/// The record of the game in progress, kept beside the saved game so that a game continued in a
/// later run still has its whole record: the deals' seed and where their stream stood, the steps so
/// far, and a hash of the saved game it belongs to (a saved game it does not match is not resumed).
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
    public static void FormatInto(StringBuilder into, ReadOnlySpan<char> savedGame, string mode, long seed, string? daily,
        (ulong, ulong, ulong, ulong) state, StringBuilder encodedSteps)
    {
        into.Clear().Append("{\"saved\":\"");
        AppendHash(into, savedGame).Append("\",\"mode\":\"").Append(mode).Append("\",\"seed\":").Append(seed);
        if (daily != null)
            into.Append(",\"daily\":").Append(JsonSerializer.Serialize(daily, RecordProgressJson.Default.String));
        into.Append(",\"state\":[").Append(state.Item1).Append(',').Append(state.Item2).Append(',')
            .Append(state.Item3).Append(',').Append(state.Item4).Append("],\"steps\":\"").Append(encodedSteps).Append("\"}");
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
            return p != null && p.State.Length == 4 && DecodeSteps(p.Steps) != null ? p : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static List<GameStep>? DecodeSteps(string text)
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
