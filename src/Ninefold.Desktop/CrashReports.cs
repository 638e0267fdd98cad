using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Ninefold.Desktop;

/// <summary>
/// What an unexpected error leaves beside the log: a report (the version, the time, the system,
/// the error and the log's last lines, and nothing read from the data folder, the settings or the
/// environment, where the score server's token and the player's other secrets are), and a note
/// that the next start reads to say once where the report is.
/// </summary>
public sealed partial class CrashReports
{
    /// <summary>Names the report the next start has to tell of; removed once told.</summary>
    public const string NoteName = "crash-pending";

    private readonly object gate = new();
    private readonly string folder;
    private readonly ConsoleLog log;
    private string? written;

    public CrashReports(string folder, ConsoleLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    [GeneratedRegex(@"^crash-[0-9]{8}-[0-9]{6}(-[0-9]{1,3})?\.txt$")]
    private static partial Regex ReportName();

    /// <summary>
    /// Writes the report of <paramref name="error"/> and the note for the next start; the report's
    /// path, or null with the reason when it could not be written. One report a run: an error that
    /// follows the first (another thread failing as the program ends) is left to the log.
    /// </summary>
    public string? Write(Exception error, out string? problem)
    {
        problem = null;
        lock (gate)
        {
            if (written != null)
                return written;
            var now = DateTimeOffset.Now;
            var text = Report(error, now);
            try
            {
                var path = NewReport(now, text);
                written = path;
                WriteNote(Path.GetFileName(path));
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return written;
            }
        }
    }

    private string Report(Exception error, DateTimeOffset now)
    {
        var text = new StringBuilder();
        text.Append("Ninefold ").Append(ProgramVersion.Text).Append(" stopped on an unexpected error.\n\n");
        text.Append("Time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("System: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture)
            .Append(", ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        text.Append("\nThe error:\n").Append(error).Append('\n');
        var lines = log.Recent();
        text.Append("\nThe log's last ").Append(lines.Count.ToString(CultureInfo.InvariantCulture)).Append(" lines:\n");
        foreach (var line in lines)
            text.Append(line).Append('\n');
        return text.ToString();
    }

    // A name no earlier report has: the time, then a number when two come in one second.
    private string NewReport(DateTimeOffset now, string text)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, $"crash-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}.txt");
            try
            {
                using var file = OwnFiles.CreateNew(path);
                file.Write(Encoding.UTF8.GetBytes(text));
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (n < 999 && OwnFiles.Taken(path))
            {
                // That name is taken: the next number.
            }
        }
    }

    // Removed first, so a link planted at the note's name is taken away instead of written through.
    private void WriteNote(string reportName)
    {
        var note = Path.Combine(folder, NoteName);
        if (OwnFiles.Taken(note) && !Directory.Exists(note))
            File.Delete(note);
        using var file = OwnFiles.CreateNew(note);
        file.Write(Encoding.UTF8.GetBytes(reportName + "\n"));
    }

    /// <summary>
    /// The report an earlier run left for this start to tell of, and the note taken away so the
    /// next start does not tell it again; null when there is none. A note that is not one of the
    /// game's (a link, a name that is not a report's) is removed unread.
    /// </summary>
    public string? TakeLast()
    {
        var note = Path.Combine(folder, NoteName);
        string? name = null;
        try
        {
            if (OwnFiles.OpenExisting(note, write: false, out var stream) == OwnFiles.Outcome.Opened)
            {
                using (stream)
                {
                    var buffer = new byte[128];
                    int length = stream!.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                    name = Encoding.UTF8.GetString(buffer, 0, length).Trim();
                }
            }
            if (!OwnFiles.Taken(note))
                return null;
            if (!Directory.Exists(note))
                File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The note of the last run's crash, {note}, could not be read or removed: {e.Message}");
        }
        if (name == null || !ReportName().IsMatch(name))
            return null;
        var report = Path.Combine(folder, name);
        return File.Exists(report) ? report : null;
    }
}
