using System.Buffers;
using System.Globalization;
using System.Text;
using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>A name as the boards show it, or null and the rule it breaks, in words for the player.</summary>
public sealed record NameVerdict(string? Name, string? Why = null);

/// <summary>The storage holds a name that reads the same (<see cref="PlayerNames.Key"/>) for another player.</summary>
public sealed class NameTakenException(string name) : Exception($"another player is called \"{name}\"");

/// <summary>
/// Names that read on a board. A name is cleaned first: control and formatting characters go,
/// blank ones (every space, the Hangul fillers, the blank Braille cell, and the like) become one
/// space between words, and the result is put in NFC. Then it must hold something visible, be 3 to
/// 24 grapheme clusters long, carry at most two accents on a letter, hold none of the signs drawn as
/// wide as a phrase, and write each word in one of Latin, Greek and Cyrillic at most (words mixing
/// them are how "аlice" in Cyrillic passes for "alice"). Names that differ only in case, width or
/// letter style count as the same: a later player's is shown with the start of the player id.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 24;
    public const int MaxAccentsOnALetter = 2;

    // Spacing marks take room of their own and several on one letter are ordinary in some scripts
    // (a Burmese syllable can carry three and an accent); past this many a letter is only a pile.
    private const int MaxMarksOnALetter = 4;

    /// <summary>The name the boards show, or the rule it breaks.</summary>
    public static NameVerdict Check(string? given)
    {
        if (given == null)
            return Refused("a name is needed");
        string name = Clean(given);
        if (!name.EnumerateRunes().Any(IsVisible))
            return Refused("a name needs letters, digits or signs one can see, not only blank or invisible characters");
        int length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength)
            return Refused($"a name has at least {MinLength} characters; this one has {length}");
        if (length > MaxLength)
            return Refused($"a name has at most {MaxLength} characters; this one has {length}");
        if (PiledLetter(name) is (string letter, int marks))
            return Refused($"a letter carries at most {MaxAccentsOnALetter} accents ({MaxMarksOnALetter} marks in all); \"{letter}\" carries {marks}");
        if (name.EnumerateRunes().FirstOrDefault(IsVeryWide) is { Value: > 0 } wide)
            return Refused($"a name may not hold U+{wide.Value:X4}, one sign drawn as wide as a phrase");
        if (MixedWord(name) is (string word, string one, string other))
            return Refused($"the word \"{word}\" mixes {one} and {other} letters, which look alike; write each word in one alphabet");
        return new NameVerdict(name);
    }

    /// <summary>
    /// What two names must not share: the name in compatibility form (full-width, bold or script
    /// letters as the plain ones, ligatures taken apart), case folded.
    /// </summary>
    public static string Key(string name)
    {
        string plain = WellFormed(name);
        return plain.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// Adds the player under the name, or when another player has it, under the name with the start
    /// of this player's id ("Ann #k3Qz"), longer until it is free; answers the name given.
    /// </summary>
    public static async Task<string> AddAsync(IScoreStore store, string id, string name, byte[] tokenHash, CancellationToken cancel)
    {
        foreach (int n in new[] { 0, 4, 8, id.Length })
        {
            string shown = n == 0 ? name : $"{name} #{id[..n]}";
            try
            {
                await store.AddPlayerAsync(new Player(id, shown, tokenHash), cancel).ConfigureAwait(false);
                return shown;
            }
            catch (NameTakenException)
            {
            }
        }
        throw new NameTakenException(name + " #" + id);
    }

    private static NameVerdict Refused(string why) => new(null, "name refused: " + why);

    private static string Clean(string given)
    {
        var kept = new StringBuilder(given.Length);
        Span<char> chars = stackalloc char[2];
        bool gap = false;
        for (int i = 0; i < given.Length;)
        {
            var status = Rune.DecodeFromUtf16(given.AsSpan(i), out var rune, out int used);
            i += Math.Max(1, used);
            // Half a surrogate pair is nothing at all.
            if (status != OperationStatus.Done)
                continue;
            if (IsBlank(rune))
            {
                gap = kept.Length > 0;
                continue;
            }
            if (IsRemoved(rune))
                continue;
            if (gap)
                kept.Append(' ');
            gap = false;
            kept.Append(chars[..rune.EncodeToUtf16(chars)]);
        }
        return kept.ToString().Normalize(NormalizationForm.FormC);
    }

    private static string WellFormed(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF'))
            return text;
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            kept.Append(rune.ToString());
        return kept.ToString();
    }

    // Drawn as nothing, or as an empty space.
    private static bool IsBlank(Rune r) => Rune.IsWhiteSpace(r) || r.Value is
        0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
        or 0x2800; // the blank Braille cell

    private static bool IsRemoved(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
        || r.Value is 0x034F or 0x17B4 or 0x17B5; // the grapheme joiner and the Khmer inherent vowels: never drawn

    private static bool IsVisible(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => false,
        UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherNotAssigned => false,
        _ => true,
    };

    private static bool IsVariationSelector(Rune r) => r.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    // Single signs as wide as a phrase of letters: Arabic phrase ligatures, the long dashes, cuneiform.
    private static bool IsVeryWide(Rune r) => r.Value is
        (>= 0xFD40 and <= 0xFD4F) or 0xFDCF or 0xFDFA or 0xFDFB or 0xFDFD or 0xFDFE or 0xFDFF
        or 0x2E3A or 0x2E3B
        or (>= 0x12000 and <= 0x1254F);

    /// <summary>The first letter carrying more accents, or more marks, than a letter carries, and how many it carries; or null.</summary>
    private static (string Letter, int Marks)? PiledLetter(string name)
    {
        string letter = "";
        int accents = 0, marks = 0;
        bool over = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // Tibetan writes stacked consonants as marks: they are letters.
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                && !IsVariationSelector(rune) && rune.Value is not (>= 0x0F8D and <= 0x0FBC);
            if (!mark)
            {
                if (over)
                    break;
                letter = rune.ToString();
                accents = marks = 0;
                continue;
            }
            marks++;
            if (category != UnicodeCategory.SpacingCombiningMark)
                accents++;
            over |= accents > MaxAccentsOnALetter || marks > MaxMarksOnALetter;
        }
        return over ? (letter, marks) : null;
    }

    private enum Alphabet { None, Latin, Greek, Cyrillic }

    /// <summary>A word with letters of two of Latin, Greek and Cyrillic, and the two; or null.</summary>
    private static (string Word, string One, string Other)? MixedWord(string name)
    {
        foreach (var word in name.Split(' '))
        {
            var seen = Alphabet.None;
            // Compared in compatibility form: a full-width or bold letter is of its plain letter's alphabet.
            foreach (var rune in word.Normalize(NormalizationForm.FormKC).EnumerateRunes())
            {
                var alphabet = Rune.IsLetter(rune) ? AlphabetOf(rune.Value) : Alphabet.None;
                if (alphabet == Alphabet.None)
                    continue;
                if (seen != Alphabet.None && seen != alphabet)
                    return (word, seen.ToString(), alphabet.ToString());
                seen = alphabet;
            }
        }
        return null;
    }

    // The blocks of each alphabet's letters. Phonetic extensions hold some of all three.
    private static Alphabet AlphabetOf(int c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or 0xAA or 0xBA => Alphabet.Latin,
        (>= 0xC0 and <= 0x2AF) => Alphabet.Latin,
        (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) => Alphabet.Greek,
        (>= 0x400 and <= 0x52F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F)
            or (>= 0x1E030 and <= 0x1E08F) => Alphabet.Cyrillic,
        (>= 0x1D26 and <= 0x1D2A) or (>= 0x1D5D and <= 0x1D61) or (>= 0x1D66 and <= 0x1D6A) or 0x1DBF => Alphabet.Greek,
        0x1D2B or 0x1D78 => Alphabet.Cyrillic,
        (>= 0x1D00 and <= 0x1DBE) or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF)
            or (>= 0xAB30 and <= 0xAB6F) or (>= 0xFB00 and <= 0xFB06) or (>= 0x10780 and <= 0x107BF) or (>= 0x1DF00 and <= 0x1DFFF) => Alphabet.Latin,
        _ => Alphabet.None,
    };
}
