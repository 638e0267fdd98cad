using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ninefold.Platform;

/// <summary>
/// The store's file format: {"ints": {key: integer, ...}, "texts": {key: text, ...}}. The reader
/// (<see cref="StoreFileReader"/>) keeps every well-typed value in the file, whatever else in it is
/// broken, and names everything it had to drop; the writer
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

        /// <summary>
        /// The bytes are a settings file, however damaged: an object with a part "ints" or "texts",
        /// or an empty one. A file of some other program's is not, whatever it holds.
        /// </summary>
        public bool Recognised { get; internal set; }
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the file's bytes; never throws on any content, and a fault loses only the value it is in.</summary>
    public static Contents Read(ReadOnlySpan<byte> bytes)
    {
        var result = new Contents();
        if (bytes.StartsWith(Bom))
            bytes = bytes[Bom.Length..];
        StoreFileReader.Read(bytes, result);
        return result;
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
