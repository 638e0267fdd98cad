using System.Globalization;
using System.Text;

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
        var sb = new StringBuilder(Cells * 2 + 40);
        foreach (var t in CellTokens)
            sb.Append(t.ToString(CultureInfo.InvariantCulture)).Append('-');
        sb.Append('+').Append(Score.ToString(CultureInfo.InvariantCulture));
        foreach (var slot in Slots)
        {
            sb.Append('+');
            if (slot is Slot s)
                sb.Append(s.Name).Append('-').Append(s.RotateTime.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a whole saved game, or nothing: any deviation from the format (or a shape the
    /// catalogue lacks) gives false and a reason, so a broken save can never leave half a game.
    /// </summary>
    public static bool TryParse(string text, Func<string, bool> isKnownShape, out SavedGameText? game, out string error)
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
            if (!IsDecimal(tokens[i]) || !int.TryParse(tokens[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 9)
            {
                error = $"cell {i} holds \"{tokens[i]}\", not a colour from 0 to 9";
                return false;
            }
            cells[i] = v;
        }
        if (!IsDecimal(fields[1]) || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
        {
            error = $"the score \"{fields[1]}\" is not a decimal number";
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
                error = $"tray slot {i} \"{f}\" is not a shape name, \"-\" and a rotation count";
                return false;
            }
            var name = f[..dash];
            var number = f[(dash + 1)..];
            if (!IsDecimal(number) || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int rotate))
            {
                error = $"tray slot {i} has the rotation count \"{number}\", not a decimal number";
                return false;
            }
            if (!isKnownShape(name))
            {
                error = $"tray slot {i} names the shape \"{name}\", which the shape table does not list";
                return false;
            }
            slots[i] = new Slot(name, rotate);
        }
        game = new SavedGameText(cells, score, slots);
        error = "";
        return true;
    }

    private static bool IsDecimal(string s)
    {
        if (s.Length == 0 || s.Length > 9)
            return false;
        foreach (var ch in s)
        {
            if (ch is < '0' or > '9')
                return false;
        }
        return true;
    }
}
