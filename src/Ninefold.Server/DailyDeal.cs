using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ninefold.Contracts;

namespace Ninefold.Server;

/// <summary>
/// Each UTC day's deal: its seed is a keyed hash of the date ("yyyy-MM-dd"), the same for every
/// player and every instance that shares the key; the mode turns with the days. The seed goes out
/// only with the day's ticket.
/// </summary>
public sealed class DailyDeal
{
    public const string BoardPrefix = "daily-";
    private static readonly string[] Modes = { "CLASSIC", "SUDOKU", "SUDOKUPLUS" };

    private readonly byte[] secret;

    public DailyDeal(byte[] secret) => this.secret = secret;

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    public DailyResponse For(DateOnly day)
    {
        string date = DayText(day);
        return new DailyResponse(date, Modes[day.DayNumber % Modes.Length], BoardPrefix + date);
    }

    public long SeedOf(DateOnly day) =>
        BinaryPrimitives.ReadInt64LittleEndian(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(DayText(day))));
}
