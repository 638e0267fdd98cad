using System.Diagnostics;
using System.Globalization;

namespace Ninefold.Bench;

/// <summary>
/// Start-up and idle cost of the real program beside a bare raylib window (bench/BareWindow),
/// both started the same way under a virtual screen of their own, in turn, several times:
/// milliseconds to the first frame and (the game) to the loader gone, CPU per frame in the second
/// half of the run, when the game has long settled, peak resident memory and bytes allocated per
/// frame. Each program reports its own figures on stderr (NINEFOLD_MARKS=1).
///
///   dotnet run -c Release --project bench/Ninefold.Bench -- startup [--runs N] [--frames N] [--game PATH] [--bare PATH]
///
/// Without --game and --bare it builds both in Release first. --game can name the published
/// single file or the ahead-of-time program as well.
/// </summary>
public static class StartupRunner
{
    private static readonly string[] Figures = { "first-frame", "playable", "cpu-per-frame", "peak-kb", "alloc-per-frame", "drawn" };

    public static int Run(string[] args)
    {
        int runs = 5, frames = 600;
        string? game = null, bare = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(args[i + 1]); break;
                case "--bare": bare = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"startup: unknown option {args[i]}");
                    return 2;
            }
        }
        var root = RepoRoot();
        game ??= Build(root, "src/Ninefold.Desktop", "Ninefold.Desktop");
        bare ??= Build(root, "bench/BareWindow", "BareWindow");
        if (game == null || bare == null)
            return 1;

        using var screen = VirtualScreen.Start();
        if (screen == null)
        {
            Console.Error.WriteLine("startup: needs Xvfb (apt-get install xvfb libgl1-mesa-dri) or a DISPLAY");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "ninefold-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A later start, the consent answered: the loader opens a dealt game, which then stays still.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ints\":{\"timeplay\":1,\"userconsent\":1},\"texts\":{}}");

        var gameRuns = new List<Dictionary<string, double>>();
        var bareRuns = new List<Dictionary<string, double>>();
        try
        {
            // One warm-up each: the system's caches and the single file's extraction.
            RunOnce(game, screen.Display, frames, data);
            RunOnce(bare, screen.Display, frames, null);
            for (int i = 0; i < runs; i++)
            {
                gameRuns.Add(RunOnce(game, screen.Display, frames, data));
                bareRuns.Add(RunOnce(bare, screen.Display, frames, null));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"{runs} runs each, {frames} frames, in turn; game: {game}");
        Console.WriteLine($"{"figure",-18}{"game min",10}{"median",10}{"max",10}{"bare min",10}{"median",10}{"max",10}{"ratio",8}");
        foreach (var name in Figures)
        {
            var g = gameRuns.Select(r => r.GetValueOrDefault(name, double.NaN)).Where(double.IsFinite).Order().ToArray();
            var b = bareRuns.Select(r => r.GetValueOrDefault(name, double.NaN)).Where(double.IsFinite).Order().ToArray();
            if (g.Length == 0)
                continue;
            static string Cell(double[] v, int k) => v.Length == 0 ? "" : Format(k == 0 ? v[0] : k == 1 ? Median(v) : v[^1]);
            string ratio = b.Length > 0 && Median(b) > 0 ? (Median(g) / Median(b)).ToString("F2", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"{Label(name),-18}{Cell(g, 0),10}{Cell(g, 1),10}{Cell(g, 2),10}{Cell(b, 0),10}{Cell(b, 1),10}{Cell(b, 2),10}{ratio,8}");
        }
        return 0;
    }

    private static string Label(string name) => name switch
    {
        "first-frame" => "first frame ms",
        "playable" => "playable ms",
        "cpu-per-frame" => "idle CPU ms/frame",
        "peak-kb" => "peak RSS MB",
        "alloc-per-frame" => "alloc B/frame",
        "drawn" => "frames drawn",
        _ => name,
    };

    private static string Format(double v) => v.ToString(v >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture);

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static Dictionary<string, double> RunOnce(string program, string display, int frames, string? data)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (program.EndsWith(".dll", StringComparison.Ordinal))
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(program);
        }
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        if (data != null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment["NINEFOLD_MARKS"] = "1";
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        // Both streams were read to their end: the program is gone or going.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)) || !stdout.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the program did not end after closing its output");
        var figures = new Dictionary<string, double>();
        foreach (var line in err.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length < 3 || parts[0] != "mark")
                continue;
            if (!double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                continue;
            figures[parts[1]] = parts[1] == "peak-kb" ? value / 1024.0 : value;
        }
        if (p.ExitCode != 0 || !figures.ContainsKey("first-frame"))
            Console.Error.WriteLine($"startup: {Path.GetFileName(program)} exited with {p.ExitCode}: {err.Trim()}");
        if (data == null)
            figures.Remove("playable");
        return figures;
    }

    private static string? Build(string root, string project, string assembly)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the program did not end after closing its output");
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: building {project} failed:\n{output}");
            return null;
        }
        var program = Path.Combine(root, project, "bin", "Release", "net10.0", assembly);
        return File.Exists(program) ? program : program + ".dll";
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ninefold.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>An Xvfb screen of our own, or the DISPLAY we were given when there is no Xvfb.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process? xvfb;
        public string Display { get; }

        private VirtualScreen(Process? xvfb, string display)
        {
            this.xvfb = xvfb;
            Display = display;
        }

        public static VirtualScreen? Start()
        {
            for (int n = 300 + Random.Shared.Next(300), tries = 0; tries < 20; n++, tries++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                    continue;
                Process xvfb;
                try
                {
                    var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                        start.ArgumentList.Add(a);
                    xvfb = Process.Start(start)!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    break;
                }
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline && !xvfb.HasExited)
                    Thread.Sleep(20);
                if (!xvfb.HasExited)
                    return new VirtualScreen(xvfb, $":{n}");
                xvfb.Dispose();
            }
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(display) ? null : new VirtualScreen(null, display);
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
}
