using Ninefold.Platform;

namespace Ninefold.Sim;

/// <summary>
/// A log for games played by the thousand: it counts every line and keeps only the last few, so a
/// long run holds no more memory than a short one. The tray's warning that no deal was accepted is
/// counted apart, since the statistics want it.
/// </summary>
public sealed class BoundedLog : ILog
{
    public const string NoDealWarning = "No deal of the tray was accepted";

    private readonly (LogLevel Level, string Text)[] last;
    private int next;

    public BoundedLog(int keep = 32) => last = new (LogLevel, string)[Math.Max(1, keep)];

    public long Messages { get; private set; }
    public long Warnings { get; private set; }
    public long Errors { get; private set; }
    public long NoDealWarnings { get; private set; }

    public void Message(string text)
    {
        Messages++;
        Keep(LogLevel.Message, text);
    }

    public void Warning(string text)
    {
        Warnings++;
        if (text.StartsWith(NoDealWarning, StringComparison.Ordinal))
            NoDealWarnings++;
        Keep(LogLevel.Warning, text);
    }

    public void Error(string text)
    {
        Errors++;
        Keep(LogLevel.Error, text);
    }

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Last
    {
        get
        {
            var list = new List<(LogLevel, string)>(last.Length);
            for (int i = 0; i < last.Length; i++)
            {
                var line = last[(next + i) % last.Length];
                if (line.Text != null)
                    list.Add(line);
            }
            return list;
        }
    }

    private void Keep(LogLevel level, string text)
    {
        last[next] = (level, text);
        next = (next + 1) % last.Length;
    }
}
