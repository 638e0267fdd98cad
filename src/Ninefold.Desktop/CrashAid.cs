using System.Globalization;
using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// A test aid, read by the host alone: NINEFOLD_CRASH_AT_FRAME=N makes the game fail in its frame N
/// with an error nothing catches, as a fault of the game would; with NINEFOLD_CRASH_ON=worker the
/// error is thrown on a thread of its own instead, which ends the process where it stands. The
/// real-window tests check the crash report, the saved game and the next start with it.
/// </summary>
internal sealed class CrashAid
{
    private readonly int frame;
    private readonly bool onWorker;

    private CrashAid(int frame, bool onWorker)
    {
        this.frame = frame;
        this.onWorker = onWorker;
    }

    public static CrashAid? FromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("NINEFOLD_CRASH_AT_FRAME"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? new CrashAid(n, Environment.GetEnvironmentVariable("NINEFOLD_CRASH_ON") == "worker")
            : null;

    /// <summary>Before frame <paramref name="next"/> runs.</summary>
    public void Before(int next, Engine engine)
    {
        if (next != frame)
            return;
        var error = new InvalidOperationException($"The crash asked for by NINEFOLD_CRASH_AT_FRAME={frame} (a test aid).");
        if (onWorker)
            new Thread(() => throw error) { IsBackground = true, Name = "Ninefold crash aid" }.Start();
        else
            engine.PostToMainThread(() => throw error);
    }
}
