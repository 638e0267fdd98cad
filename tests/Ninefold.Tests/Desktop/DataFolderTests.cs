using System.Diagnostics;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Desktop;

/// <summary>A fact that needs a mount of its own, made in a user and mount namespace (unshare -rm) so any user may; skipped with the reason otherwise.</summary>
public sealed class OwnMountFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Why = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return "a mount of the test's own needs Linux's namespaces";
        if (RealWindow.Find("unshare") == null)
            return "needs unshare (util-linux) for a mount of the test's own";
        var start = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-rm", "true" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        return p.WaitForExit(30_000) && p.ExitCode == 0 ? null : $"this machine allows no user namespace for a mount of the test's own ({err.Trim()})";
    });

    public OwnMountFactAttribute()
    {
        if (Why.Value != null)
            Skip = Why.Value;
    }
}

public sealed class DataFolderTests : WindowTestFolder
{
    [OwnMountFact]
    public void A_lock_file_that_cannot_be_made_on_a_full_disk_is_not_called_another_copy_running()
    {
        // A tmpfs with no inode to spare, seen by the game alone: the lock file's creation fails with ENOSPC.
        var data = Path.Combine(dir, "full");
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("unshare");
        foreach (var a in new[] { "-rm", "sh", "-c", "mount -t tmpfs -o size=1m,nr_inodes=1 tmpfs \"$1\" && shift && exec \"$@\"", "sh", data,
            "dotnet", RealWindow.DesktopDll, "--data-dir", data })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        var (code, said) = RealWindow.RunToEnd(start);

        Assert.True(code == 3, $"exit {code}: {said}");
        Assert.DoesNotContain("already running", said);
        Assert.Contains($"ninefold: the data folder {data} cannot be used: No space left on device", said);
    }
}
