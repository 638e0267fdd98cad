using System.Diagnostics;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>A fact that needs the real window: skipped with the reason when there is no Xvfb and no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = RealWindow.WhyUnavailable();
        if (reason != null)
            Skip = reason;
    }
}

/// <summary>
/// Runs the desktop program on a virtual screen of its own (Xvfb) and drives it with xdotool.
/// </summary>
public sealed class RealWindow : IDisposable
{
    private readonly Process? xvfb;
    public string Display { get; }

    public static string? WhyUnavailable()
    {
        if (Find("Xvfb") == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "needs Xvfb or a display (apt-get install xvfb libgl1-mesa-dri xdotool)";
        if (!File.Exists(DesktopDll))
            return $"the desktop program is not built at {DesktopDll}";
        return null;
    }

    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ninefold.sln")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Ninefold.sln not found above the test folder.");
        }
    }

    public static string DesktopDll
    {
        get
        {
            // The same configuration as the tests were built in.
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Ninefold.Desktop", "bin", config, "net10.0", "Ninefold.Desktop.dll");
        }
    }

    public RealWindow()
    {
        if (Find("Xvfb") is string xvfbPath)
        {
            for (int n = 90 + Random.Shared.Next(200); ; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                    continue;
                var start = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                    start.ArgumentList.Add(a);
                xvfb = Process.Start(start)!;
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline && !xvfb.HasExited)
                    Thread.Sleep(50);
                if (xvfb.HasExited)
                    continue;
                Display = $":{n}";
                break;
            }
        }
        else
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY")!;
        }
    }

    public Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        return Process.Start(start)!;
    }

    /// <summary>Runs xdotool against this screen; returns its output.</summary>
    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15000);
        return output.Trim();
    }

    /// <summary>The window id of the game, waiting until it is mapped.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var id = Xdotool("search", "--onlyvisible", "--name", "^Ninefold$").Split('\n')[0];
            if (id.Length > 0)
                return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("The Ninefold window did not appear.");
    }

    /// <summary>Holds the button down long enough for the game's once-per-frame polling to see it.</summary>
    public void Press(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(60);
    }

    public void DragTo(string window, int fromX, int fromY, int toX, int toY, int steps = 12)
    {
        for (int i = 1; i <= steps; i++)
        {
            int x = fromX + (toX - fromX) * i / steps;
            int y = fromY + (toY - fromY) * i / steps;
            Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(25);
        }
        Thread.Sleep(60);
    }

    public void Release()
    {
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    public void Click(string window, int x, int y)
    {
        Press(window, x, y);
        Release();
    }

    public static void Terminate(Process game)
    {
        if (game.HasExited)
            return;
        using var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() });
        kill?.WaitForExit(5000);
    }

    public static string Finish(Process game, TimeSpan timeout)
    {
        if (!game.WaitForExit((int)timeout.TotalMilliseconds))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit in time.");
        }
        var err = game.StandardError.ReadToEnd();
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {err}");
        return err;
    }

    public void Dispose()
    {
        if (xvfb != null && !xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
    }
}
