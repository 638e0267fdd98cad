using System.Globalization;
using System.Text;
using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// Warnings and errors go to stderr, plain messages only with --verbose; all of them, with their
/// time, to the log file when there is one. The last lines are kept for a crash report. Called from
/// any thread.
/// </summary>
public sealed class ConsoleLog : ILog, IDisposable
{
    /// <summary>How many of the last lines a crash report shows.</summary>
    public const int RecentLines = 200;

    private readonly bool verbose;
    private readonly object gate = new();
    private readonly Queue<string> recent = new(RecentLines);
    private LogFile? file;

    public ConsoleLog(bool verbose, LogFile? file = null)
    {
        this.verbose = verbose;
        this.file = file;
    }

    /// <summary>Where the log file is; null when there is none, or no longer one.</summary>
    public string? FilePath
    {
        get
        {
            lock (gate)
                return file?.FilePath;
        }
    }

    public void Message(string text)
    {
        Keep("", text);
        if (verbose)
            Console.Error.WriteLine("ninefold: " + text);
    }

    public void Warning(string text)
    {
        Keep("warning: ", text);
        Console.Error.WriteLine("ninefold: warning: " + text);
    }

    public void Error(string text)
    {
        Keep("error: ", text);
        Console.Error.WriteLine("ninefold: error: " + text);
    }

    /// <summary>Why the game does not start, as the player reads it: the terminal without a level, the file as an error.</summary>
    public void Refusal(string text)
    {
        Keep("error: ", text);
        Console.Error.WriteLine("ninefold: " + text);
    }

    /// <summary>The last <see cref="RecentLines"/> lines as the log file has them, oldest first.</summary>
    public IReadOnlyList<string> Recent()
    {
        lock (gate)
            return recent.ToArray();
    }

    private void Keep(string level, string text)
    {
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);
        var lines = text.Split('\n');
        var entry = new StringBuilder();
        string? problem = null, warning = null;
        lock (gate)
        {
            for (int i = 0; i < lines.Length; i++)
            {
                // A message of several lines (an error with its calls) keeps its later lines indented under the first.
                var line = i == 0 ? $"{stamp} {level}{lines[0].TrimEnd('\r')}" : "    " + lines[i].TrimEnd('\r');
                if (recent.Count == RecentLines)
                    recent.Dequeue();
                recent.Enqueue(line);
                entry.Append(line).Append('\n');
            }
            if (file != null && !file.Append(entry.ToString(), out problem, out warning))
            {
                file.Dispose();
                file = null;
            }
        }
        // Said on the terminal only: the file is what failed, or it has the line already.
        if (problem != null)
            Console.Error.WriteLine("ninefold: warning: " + problem);
        if (warning != null)
            Warning(warning);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
