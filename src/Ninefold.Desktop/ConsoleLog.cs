using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>Warnings and errors go to stderr; plain messages only with --verbose.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly bool verbose;

    public ConsoleLog(bool verbose) => this.verbose = verbose;

    public void Message(string text)
    {
        if (verbose)
            Console.Error.WriteLine("ninefold: " + text);
    }

    public void Warning(string text) => Console.Error.WriteLine("ninefold: warning: " + text);

    public void Error(string text) => Console.Error.WriteLine("ninefold: error: " + text);
}
