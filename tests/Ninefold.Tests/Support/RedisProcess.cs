using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>A fact that needs redis-server: skipped with the reason when it is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.WhyUnavailable() is string reason)
            Skip = reason;
    }
}

/// <summary>
/// A redis-server of the tests' own on a loopback port, keeping nothing on disk; started once for a
/// test class and stopped by its process id. Tests share it through key prefixes of their own.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private const int Attempts = 5;

    private Process? process;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-redis-" + Guid.NewGuid().ToString("N"));

    public RedisProcess()
    {
        if (WhyUnavailable() != null)
            return;
        Directory.CreateDirectory(dir);
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A free port is free only when it is looked at: another program, or another copy of these
        // tests, may bind it before redis does. A start that loses that race goes again on a new port.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            if (Start(said))
                return;
            bool exited = process!.HasExited;
            Stop();
            if (!exited || attempt == Attempts)
            {
                Dispose();
                throw new InvalidOperationException($"redis-server did not get ready ({attempt} tries): " + string.Join(" | ", said));
            }
        }
    }

    /// <summary>True once it accepts connections; false when it ended first or kept silent for 20 s.</summary>
    private bool Start(System.Collections.Concurrent.ConcurrentQueue<string> said)
    {
        var info = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir, "--protected-mode", "yes" })
            info.ArgumentList.Add(a);
        var started = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start");
        process = started;
        var ready = new TaskCompletionSource();
        started.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            said.Enqueue(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal))
                ready.TrySetResult();
        };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        var ended = started.WaitForExitAsync();
        return Task.WhenAny(ready.Task, ended).Wait(TimeSpan.FromSeconds(20)) && ready.Task.IsCompleted;
    }

    public int Port { get; private set; }

    // The client's own 5 s per command is for a server in service; on a loaded test machine a
    // starved redis-server answers late, and these tests are about what it answers, not how soon.
    public string Configuration => $"127.0.0.1:{Port},syncTimeout=60000,asyncTimeout=60000,connectTimeout=30000";

    private static string? Executable =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static string? WhyUnavailable() =>
        Executable == null ? "redis-server is not installed (apt-get install redis-server)" : null;

    /// <summary>A loopback port free when looked at (another program may take it before it is bound).</summary>
    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void Stop()
    {
        if (process == null)
            return;
        End(process);
        process = null;
    }

    /// <summary>Kills a child process of the tests, by its id, if it still runs, and lets it go.</summary>
    internal static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        Stop();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }
}
