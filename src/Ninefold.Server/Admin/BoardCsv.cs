using System.Globalization;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Admin;

/// <summary>
/// A board as CSV (RFC 4180): rank, player id, name, score. Names are the players' own text, so a
/// cell a spreadsheet would take for a formula (starting with = + - @, a tab or a carriage return)
/// is written with a ' before it; every text cell is quoted.
/// </summary>
public static class BoardCsv
{
    public const string Header = "rank,player_id,name,score";

    public static async Task WriteAsync(TextWriter writer, IEnumerable<Ranked> lines)
    {
        await writer.WriteAsync(Header + "\r\n");
        foreach (var line in lines)
            await writer.WriteAsync(string.Create(CultureInfo.InvariantCulture, $"{line.Rank},{Cell(line.PlayerId)},{Cell(line.Name)},{line.Score}\r\n"));
    }

    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
