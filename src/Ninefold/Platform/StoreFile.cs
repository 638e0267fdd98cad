using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ninefold.Platform;

/// <summary>
/// The store's file format: {"ints": {key: integer, ...}, "texts": {key: text, ...}}. The reader
/// keeps every well-typed value it can reach and names everything it had to drop; the writer
/// writes keys in ordinal order so two writes of the same values give the same bytes.
/// </summary>
public static class StoreFile
{
    public const string IntsSection = "ints";
    public const string TextsSection = "texts";

    public sealed class Contents
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

        /// <summary>What was dropped or doubtful, each naming its key; empty for a file the writer could have written.</summary>
        public List<string> Problems { get; } = new();

        public bool Damaged => Problems.Count > 0;
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the file's bytes; never throws on any content.</summary>
    public static Contents Read(ReadOnlySpan<byte> bytes)
    {
        var result = new Contents();
        if (bytes.StartsWith(Bom))
            bytes = bytes[Bom.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        // A value counts only once the token after it was read whole: a file cut inside "4321"
        // must not keep 43.
        string? pendingKey = null;
        int pendingInt = 0;
        string? pendingText = null;
        try
        {
            if (!reader.Read())
            {
                result.Problems.Add("the file is empty");
                return result;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problems.Add("the top level is not an object");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                bool ints = section == IntsSection, texts = section == TextsSection;
                if ((ints || texts) && !seenSections.Add(section))
                    result.Problems.Add($"the part \"{section}\" is there more than once; both were read");
                if (!ints && !texts)
                {
                    result.Problems.Add($"the part \"{Short(section)}\" is not one the game knows");
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    result.Problems.Add($"\"{section}\" is {Kind(reader.TokenType)}, not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    Commit(result, ref pendingKey, pendingInt, ref pendingText);
                    var key = reader.GetString()!;
                    reader.Read();
                    if (!seen.Add(key))
                        result.Problems.Add($"the key \"{Short(key)}\" is there more than once; the last good value counts");
                    if (ints && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
                    {
                        pendingKey = key;
                        pendingInt = value;
                    }
                    else if (texts && reader.TokenType == JsonTokenType.String)
                    {
                        pendingKey = key;
                        pendingText = reader.GetString()!;
                    }
                    else
                    {
                        var wanted = ints ? "a whole number" : "a text";
                        var got = reader.TokenType == JsonTokenType.Number ? "a number out of range or with a fraction" : Kind(reader.TokenType);
                        result.Problems.Add($"{(ints ? "integer" : "text")} \"{Short(key)}\" is {got}, not {wanted}; it was dropped");
                        reader.Skip();
                    }
                }
                Commit(result, ref pendingKey, pendingInt, ref pendingText);
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new JsonException("expected the end of the object");
            if (reader.Read())
                result.Problems.Add("there is more after the end of the object");
        }
        catch (JsonException e)
        {
            // Everything read whole before the break is kept.
            result.Problems.Add($"the file breaks off or is malformed at byte {reader.BytesConsumed} ({FirstLine(e.Message)}); the values before it were kept");
        }
        catch (InvalidOperationException e)
        {
            // A text that is not valid UTF-8 inside a string.
            result.Problems.Add($"the file holds text that is not UTF-8 at byte {reader.BytesConsumed} ({FirstLine(e.Message)}); the values before it were kept");
        }
        return result;
    }

    private static void Commit(Contents result, ref string? key, int intValue, ref string? text)
    {
        if (key == null)
            return;
        // One key, one value: an integer and a text of the same name, the later wins, as in the store.
        if (text != null)
        {
            result.Ints.Remove(key);
            result.Texts[key] = text;
        }
        else
        {
            result.Texts.Remove(key);
            result.Ints[key] = intValue;
        }
        key = null;
        text = null;
    }

    private static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => t.ToString(),
    };

    // A damaged file can hold any key; a warning names it, but not at any length.
    private static string Short(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "…");

    private static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }

    /// <summary>The file's bytes for these values.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
    {
        var writer = new Writer();
        writer.Begin();
        foreach (var key in SortedKeys(ints.Keys.ToList(), Array.Empty<string>()))
            writer.Int(key, ints[key]);
        writer.BeginTexts();
        foreach (var key in SortedKeys(texts.Keys.ToList(), Array.Empty<string>()))
            writer.Text(key, texts[key]);
        return writer.End().ToArray();
    }

    /// <summary>
    /// The keys in ordinal order. <paramref name="sorted"/>, the answer of an earlier call, is given
    /// back as it is while it still holds exactly these keys: a store writes at every turn and its
    /// keys seldom change.
    /// </summary>
    public static string[] SortedKeys(ICollection<string> keys, string[] sorted)
    {
        if (sorted.Length == keys.Count && HoldsAll(keys, sorted))
            return sorted;
        var array = new string[keys.Count];
        keys.CopyTo(array, 0);
        Array.Sort(array, StringComparer.Ordinal);
        return array;
    }

    private static bool HoldsAll(ICollection<string> keys, string[] sorted)
    {
        foreach (var key in sorted)
        {
            if (!keys.Contains(key))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Writes the format into a buffer it keeps: the game writes its file at every turn, and
    /// a turn should leave no garbage behind. Keys go in the order given, integers first.
    /// </summary>
    public sealed class Writer
    {
        private static readonly JsonWriterOptions Options = new()
        {
            Indented = true,
            // Keeps the saved game's "+" readable in the file; the writer still escapes quotes and control characters.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        private readonly ArrayBufferWriter<byte> buffer = new(1024);
        private readonly Utf8JsonWriter json;

        public Writer() => json = new Utf8JsonWriter(buffer, Options);

        public void Begin()
        {
            buffer.ResetWrittenCount();
            json.Reset(buffer);
            json.WriteStartObject();
            json.WriteStartObject(IntsSection);
        }

        public void Int(string key, int value) => json.WriteNumber(key, value);

        public void BeginTexts()
        {
            json.WriteEndObject();
            json.WriteStartObject(TextsSection);
        }

        public void Text(string key, ReadOnlySpan<char> value) => json.WriteString(key, value);

        /// <summary>The bytes written since <see cref="Begin"/>; valid until the next one.</summary>
        public ReadOnlySpan<byte> End()
        {
            json.WriteEndObject();
            json.WriteEndObject();
            json.Flush();
            return buffer.WrittenSpan;
        }
    }

    /// <summary>The warning's list of problems: the first few in full, then how many more.</summary>
    public static string Describe(List<string> problems)
    {
        const int shown = 4;
        var text = string.Join("; ", problems.Take(shown));
        return problems.Count > shown
            ? text + string.Create(CultureInfo.InvariantCulture, $"; and {problems.Count - shown} more")
            : text;
    }
}
