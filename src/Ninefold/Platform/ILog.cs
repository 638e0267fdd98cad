namespace Ninefold.Platform;

public enum LogLevel { Message, Warning, Error }

public interface ILog
{
    void Message(string text);
    void Warning(string text);
    void Error(string text);
}

/// <summary>Keeps every line; the headless host's log, and what tests read back.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private (LogLevel Level, string Text)[]? copy;

    /// <summary>
    /// The lines so far, as a copy: a worker thread (the history's writer, a service's completion)
    /// may log while a test reads, and a read of the list itself could then see a half-added line.
    /// The copy is kept until the next line, as tests ask for it every frame.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
                return copy ??= lines.ToArray();
        }
    }

    public void Message(string text) => Add(LogLevel.Message, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    private void Add(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
            copy = null;
        }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
}
