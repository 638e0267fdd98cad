using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Ninefold.Platform;

/// <summary>
/// The settings file's reader. A general JSON reader stops at the first fault and the values after
/// it are lost with it; this one reads the file's two levels itself, so a fault costs the value it
/// is in and no other: a text that is not UTF-8, half a surrogate pair, a value of the wrong type
/// nested any depth, a broken token. After a break in the structure it reads on at the next comma
/// or closing brace of the level it was reading, or at the next line that starts with a key (the
/// writer puts every key on a line of its own). A text without its closing quote ends at the end
/// of its line: no text the writer writes holds a line break, so a valid file never reads otherwise.
/// </summary>
internal ref struct StoreFileReader
{
    private readonly ReadOnlySpan<byte> s;
    private readonly StoreFile.Contents result;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> seenParts = new(StringComparer.Ordinal);
    private int pos;
    // The last text read ended at its line's end for want of a closing quote; the next line is read as new.
    private bool brokeAtLineEnd;

    private enum Part { None, Ints, Texts }

    private enum Text { Whole, NotUtf8, HalfPair, BadEscape, Control, NoClosingQuote, Cut }

    private StoreFileReader(ReadOnlySpan<byte> bytes, StoreFile.Contents result)
    {
        s = bytes;
        this.result = result;
    }

    public static void Read(ReadOnlySpan<byte> bytes, StoreFile.Contents result) => new StoreFileReader(bytes, result).File();

    private readonly bool AtEnd => pos >= s.Length;

    private void File()
    {
        SkipSpace();
        if (AtEnd)
        {
            Problem("the file is empty: it breaks off before its first value");
            return;
        }
        if (s[pos] != '{')
        {
            Problem("the top level is not an object");
            return;
        }
        pos++;
        if (!Members(Part.None))
            return;
        SkipSpace();
        if (!AtEnd)
            Problem("there is more after the end of the object");
    }

    /// <summary>The members of an object whose brace was read, up to its closing brace; false when the file ends first.</summary>
    private bool Members(Part part)
    {
        bool top = part == Part.None;
        int count = 0;
        bool afterComma = false;
        while (true)
        {
            SkipSpace();
            if (AtEnd)
                return BreaksOff();
            byte c = s[pos];
            if (c == '}')
            {
                if (afterComma)
                    Problem($"a comma at byte {pos - 1} is followed by no key");
                pos++;
                if (top && count == 0)
                    result.Recognised = true;
                return true;
            }
            afterComma = false;
            if (c != '"')
            {
                if (!Recover(pos, "a key in quotes was expected"))
                    return false;
                continue;
            }
            int keyAt = pos;
            var keyState = ReadText(out string key);
            if (keyState == Text.Cut)
                return BreaksOff();
            count++;
            if (keyState == Text.NoClosingQuote)
            {
                Problem($"the key at byte {keyAt} {Why(keyState)}; its line was skipped");
                continue;
            }
            SkipSpace();
            if (AtEnd)
                return BreaksOff();
            if (s[pos] != ':')
            {
                if (!Recover(pos, $"a colon was expected after the key \"{Short(key)}\""))
                    return false;
                continue;
            }
            pos++;
            SkipSpace();
            if (AtEnd)
                return BreaksOff();
            brokeAtLineEnd = false;
            bool whole = top ? ReadPart(key, keyState, keyAt) : ReadValue(part, key, keyState, keyAt);
            if (!whole)
                return false;
            SkipSpace();
            if (AtEnd)
                return BreaksOff();
            c = s[pos];
            if (c == ',')
            {
                pos++;
                afterComma = true;
            }
            else if (c == '"')
            {
                // The next key on a line of its own: only the comma between them is missing (or the
                // closing quote of the text before, which was named already).
                if (!brokeAtLineEnd)
                    Problem($"a comma is missing before byte {pos}");
            }
            else if (c != '}' && !Recover(pos, $"a comma or the end of the object was expected after \"{Short(key)}\""))
            {
                return false;
            }
        }
    }

    private bool ReadPart(string name, Text nameState, int at)
    {
        bool ints = name == StoreFile.IntsSection, texts = name == StoreFile.TextsSection;
        if (nameState != Text.Whole)
        {
            Problem($"the name of a part at byte {at} {Why(nameState)}; the part was skipped");
            return SkipValue(out _);
        }
        if (!ints && !texts)
        {
            Problem($"the part \"{Short(name)}\" is not one the game knows");
            return SkipValue(out _);
        }
        result.Recognised = true;
        if (!seenParts.Add(name))
            Problem($"the part \"{name}\" is there more than once; both were read");
        if (s[pos] != '{')
        {
            if (!SkipValue(out string kind))
                return false;
            Problem($"\"{name}\" is {kind}, not an object");
            return true;
        }
        pos++;
        return Members(ints ? Part.Ints : Part.Texts);
    }

    private bool ReadValue(Part part, string key, Text keyState, int keyAt)
    {
        bool ints = part == Part.Ints;
        var name = (ints ? "integer" : "text") + $" \"{Short(key)}\"";
        if (keyState != Text.Whole)
        {
            Problem($"the key at byte {keyAt} {Why(keyState)}; its value was dropped");
            return SkipValue(out _);
        }
        if (!seen.Add(key))
            Problem($"the key \"{Short(key)}\" is there more than once; the last good value counts");
        byte c = s[pos];
        if (c == '"')
        {
            var state = ReadText(out string text);
            if (state == Text.Cut)
                return BreaksOff();
            if (ints)
                Problem($"{name} is a text, not a whole number; it was dropped");
            else if (state != Text.Whole)
                Problem($"{name} {Why(state)}; it was dropped");
            else
                Keep(key, text, 0);
            return true;
        }
        if (c is (byte)'{' or (byte)'[')
        {
            if (!SkipValue(out string kind))
                return false;
            Problem($"{name} is {kind}, not {(ints ? "a whole number" : "a text")}; it was dropped");
            return true;
        }
        int start = pos;
        var token = Token();
        if (AtEnd)
        {
            // The file may have been cut inside this token: "4321" cut to "43" must not keep 43.
            return BreaksOff();
        }
        if (token.Length == 0)
        {
            Problem($"{name} has no value; it was dropped");
            return true;
        }
        var number = Number(token, out int value);
        if (ints && number == NumberKind.Int)
        {
            Keep(key, null, value);
            return true;
        }
        string got = number switch
        {
            NumberKind.Int => "a number",
            NumberKind.Other => "a number out of range or with a fraction",
            _ => Literal(token) ?? $"malformed at byte {start}",
        };
        Problem($"{name} is {got}, not {(ints ? "a whole number" : "a text")}; it was dropped");
        return true;
    }

    // One key, one value: an integer and a text of the same name, the later wins, as in the store.
    private readonly void Keep(string key, string? text, int value)
    {
        if (text != null)
        {
            result.Ints.Remove(key);
            result.Texts[key] = text;
        }
        else
        {
            result.Texts.Remove(key);
            result.Ints[key] = value;
        }
    }

    /// <summary>Past one value of any kind and depth, saying what kind it was; false when the file ends inside it.</summary>
    private bool SkipValue(out string kind)
    {
        byte c = s[pos];
        if (c == '"')
        {
            kind = "a text";
            return ReadText(out _) != Text.Cut || BreaksOff();
        }
        if (c is (byte)'{' or (byte)'[')
        {
            kind = c == '{' ? "an object" : "an array";
            // Counted, not followed down: a value nested a million deep costs no stack.
            int depth = 0;
            while (!AtEnd)
            {
                c = s[pos];
                if (c == '"')
                {
                    if (ReadText(out _) == Text.Cut)
                        break;
                    continue;
                }
                pos++;
                if (c is (byte)'{' or (byte)'[')
                    depth++;
                else if (c is (byte)'}' or (byte)']' && --depth == 0)
                    return true;
            }
            return BreaksOff();
        }
        int start = pos;
        var token = Token();
        if (AtEnd)
        {
            kind = "cut short";
            return BreaksOff();
        }
        kind = token.Length == 0 ? "missing"
            : Number(token, out _) != NumberKind.None ? "a number"
            : Literal(token) ?? $"malformed at byte {start}";
        return true;
    }

    /// <summary>
    /// From an unexpected byte to where reading can go on: past the next comma of this level, or
    /// before its closing brace or a line that starts with a key. False when the file ends first.
    /// </summary>
    private bool Recover(int at, string what)
    {
        int depth = 0;
        bool lineStart = false;
        while (!AtEnd)
        {
            byte c = s[pos];
            if (depth == 0 && (c == '}' || (c == '"' && lineStart)))
                break;
            if (c == '"')
            {
                if (ReadText(out _) == Text.Cut)
                    break;
                lineStart = false;
                continue;
            }
            pos++;
            if (c is (byte)'\n' or (byte)'\r')
            {
                lineStart = true;
                continue;
            }
            if (c is not ((byte)' ' or (byte)'\t'))
                lineStart = false;
            if (c is (byte)'{' or (byte)'[')
                depth++;
            else if (c is (byte)'}' or (byte)']')
                depth = Math.Max(0, depth - 1);
            else if (c == ',' && depth == 0)
                break;
        }
        if (AtEnd)
        {
            Problem($"the file is malformed at byte {at} ({what})");
            return BreaksOff();
        }
        Problem($"the file is malformed at byte {at} ({what}); reading went on at byte {pos}");
        return true;
    }

    /// <summary>
    /// A text in quotes, escapes and all. The text is read to its closing quote even when it is not
    /// one to keep, so that what follows it reads as it should.
    /// </summary>
    private Text ReadText(out string text)
    {
        text = "";
        int start = ++pos;
        bool escapes = false;
        var state = Text.Whole;
        while (true)
        {
            if (AtEnd)
                return Text.Cut;
            byte c = s[pos];
            if (c == '"')
                break;
            if (c == '\\' && pos + 1 < s.Length && s[pos + 1] is not ((byte)'\n' or (byte)'\r'))
            {
                escapes = true;
                pos += 2;
                continue;
            }
            if (c is (byte)'\n' or (byte)'\r')
            {
                brokeAtLineEnd = true;
                return Text.NoClosingQuote;
            }
            if (c < 0x20)
                state = Text.Control;
            pos++;
        }
        var raw = s[start..pos];
        pos++;
        if (state != Text.Whole)
            return state;
        return escapes ? Unescape(raw, out text) : Decode(raw, out text);
    }

    private static Text Decode(ReadOnlySpan<byte> raw, out string text)
    {
        text = "";
        if (!Utf8.IsValid(raw))
            return Text.NotUtf8;
        text = Encoding.UTF8.GetString(raw);
        return Text.Whole;
    }

    private static Text Unescape(ReadOnlySpan<byte> raw, out string text)
    {
        text = "";
        var chars = ArrayPool<char>.Shared.Rent(raw.Length);
        try
        {
            int n = 0;
            int i = 0;
            while (i < raw.Length)
            {
                int next = raw[i..].IndexOf((byte)'\\');
                var run = next < 0 ? raw[i..] : raw.Slice(i, next);
                if (Utf8.ToUtf16(run, chars.AsSpan(n), out _, out int written, replaceInvalidSequences: false) != OperationStatus.Done)
                    return Text.NotUtf8;
                n += written;
                if (next < 0)
                    break;
                i += next;
                if (i + 1 >= raw.Length)
                    return Text.BadEscape;
                byte e = raw[i + 1];
                i += 2;
                char one;
                switch (e)
                {
                    case (byte)'"': one = '"'; break;
                    case (byte)'\\': one = '\\'; break;
                    case (byte)'/': one = '/'; break;
                    case (byte)'b': one = '\b'; break;
                    case (byte)'f': one = '\f'; break;
                    case (byte)'n': one = '\n'; break;
                    case (byte)'r': one = '\r'; break;
                    case (byte)'t': one = '\t'; break;
                    case (byte)'u':
                        if (!Hex4(raw, i, out one))
                            return Text.BadEscape;
                        i += 4;
                        if (char.IsLowSurrogate(one))
                            return Text.HalfPair;
                        if (char.IsHighSurrogate(one))
                        {
                            // Only the other half, escaped right after it, makes a character.
                            if (i + 1 >= raw.Length || raw[i] != '\\' || raw[i + 1] != 'u' || !Hex4(raw, i + 2, out char low) || !char.IsLowSurrogate(low))
                                return Text.HalfPair;
                            chars[n++] = one;
                            one = low;
                            i += 6;
                        }
                        break;
                    default:
                        return Text.BadEscape;
                }
                chars[n++] = one;
            }
            text = new string(chars, 0, n);
            return Text.Whole;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static bool Hex4(ReadOnlySpan<byte> raw, int at, out char c)
    {
        c = '\0';
        if (at + 4 > raw.Length)
            return false;
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(raw[at + k]);
            if (d < 0)
                return false;
            v = v * 16 + d;
        }
        c = (char)v;
        return true;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>A bare value (number, true, false, null or anything broken), up to the next byte that can end one.</summary>
    private ReadOnlySpan<byte> Token()
    {
        int start = pos;
        while (!AtEnd && s[pos] is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)',' or (byte)'}' or (byte)']' or (byte)'{' or (byte)'[' or (byte)'"'))
            pos++;
        return s[start..pos];
    }

    private enum NumberKind { None, Int, Other }

    /// <summary>A number as JSON writes one; Int when it is whole and fits 32 bits.</summary>
    private static NumberKind Number(ReadOnlySpan<byte> t, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = i < t.Length && t[i] == '-';
        if (negative)
            i++;
        int digits = i;
        while (i < t.Length && char.IsAsciiDigit((char)t[i]))
            i++;
        if (i == digits || (t[digits] == '0' && i - digits > 1))
            return NumberKind.None;
        bool whole = true;
        if (i < t.Length && t[i] == '.')
        {
            whole = false;
            int f = ++i;
            while (i < t.Length && char.IsAsciiDigit((char)t[i]))
                i++;
            if (i == f)
                return NumberKind.None;
        }
        if (i < t.Length && (t[i] == 'e' || t[i] == 'E'))
        {
            whole = false;
            i++;
            if (i < t.Length && (t[i] == '+' || t[i] == '-'))
                i++;
            int x = i;
            while (i < t.Length && char.IsAsciiDigit((char)t[i]))
                i++;
            if (i == x)
                return NumberKind.None;
        }
        if (i != t.Length)
            return NumberKind.None;
        if (!whole)
            return NumberKind.Other;
        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) ? NumberKind.Int : NumberKind.Other;
    }

    private static string? Literal(ReadOnlySpan<byte> t) =>
        t.SequenceEqual("null"u8) ? "null"
        : t.SequenceEqual("true"u8) || t.SequenceEqual("false"u8) ? "true or false"
        : null;

    private static string Why(Text state) => state switch
    {
        Text.NotUtf8 => "is not valid UTF-8",
        Text.HalfPair => "holds half of a surrogate pair",
        Text.BadEscape => "holds an escape that is not one",
        Text.Control => "holds a control character that is not escaped",
        Text.NoClosingQuote => "has no closing quote on its line",
        _ => "breaks off",
    };

    private void SkipSpace()
    {
        while (!AtEnd && s[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            pos++;
    }

    private readonly bool BreaksOff()
    {
        result.Problems.Add($"the file breaks off at byte {s.Length}; the values before it were kept");
        return false;
    }

    private readonly void Problem(string text) => result.Problems.Add(text);

    // A damaged file can hold any key; a warning names it, but not at any length.
    internal static string Short(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "…");
}
