using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ninefold.Board;
using Ninefold.Pieces;
using Ninefold.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Platform;

/// <summary>
/// Seeded fuzzing of the two things read from disk. The suite runs a few seconds' worth;
/// NINEFOLD_FUZZ=N runs N cases of each (the long runs are made that way, outside the suite).
/// </summary>
public sealed class FuzzTests
{
    private readonly ITestOutputHelper output;

    public FuzzTests(ITestOutputHelper output) => this.output = output;

    private static int Cases(int inSuite) =>
        int.TryParse(Environment.GetEnvironmentVariable("NINEFOLD_FUZZ"), out int n) && n > 0 ? n : inSuite;

    private static readonly string[] Names = Enum.GetNames<Types>();

    // ---- saved games ----

    private static int AnyInt(Random r) => r.Next(6) switch
    {
        0 => r.Next(10),
        1 => r.Next(100_000),
        2 => int.MaxValue - r.Next(3),
        3 => -r.Next(1000),
        4 => int.MinValue + r.Next(3),
        _ => (int)(uint)r.NextInt64(uint.MaxValue + 1L),
    };

    private static SavedGameText ValidGame(Random r)
    {
        var cells = new int[81];
        for (int i = 0; i < 81; i++)
            cells[i] = r.Next(3) == 0 ? r.Next(10) : 0;
        var slots = new SavedGameText.Slot?[3];
        for (int i = 0; i < 3; i++)
        {
            if (r.Next(4) == 0)
                continue;
            // Names the catalogue lacks are valid text too: the board gives them O0.
            var name = r.Next(8) == 0 ? RandomName(r) : Names[r.Next(Names.Length)];
            slots[i] = new SavedGameText.Slot(name, r.Next(4) == 0 ? Math.Abs(AnyInt(r) % int.MaxValue) : r.Next(4));
        }
        return new SavedGameText(cells, AnyInt(r), slots);
    }

    private static string RandomName(Random r)
    {
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_é";
        var sb = new StringBuilder();
        for (int n = 1 + r.Next(8); n > 0; n--)
            sb.Append(letters[r.Next(letters.Length)]);
        return sb.ToString();
    }

    private static string Mutate(Random r, string text)
    {
        const string alphabet = "0123456789-+LOTIZNewx ﻿\0";
        var sb = new StringBuilder(text);
        for (int n = 1 + r.Next(4); n > 0; n--)
        {
            int at = sb.Length == 0 ? 0 : r.Next(sb.Length);
            switch (r.Next(6))
            {
                case 0 when sb.Length > 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, alphabet[r.Next(alphabet.Length)]); break;
                case 2 when sb.Length > 0: sb[at] = alphabet[r.Next(alphabet.Length)]; break;
                case 3: sb.Length = at; break;
                case 4 when sb.Length > 0: sb.Insert(at, sb.ToString(at, Math.Min(sb.Length - at, 1 + r.Next(12)))); break;
                default: sb.Insert(at, r.Next(2) == 0 ? "+" : "-"); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Saved_game_texts_never_throw_and_every_valid_game_round_trips()
    {
        var r = new Random(20261224);
        int cases = Cases(30_000);
        int valid = 0, mutatedAccepted = 0, mutatedRefused = 0;
        for (int i = 0; i < cases; i++)
        {
            var game = ValidGame(r);
            var text = game.Format();
            Assert.True(SavedGameText.TryParse(text, out var back, out var error), $"{text}: {error}");
            Assert.Equal(game.CellTokens, back!.CellTokens);
            Assert.Equal(game.Score, back.Score);
            Assert.Equal(game.Slots, back.Slots);
            valid++;

            var mutated = Mutate(r, text);
            if (SavedGameText.TryParse(mutated, out var odd, out _))
            {
                // What the reader takes in, the writer writes out, and that reads back the same.
                Assert.All(odd!.CellTokens, t => Assert.InRange(t, 0, 9));
                Assert.True(SavedGameText.TryParse(odd.Format(), out var again, out var againError), againError);
                Assert.Equal(odd.CellTokens, again!.CellTokens);
                Assert.Equal(odd.Score, again.Score);
                Assert.Equal(odd.Slots, again.Slots);
                mutatedAccepted++;
            }
            else
            {
                mutatedRefused++;
            }
        }
        output.WriteLine($"saved games: {valid} valid round-tripped; {mutatedAccepted + mutatedRefused} mutated ({mutatedAccepted} accepted and stable, {mutatedRefused} refused)");
    }

    // ---- settings files ----

    private enum Kind { Int, Text, Wrong }

    private sealed record Entry(string Key, bool InInts, Kind Kind, int Int, string Text, long ValueEnd)
    {
        public long CommitAt;
    }

    private static readonly string[] Keys = { "best", "coins", "sound", "soundbg", "continue", "continuedata", "GAMEMODE", "open0", "timeplay", "star3" };

    private static string RandomText(Random r)
    {
        const string chars = "abc+-0129 \"\\/\t\n\u0001é☃😀";
        var sb = new StringBuilder();
        for (int n = r.Next(r.Next(10) == 0 ? 200 : 12); n > 0; n--)
            sb.Append(chars[r.Next(chars.Length)]);
        // A lone half of a surrogate pair is not text that can be written as UTF-8.
        return sb.ToString().Replace("\uD83D", "").Replace("\uDE00", "") + (r.Next(5) == 0 ? "😀" : "");
    }

    // Texts no writer of valid JSON makes: a byte that is not UTF-8 (E9 as Latin-1 saves é, C3 the
    // first half of a UTF-8 pair, ED A0 80 a surrogate encoded as UTF-8), and half a surrogate pair escaped.
    private static readonly byte[][] NotUtf8 = { [0xE9], [0xFF], [0xC3], [0x80], [0xED, 0xA0, 0x80] };
    private static readonly string[] HalfPairs = { "\\ud83d", "\\ude00", "\\ud83d\\u0041", "\\udbff\\udbff" };

    private static byte[] BadText(Random r, bool indented)
    {
        var text = new List<byte> { (byte)'"' };
        text.AddRange(Encoding.UTF8.GetBytes(RandomText(r).Replace("\\", "").Replace("\"", "").Replace("\n", "")
            .Replace("\t", "").Replace("\u0001", "")));
        int at = r.Next(1, text.Count + 1);
        switch (r.Next(indented ? 3 : 2))
        {
            case 0:
                text.InsertRange(at, NotUtf8[r.Next(NotUtf8.Length)]);
                break;
            case 1:
                text.InsertRange(at, Encoding.ASCII.GetBytes(HalfPairs[r.Next(HalfPairs.Length)]));
                break;
            default:
                // No closing quote: the value's line ends the text. Only the indented layout puts the next key on a line of its own.
                return text.ToArray();
        }
        text.Add((byte)'"');
        return text.ToArray();
    }

    // A value nested past any reader's usual limit of 64.
    private static byte[] Deep(Random r)
    {
        int depth = 65 + r.Next(200);
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++)
            sb.Append(i % 2 == 0 ? "[" : "{\"a\":");
        for (int i = depth - 1; i >= 0; i--)
            sb.Append(i % 2 == 0 ? "]" : "}");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>A file as the writer or a damaged disk might leave it, with what each value is.</summary>
    private static (byte[] Bytes, List<Entry> Entries) SettingsFile(Random r)
    {
        var entries = new List<Entry>();
        var buffer = new ArrayBufferWriter<byte>();
        bool indented = r.Next(2) == 0;
        using var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Indented = indented });
        w.WriteStartObject();
        int sections = r.Next(8) == 0 ? r.Next(5) : 2;
        for (int s = 0; s < sections; s++)
        {
            var name = r.Next(10) switch { 0 => "extra", < 5 => "ints", _ => "texts" };
            if (sections == 2 && r.Next(4) != 0)
                name = s == 0 ? "ints" : "texts";
            w.WritePropertyName(name);
            bool known = name != "extra";
            switch (r.Next(12))
            {
                case 0: w.WriteNullValue(); continue;
                case 1: w.WriteStartArray(); w.WriteNumberValue(1); w.WriteEndArray(); continue;
                case 2: w.WriteNumberValue(7); continue;
            }
            w.WriteStartObject();
            var inSection = new List<Entry>();
            for (int n = r.Next(9); n > 0; n--)
            {
                var key = r.Next(12) == 0 ? RandomName(r) : Keys[r.Next(Keys.Length)];
                w.WritePropertyName(key);
                w.Flush();
                if (inSection.Count > 0)
                    inSection[^1].CommitAt = w.BytesCommitted;
                bool ints = name == "ints";
                Kind kind = Kind.Wrong;
                int iv = 0;
                string tv = "";
                int pick = r.Next(10);
                if (pick < 7 && ints)
                {
                    kind = Kind.Int;
                    iv = AnyInt(r);
                    w.WriteNumberValue(iv);
                }
                else if (pick < 7 && name == "texts")
                {
                    kind = Kind.Text;
                    tv = RandomText(r);
                    w.WriteStringValue(tv);
                }
                else
                {
                    switch (r.Next(10))
                    {
                        case 7:
                        case 8: w.WriteRawValue(BadText(r, indented), skipInputValidation: true); break;
                        case 9: w.WriteRawValue(Deep(r), skipInputValidation: true); break;
                        case 0: w.WriteNullValue(); break;
                        case 1: w.WriteBooleanValue(true); break;
                        case 2: w.WriteNumberValue(1.5); break;
                        case 3: w.WriteNumberValue(9_999_999_999L); break;
                        case 4: w.WriteStartArray(); w.WriteStringValue("x"); w.WriteEndArray(); break;
                        case 5: w.WriteStartObject(); w.WriteNumber("best", 3); w.WriteEndObject(); break;
                        default:
                            if (ints) w.WriteStringValue("12");
                            else w.WriteNumberValue(12);
                            break;
                    }
                }
                w.Flush();
                var entry = new Entry(key, ints, known ? kind : Kind.Wrong, iv, tv, w.BytesCommitted);
                inSection.Add(entry);
            }
            w.WriteEndObject();
            w.Flush();
            if (inSection.Count > 0)
                inSection[^1].CommitAt = w.BytesCommitted;
            entries.AddRange(inSection);
        }
        w.WriteEndObject();
        w.Flush();
        return (buffer.WrittenSpan.ToArray(), entries);
    }

    private static string Value(StoreFile.Contents c, string key) =>
        c.Ints.TryGetValue(key, out int i) ? "i" + i.ToString(CultureInfo.InvariantCulture)
        : c.Texts.TryGetValue(key, out var t) ? "t" + t : "-";

    private static string Value(Entry e) => e.Kind == Kind.Int ? "i" + e.Int.ToString(CultureInfo.InvariantCulture) : "t" + e.Text;

    [Fact]
    public void Settings_files_never_throw_and_a_damaged_file_keeps_its_well_typed_keys()
    {
        var r = new Random(1224);
        int cases = Cases(15_000);
        int clean = 0, damaged = 0, cut = 0, flipped = 0;
        long goodKeys = 0, lost = 0;
        var lostExamples = new List<string>();
        for (int i = 0; i < cases; i++)
        {
            var (bytes, entries) = SettingsFile(r);
            var good = entries.Where(e => e.Kind != Kind.Wrong).ToList();

            // Whole: exactly the last well-typed value of every key, and nothing else. The losses
            // are counted before the test fails, so a long run says how many there were.
            var whole = StoreFile.Read(bytes);
            var keys = entries.Select(e => e.Key).Distinct().ToList();
            foreach (var key in keys)
            {
                var last = good.LastOrDefault(e => e.Key == key);
                if (last == null)
                {
                    Assert.Equal("-", Value(whole, key));
                    continue;
                }
                goodKeys++;
                if (Value(last) != Value(whole, key))
                {
                    lost++;
                    if (lostExamples.Count < 3)
                        lostExamples.Add($"{key} in {Encoding.UTF8.GetString(bytes)}: {StoreFile.Describe(whole.Problems)}");
                }
            }
            if (whole.Damaged) damaged++; else clean++;
            // The writer's file reads back without a word.
            var rewritten = StoreFile.Read(StoreFile.Write(whole.Ints, whole.Texts));
            Assert.False(rewritten.Damaged, StoreFile.Describe(rewritten.Problems));
            Assert.Equal(whole.Ints, rewritten.Ints);
            Assert.Equal(whole.Texts, rewritten.Texts);

            // Cut short: every value whole before the cut is kept, none is made up.
            int at = r.Next(bytes.Length);
            var part = StoreFile.Read(bytes.AsSpan(0, at));
            foreach (var key in keys)
            {
                var committed = good.LastOrDefault(e => e.Key == key && e.CommitAt <= at);
                var written = good.LastOrDefault(e => e.Key == key && e.ValueEnd <= at);
                var got = Value(part, key);
                if (committed != null)
                    Assert.NotEqual("-", got);
                if (got != "-")
                    Assert.True(got == Value(committed ?? written!) || (written != null && got == Value(written)), $"{key}: {got}");
            }
            cut++;

            // A flipped byte: anything may follow, but no exception.
            var noisy = (byte[])bytes.Clone();
            if (noisy.Length > 0)
                noisy[r.Next(noisy.Length)] = (byte)r.Next(256);
            StoreFile.Read(noisy);
            flipped++;
        }
        output.WriteLine($"settings files: {clean + damaged} generated ({clean} clean, {damaged} damaged); {goodKeys} well-typed keys, {lost} lost; {cut} cut short; {flipped} with a flipped byte");
        Assert.True(lost == 0, $"{lost} of {goodKeys} well-typed keys lost, for example: {string.Join(" | ", lostExamples)}");
    }

    [Fact]
    public void The_real_store_reads_what_the_format_reads_and_a_damaged_file_is_clean_after_one_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-fuzz-" + Guid.NewGuid().ToString("N"));
        var r = new Random(77);
        try
        {
            for (int i = 0; i < 150; i++)
            {
                var (bytes, _) = SettingsFile(r);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, JsonFileStore.FileName), bytes);
                var expected = StoreFile.Read(bytes);
                var log = new RecordingLog();
                using (var store = new JsonFileStore(folder, log))
                {
                    foreach (var (k, v) in expected.Ints) Assert.Equal(v, store.GetInt(k, v ^ 1));
                    foreach (var (k, v) in expected.Texts) Assert.Equal(v, store.GetString(k, v + "?"));
                }
                Assert.Equal(expected.Damaged ? 1 : 0, log.Warnings.Count());
                using (var again = new JsonFileStore(folder, log))
                {
                    foreach (var (k, v) in expected.Ints) Assert.Equal(v, again.GetInt(k, v ^ 1));
                }
                Assert.Equal(expected.Damaged ? 1 : 0, log.Warnings.Count());
                Directory.Delete(folder, recursive: true);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
