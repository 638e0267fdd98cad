namespace Ninefold.Tests.Support;

/// <summary>
/// The one pause tests take: between two looks at a condition the loop checks itself (a worker's
/// piece done, a file written, a server up), never a fixed time a test then relies on.
/// </summary>
public static class Poll
{
    /// <summary>How long a wait may go on before it is taken for a hang: a safety net, not a condition.</summary>
    public static readonly TimeSpan SafetyNet = TimeSpan.FromMinutes(3);

    public static void Pause(int milliseconds)
    {
#pragma warning disable RS0030 // the pause between looks; the loop around it waits for its own condition
        Thread.Sleep(milliseconds);
#pragma warning restore RS0030
    }
}
