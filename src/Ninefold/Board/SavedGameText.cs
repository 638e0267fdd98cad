using System.Globalization;

namespace Ninefold.Board;

/// <summary>
/// The saved game as one line of text: 81 colour tokens each followed by "-", then "+score", then
/// three slot fields "+Name-rotation" (empty for an empty slot). Cells run row 0 (bottom) to 8,
/// columns 0 to 8 inside; a token is 0 for an empty cell, else the block's colour + 1.
/// </summary>
public sealed class SavedGameText
{
    public const int Cells = 81;

    public readonly record struct Slot(string Name, int RotateTime);

    /// <summary>Colour + 1 per cell (0 empty), row-major from the bottom row.</summary>
    public int[] CellTokens { get; }
    public int Score { get; }

    /// <summary>Three entries; null for an empty slot.</summary>
    public Slot?[] Slots { get; }

    public SavedGameText(int[] cellTokens, int score, Slot?[] slots)
    {
        if (cellTokens.Length != Cells)
            throw new ArgumentException($"A saved game has {Cells} cells, not {cellTokens.Length}.", nameof(cellTokens));
        if (slots.Length != 3)
            throw new ArgumentException($"A saved game has three tray slots, not {slots.Length}.", nameof(slots));
        CellTokens = cellTokens;
        Score = score;
        Slots = slots;
    }

    public string Format()
    {
        var line = new char[Longest(Slots)];
        return new string(line, 0, Write(line, CellTokens, Score, Slots));
    }

    /// <summary>The longest text these slots can give, whatever the board and score.</summary>
    public static int Longest(ReadOnlySpan<Slot?> slots)
    {
        int longest = Cells * 12 + 1 + 11;
        foreach (var slot in slots)
            longest += 1 + (slot is Slot s ? s.Name.Length + 1 + 11 : 0);
        return longest;
    }

    /// <summary>
    /// Writes the text into <paramref name="line"/>, at least <see cref="Longest"/> long, and gives its
    /// length: the board saves at every turn, and every part has a known longest form.
    /// </summary>
    public static int Write(Span<char> line, ReadOnlySpan<int> cellTokens, int score, ReadOnlySpan<Slot?> slots)
    {
        int n = 0;
        foreach (var t in cellTokens)
        {
            Put(line, ref n, t);
            line[n++] = '-';
        }
        line[n++] = '+';
        Put(line, ref n, score);
        foreach (var slot in slots)
        {
            line[n++] = '+';
            if (slot is Slot s)
            {
                s.Name.CopyTo(line[n..]);
                n += s.Name.Length;
                line[n++] = '-';
                Put(line, ref n, s.RotateTime);
            }
        }
        return n;
    }

    private static void Put(Span<char> line, ref int n, int value)
    {
        value.TryFormat(line[n..], out int written, provider: CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>
    /// Reads a whole saved game, or nothing: any deviation from the format gives false and a
    /// reason, so a broken save can never leave half a game. It reads every text the writer can
    /// write, whatever the score or the rotation count; the shape names are the caller's to judge.
    /// </summary>
    public static bool TryParse(string text, out SavedGameText? game, out string error)
    {
        game = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the saved game is empty";
            return false;
        }
        var fields = text.Split('+');
        if (fields.Length != 5)
        {
            error = $"a saved game has 5 fields separated by \"+\", this one has {fields.Length}";
            return false;
        }
        var tokens = fields[0].Split('-');
        // 81 tokens each followed by "-": splitting leaves one empty token at the end.
        if (tokens.Length != Cells + 1 || tokens[Cells].Length != 0)
        {
            error = $"the board field holds {tokens.Length - 1} cells instead of {Cells}";
            return false;
        }
        var cells = new int[Cells];
        for (int i = 0; i < Cells; i++)
        {
            if (!TryNumber(tokens[i], negative: false, out int v) || v > 9)
            {
                error = $"cell {i} holds \"{Short(tokens[i])}\", not a colour from 0 to 9";
                return false;
            }
            cells[i] = v;
        }
        // The writer writes the header's score as it is, so the reader takes any 32-bit value.
        if (!TryNumber(fields[1], negative: true, out int score))
        {
            error = $"the score \"{Short(fields[1])}\" is not a decimal number";
            return false;
        }
        var slots = new Slot?[3];
        for (int i = 0; i < 3; i++)
        {
            var f = fields[i + 2];
            if (f.Length == 0)
                continue;
            int dash = f.IndexOf('-');
            if (dash <= 0 || dash != f.LastIndexOf('-'))
            {
                error = $"tray slot {i} \"{Short(f)}\" is not a shape name, \"-\" and a rotation count";
                return false;
            }
            var name = f[..dash];
            var number = f[(dash + 1)..];
            if (!TryNumber(number, negative: false, out int rotate))
            {
                error = $"tray slot {i} has the rotation count \"{Short(number)}\", not a decimal number";
                return false;
            }
            slots[i] = new Slot(name, rotate);
        }
        game = new SavedGameText(cells, score, slots);
        error = "";
        return true;
    }

    /// <summary>Decimal digits (a leading "-" only where allowed) that fit a 32-bit integer.</summary>
    private static bool TryNumber(string s, bool negative, out int value)
    {
        value = 0;
        int start = negative && s.StartsWith('-') ? 1 : 0;
        if (s.Length == start || s.Length - start > 10)
            return false;
        for (int i = start; i < s.Length; i++)
        {
            if (s[i] is < '0' or > '9')
                return false;
        }
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // A damaged text can be long; the warning quotes only its start.
    private static string Short(string s) => s.Length <= 24 ? s : string.Concat(s.AsSpan(0, 24), "…");
}
