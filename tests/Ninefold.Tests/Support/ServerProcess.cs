using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ninefold.Tests.Support;

/// <summary>
/// The built score server run as an operator runs it, `dotnet Ninefold.Server.dll …`, in a
/// process of its own (its environment is its own, so ASPNETCORE_URLS reaches it alone), with
/// what it writes kept line by line. Stopped by its process id on dispose.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public readonly ConcurrentQueue<string> Output = new();
    public readonly ConcurrentQueue<string> Errors = new();

    public ServerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingFolder = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ninefold.Server.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Nothing of the test run's own environment chooses an address or a setting for it.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("DOTNET_URLS", StringComparison.OrdinalIgnoreCase) || k.StartsWith("Ninefold__", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Output.Enqueue(e.Data);
            if (e.Data.Contains("Now listening on", StringComparison.Ordinal))
                listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Errors.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>True once it listens; false when it exited first.</summary>
    public async Task<bool> Listening()
    {
        var ended = process.WaitForExitAsync();
        await Task.WhenAny(listening.Task, ended).WaitAsync(Poll.SafetyNet);
        return listening.Task.IsCompleted;
    }

    /// <summary>Its exit code, once it ended by itself; the streams are read to their end first.</summary>
    public async Task<int> Exited()
    {
        await process.WaitForExitAsync().WaitAsync(Poll.SafetyNet);
        return process.ExitCode;
    }

    /// <summary>Lines written so far that satisfy the test, polled until there are at least <paramref name="count"/>.</summary>
    public List<string> Lines(Func<string, bool> which, int count)
    {
        var until = DateTime.UtcNow + Poll.SafetyNet;
        while (true)
        {
            var found = Output.Where(which).ToList();
            if (found.Count >= count || DateTime.UtcNow > until)
                return found;
            Poll.Pause(20);
        }
    }

    public static int FreePort() => RedisProcess.FreePort();

    public void Dispose() => RedisProcess.End(process);
}
