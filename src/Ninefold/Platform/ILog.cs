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
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    // A worker thread (the history's writer, a service's completion) may log too.
    public void Message(string text) => Add(LogLevel.Message, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    private void Add(LogLevel level, string text)
    {
        lock (Lines)
            Lines.Add((level, text));
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
}
