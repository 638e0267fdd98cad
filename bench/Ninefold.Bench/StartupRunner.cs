using System.Diagnostics;
using System.Globalization;

namespace Ninefold.Bench;

/// <summary>
/// Start-up and running cost of the real program beside a bare raylib window (bench/BareWindow),
/// both started the same way under a virtual screen of their own, in turn, several times, and
/// driven the same way with the real pointer: milliseconds to the first frame and to the first
/// drag taken (the bare window: its first press), the CPU a second when settled with the focus,
/// without it, and while a piece is dragged about (the bare window: the same pointer), and the
/// peak resident memory. The CPU is the threads' own time on a processor, read from outside.
///
///   dotnet run -c Release --project bench/Ninefold.Bench -- startup [--runs N] [--span S] [--game PATH] [--bare PATH]
///
/// Without --game it builds both in Release first. --game can name the published single file or
/// the ahead-of-time program as well; the bare window is then published the same way, so like is
/// compared with like.
/// </summary>
public static class StartupRunner
{
    private static readonly string[] Figures = { "first-frame", "playable", "loader", "idle-focused", "idle-away", "drag", "peak-mb" };

    // The middle tray piece of a 540x960 window, found as the game finds it.
    private static (int X, int Y) PiecePixel()
    {
        var host = new Platform.HeadlessHost(1, 540, 960, LaterStart.Store());
        var game = Scenes.GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        var p = host.Engine.Camera.WorldToScreen(game.BoardSpace.Position2 + game.Slots[1].Pos);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    public static int Run(string[] args)
    {
        int runs = 5;
        double span = 5;
        string? game = null, bare = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--span": span = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(args[i + 1]); break;
                case "--bare": bare = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"startup: unknown option {args[i]}");
                    return 2;
            }
        }
        if (RealWindowTools.Missing() is string missing)
        {
            Console.Error.WriteLine("startup: needs " + missing);
            return 1;
        }
        var root = RepoRoot();
        var kind = game == null ? Kind.Jit : KindOf(game);
        game ??= Build(root, "src/Ninefold.Desktop", "Ninefold.Desktop");
        bare ??= kind == Kind.Jit ? Build(root, "bench/BareWindow", "BareWindow") : PublishBare(root, kind);
        if (game == null || bare == null)
            return 1;
        if (KindOf(bare) != kind)
        {
            Console.Error.WriteLine($"startup: the game is {kind} and the bare window {KindOf(bare)}: compare like with like");
            return 2;
        }

        using var screen = VirtualScreen.Start();
        if (screen == null)
        {
            Console.Error.WriteLine("startup: needs Xvfb (apt-get install xvfb libgl1-mesa-dri) or a DISPLAY");
            return 1;
        }
        var piece = PiecePixel();
        var data = Path.Combine(Path.GetTempPath(), "ninefold-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);

        var gameRuns = new List<Dictionary<string, double>>();
        var bareRuns = new List<Dictionary<string, double>>();
        try
        {
            // One warm-up each: the system's caches and the single file's extraction.
            var driver = new Driver(screen.Display, piece, span);
            driver.Run(game, data);
            driver.Run(bare, null);
            for (int i = 0; i < runs; i++)
            {
                gameRuns.Add(driver.Run(game, data));
                bareRuns.Add(driver.Run(bare, null));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"{runs} runs each, in turn, {kind}; spans of {span:F0} s; game: {game}; bare: {bare}");
        Console.WriteLine($"{"figure",-22}{"game min",10}{"median",10}{"max",10}{"bare min",10}{"median",10}{"max",10}{"ratio",8}");
        foreach (var name in Figures)
        {
            var g = gameRuns.Select(r => r.GetValueOrDefault(name, double.NaN)).Where(double.IsFinite).Order().ToArray();
            var b = bareRuns.Select(r => r.GetValueOrDefault(name, double.NaN)).Where(double.IsFinite).Order().ToArray();
            if (g.Length == 0)
                continue;
            static string Cell(double[] v, int k) => v.Length == 0 ? "" : Format(k == 0 ? v[0] : k == 1 ? Median(v) : v[^1]);
            string ratio = b.Length > 0 && Median(b) > 0 ? (Median(g) / Median(b)).ToString("F2", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"{Label(name),-22}{Cell(g, 0),10}{Cell(g, 1),10}{Cell(g, 2),10}{Cell(b, 0),10}{Cell(b, 1),10}{Cell(b, 2),10}{ratio,8}");
        }
        return 0;
    }

    private static string Label(string name) => name switch
    {
        "first-frame" => "first frame ms",
        "playable" => "playable (input) ms",
        "loader" => "loader gone ms",
        "idle-focused" => "idle CPU ms/s",
        "idle-away" => "unfocused CPU ms/s",
        "drag" => "drag CPU ms/s",
        "peak-mb" => "peak RSS MB",
        _ => name,
    };

    /// <summary>
    /// 123.4 prints as 123 and 5.678 as 5.68.
    /// </summary>
    private static string Format(double v) => v.ToString(v >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs a sorted array with at least one value; the callers check the length first. Five
    /// values give the one at index 2, four the mean of those at 1 and 2.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private enum Kind { Jit, SingleFile, Aot }

    // A .dll runs on the shared runtime; a native program has raylib's library beside it; a single file carries it inside.
    private static Kind KindOf(string program) =>
        program.EndsWith(".dll", StringComparison.Ordinal) ? Kind.Jit
        : File.Exists(Path.Combine(Path.GetDirectoryName(program)!, "libraylib.so")) ? Kind.Aot
        : Kind.SingleFile;

    /// <summary>One run of a program: started, driven with the pointer, measured and closed.</summary>
    private sealed class Driver(string display, (int X, int Y) piece, double span)
    {
        public Dictionary<string, double> Run(string program, string? data)
        {
            bool isGame = data != null;
            if (data != null)
            {
                // A later start, the consent answered, no game saved: the loader opens a dealt game, which then stays still.
                foreach (var f in Directory.GetFiles(data))
                    File.Delete(f);
                File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ints\":{\"timeplay\":1,\"userconsent\":1},\"texts\":{}}");
            }
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (program.EndsWith(".dll", StringComparison.Ordinal))
            {
                start.FileName = "dotnet";
                start.ArgumentList.Add(program);
            }
            if (data != null)
            {
                foreach (var a in new[] { "--data-dir", data, "--verbose" })
                    start.ArgumentList.Add(a);
            }
            else
            {
                start.ArgumentList.Add("--frames");
                start.ArgumentList.Add("100000000");
            }
            start.Environment["DISPLAY"] = display;
            start.Environment["NINEFOLD_MARKS"] = "1";
            string taken = isGame ? "ninefold: Piece picked up." : "bare-window: pressed";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var figures = new Dictionary<string, double>();
            var lines = new List<string>();
            double takenAt = double.NaN;
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    return;
                lock (lines)
                {
                    lines.Add(e.Data);
                    if (e.Data.StartsWith(taken, StringComparison.Ordinal) && double.IsNaN(takenAt))
                        takenAt = clock.Elapsed.TotalMilliseconds;
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            try
            {
                string window = WaitFor(() => Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0], TimeSpan.FromSeconds(60), "the window");
                Xdotool("windowfocus", window);
                // Tried again and again from the window's first moment: a press held for a few frames, then let go where it was.
                var deadline = clock.Elapsed + TimeSpan.FromSeconds(60);
                while (Taken() == null && clock.Elapsed < deadline)
                {
                    Xdotool("mousemove", "--window", window, $"{piece.X}", $"{piece.Y}", "mousedown", "1", "sleep", "0.05",
                        "mousemove", "--window", window, $"{piece.X}", $"{piece.Y - 20}", "mouseup", "1");
                }
                if (Taken() is not double at)
                    throw new TimeoutException($"{Path.GetFileName(program)} took no drag in a minute");
                figures["playable"] = at;
                // The piece flies home and the tray settles.
                Thread.Sleep(2500);
                figures["idle-focused"] = CpuPerSecond(p.Id, () => Thread.Sleep(TimeSpan.FromSeconds(span)));
                Xdotool("windowfocus", RootWindow());
                Thread.Sleep(1000);
                figures["idle-away"] = CpuPerSecond(p.Id, () => Thread.Sleep(TimeSpan.FromSeconds(span)));
                Xdotool("windowfocus", window);
                Thread.Sleep(500);
                figures["drag"] = CpuPerSecond(p.Id, () => Drag(window));
                figures["peak-mb"] = PeakKilobytes(p.Id) / 1024.0;
            }
            finally
            {
                Close(p);
            }
            lock (lines)
            {
                foreach (var line in lines)
                {
                    var parts = line.Trim().Split(' ');
                    if (parts.Length >= 3 && parts[0] == "mark" && parts[1] is "first-frame" or "playable"
                        && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                        figures[parts[1] == "playable" ? "loader" : parts[1]] = value;
                }
            }
            return figures;

            double? Taken()
            {
                lock (lines)
                    return double.IsNaN(takenAt) ? null : takenAt;
            }
        }

        // A piece held and swung about the tray's middle for the span, a move a frame or so.
        private void Drag(string window)
        {
            var moves = new List<string> { "mousemove", "--window", window, $"{piece.X}", $"{piece.Y}", "mousedown", "1" };
            int steps = (int)(span * 60);
            for (int i = 0; i < steps; i++)
            {
                double a = i * 2 * Math.PI / 90;
                moves.AddRange(new[] { "sleep", "0.016", "mousemove", "--window", window,
                    $"{piece.X + (int)(120 * Math.Sin(a))}", $"{piece.Y - 150 + (int)(100 * Math.Cos(a))}" });
            }
            moves.AddRange(new[] { "mouseup", "1" });
            Xdotool(moves.ToArray());
        }

        private string RootWindow() =>
            Xdotool("search", "--maxdepth", "0", "--name", "").Split('\n')[0];

        private string Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var x = Process.Start(start)!;
            var output = x.StandardOutput.ReadToEndAsync();
            x.StandardError.ReadToEnd();
            if (!x.WaitForExit(TimeSpan.FromMinutes(2)) || !output.Wait(TimeSpan.FromMinutes(1)))
                throw new TimeoutException("xdotool did not end");
            return output.Result.Trim();
        }
    }

    private static string WaitFor(Func<string> probe, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var found = probe();
            if (found.Length > 0)
                return found;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"{what} did not come in {timeout.TotalSeconds:F0} s");
    }

    /// <summary>Milliseconds on a processor a second of the process's threads while <paramref name="during"/> runs.</summary>
    private static double CpuPerSecond(int pid, Action during)
    {
        var before = CpuNanoseconds(pid);
        var clock = Stopwatch.StartNew();
        during();
        double seconds = clock.Elapsed.TotalSeconds;
        var after = CpuNanoseconds(pid);
        // Thread by thread: a thread that ended meanwhile (an idle pool worker retiring) takes its
        // total with it, which a sum over the threads left would count as time given back.
        long spent = 0;
        foreach (var (tid, ns) in after)
            spent += ns - before.GetValueOrDefault(tid);
        return spent / 1e6 / seconds;
    }

    // Each thread's time on a processor in nanoseconds (schedstat), finer than the tick-counted utime and stime.
    private static Dictionary<string, long> CpuNanoseconds(int pid)
    {
        var threads = new Dictionary<string, long>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                threads[Path.GetFileName(task)] = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended meanwhile.
            }
        }
        return threads;
    }

    private static double PeakKilobytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return double.Parse(line[6..].Trim().TrimEnd('B').TrimEnd('k').Trim(), CultureInfo.InvariantCulture);
    }

    // Terminated as a player's close is: the game saves and ends; the bare window is ended by the signal.
    private static void Close(Process p)
    {
        if (p.HasExited)
            return;
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
            kill?.WaitForExit(TimeSpan.FromSeconds(10));
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
            p.Kill(entireProcessTree: true);
        p.WaitForExit(TimeSpan.FromSeconds(20));
    }

    private static string? PublishBare(string root, Kind kind)
    {
        var output = Path.Combine(root, "bench", "BareWindow", "bin", "Release", kind == Kind.Aot ? "publish-aot" : "publish-single");
        var args = new List<string> { "publish", "bench/BareWindow", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-nologo", "-v", "q" };
        args.AddRange(kind == Kind.Aot
            ? new[] { "-p:PublishAot=true" }
            : new[] { "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true", "-p:PublishReadyToRun=true" });
        return Dotnet(root, args, "publishing the bare window") ? Path.Combine(output, "BareWindow") : null;
    }

    private static bool Dotnet(string root, IEnumerable<string> args, string what)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || !output.Wait(TimeSpan.FromMinutes(1)))
            throw new TimeoutException("dotnet did not end");
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: {what} failed:\n{output.Result}{err}");
            return false;
        }
        return true;
    }

    private static string? Build(string root, string project, string assembly)
    {
        if (!Dotnet(root, new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" }, "building " + project))
            return null;
        // The framework-dependent build runs through its .dll, beside which an app host may also stand.
        var program = Path.Combine(root, project, "bin", "Release", "net10.0", assembly);
        return File.Exists(program + ".dll") ? program + ".dll" : program;
    }

    /// <summary>What the pointer's driving needs besides a screen, or null.</summary>
    private static class RealWindowTools
    {
        public static string? Missing() =>
            Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true
                ? null
                : "xdotool (apt-get install xdotool)";
    }

    /// <summary>
    /// Climbs from the running binary's folder to the first one holding Ninefold.sln, or settles
    /// for the current directory.
    /// </summary>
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
        /// <summary>
        /// Null when the display was given to us, so Dispose leaves that server alone.
        /// </summary>
        private readonly Process? xvfb;
        public string Display { get; }

        private VirtualScreen(Process? xvfb, string display)
        {
            this.xvfb = xvfb;
            Display = display;
        }

        public static VirtualScreen? Start()
        {
            // Starts at a random number from 300 to 599, which makes a clash between simultaneous
            // runs unlikely, and tries up to 20 in a row; numbers already in use count as tries.
            for (int n = 300 + Random.Shared.Next(300), tries = 0; tries < 20; n++, tries++)
            {
                // The socket or the lock file shows that the number is taken.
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
                    // Xvfb could not be started at all, so other numbers would not help; go on to
                    // the DISPLAY.
                    break;
                }
                var deadline = DateTime.UtcNow.AddSeconds(10);
                // The socket appears once the server listens. The wait ends early if Xvfb exits,
                // for instance because the number was taken in the meantime, and the loop then
                // tries the next one.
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
