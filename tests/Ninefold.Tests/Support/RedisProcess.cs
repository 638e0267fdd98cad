/*
 * Runs a private redis-server as a child process for tests, and supplies the fact attribute that
 * skips them when no executable is found at either fixed path. The constructor chooses a port,
 * launches the server and blocks until its output reports that it accepts connections. Clients
 * then connect through Configuration, and Dispose ends the process before removing its folder.
 */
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
    private readonly Process? process;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-redis-" + Guid.NewGuid().ToString("N"));

    public RedisProcess()
    {
        // With no executable the object is still created, but Port stays 0, no process or folder
        // exists, and Dispose finds nothing to do.
        if (WhyUnavailable() != null)
            return;
        Directory.CreateDirectory(dir);
        Port = FreePort();
        var info = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir, "--protected-mode", "yes" })
            info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start");
        var ready = new TaskCompletionSource();
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Attached before reading begins, so the ready line cannot be missed. It runs on another
        // thread, hence the concurrent queue, and a null marks the end of the output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            said.Enqueue(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal))
                ready.TrySetResult();
        };
        process.BeginOutputReadLine();
        // No handler is attached to the error stream; reading it just keeps a full pipe from
        // blocking the server.
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            // A constructor that throws gives the caller nothing to dispose, so the process and
            // folder are cleaned up here.
            Dispose();
            throw new InvalidOperationException("redis-server did not get ready: " + string.Join(" | ", said));
        }
    }

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    private static string? Executable =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static string? WhyUnavailable() =>
        Executable == null ? "redis-server is not installed (apt-get install redis-server)" : null;

    private static int FreePort()
    {
        // Port 0 lets the system pick; the number is known only after Start and is read before
        // Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (process != null)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    // Kill does not wait for the end, and the folder deleted below is the server's
                    // working directory.
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }
}
