using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ninefold.Contracts;

namespace Ninefold.Server;

/// <summary>
/// Each UTC day's deal: its seed is a keyed hash of the date ("yyyy-MM-dd"), the same for every
/// player and every instance that shares the key; the mode turns with the days.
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
        var hash = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(date));
        long seed = BinaryPrimitives.ReadInt64LittleEndian(hash);
        return new DailyResponse(date, Modes[day.DayNumber % Modes.Length], seed, BoardPrefix + date);
    }

    /// <summary>
    /// Whether a record's daily claim holds: its day is today or yesterday (a game begun before
    /// midnight may end after it), with that day's seed and mode. Null when it holds.
    /// </summary>
    public string? Check(GameRecord record, DateOnly today)
    {
        if (ParseDay(record.Daily) is not DateOnly day)
            return $"\"{record.Daily}\" is not a day";
        if (day != today && day != today.AddDays(-1))
            return $"the daily deal of {record.Daily} is over";
        var deal = For(day);
        if (deal.Seed != record.Seed || deal.Mode != record.Mode)
            return $"the record is not the daily deal of {record.Daily}";
        return null;
    }
}
