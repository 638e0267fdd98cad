using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>A real-window fact that also needs a folder the game truly cannot write; skipped with the reason otherwise.</summary>
public sealed class ReadOnlyWindowFactAttribute : FactAttribute
{
    public ReadOnlyWindowFactAttribute()
    {
        var reason = RealWindow.WhyUnavailable() ?? ReadOnlyFolder.WhyUnavailable();
        if (reason != null)
            Skip = reason;
    }
}

/// <summary>
/// A folder, filled first, that the user running the tests cannot write. For an ordinary user its
/// permissions do it (chmod 555). Root writes through permissions, so for root the folder is a small
/// tmpfs mounted over it and then remounted read-only: the kernel refuses every write (EROFS)
/// whoever asks. Taken back (permissions restored, or unmounted) when disposed.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private const int CapSysAdmin = 21;

    [DllImport("libc")]
    private static extern uint geteuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Why no such folder can be made here; null when one can.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "a read-only folder is made with Linux's permissions or mounts";
        if (!IsRoot)
            return null;
        if (RealWindow.Find("mount") == null || RealWindow.Find("umount") == null)
            return "as root a chmod'ed folder stays writable, and mount/umount (util-linux) are not on the PATH to mount a read-only tmpfs";
        var caps = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        if (caps == null || (Convert.ToUInt64(caps["CapEff:".Length..].Trim(), 16) & (1UL << CapSysAdmin)) == 0)
            return "as root a chmod'ed folder stays writable, and this root may not mount (no CAP_SYS_ADMIN) to make a read-only tmpfs";
        return null;
    }

    public string Path { get; }

    /// <summary>How the folder was made read-only, for a test's messages.</summary>
    public string How { get; }

    private readonly bool mounted;

    /// <summary>The folder at <paramref name="path"/>, made and filled by <paramref name="fill"/>, then read-only.</summary>
    public ReadOnlyFolder(string path, Action<string> fill)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException(WhyUnavailable());
        Path = path;
        Directory.CreateDirectory(path);
        if (IsRoot)
        {
            Run("mount", "-t", "tmpfs", "-o", "size=4m,mode=0755", "tmpfs", path);
            mounted = true;
            fill(path);
            Run("mount", "-o", "remount,ro", path);
            How = "a tmpfs mounted read-only (root writes through permissions)";
        }
        else
        {
            fill(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            How = "chmod 555";
        }
        // The game's own check must not be the only one: the test makes sure nobody can write here.
        var probe = System.IO.Path.Combine(path, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            throw new InvalidOperationException($"{path} is still writable after {How}");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {err.Result}");
    }

    public void Dispose()
    {
        if (mounted)
        {
            // Lazily, should a process of the test still hold it; the folder under it is empty then.
            Run("umount", "-l", Path);
        }
        else if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
