using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Platform;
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
/// A window fact about the hang-up: a program inherits an ignored hang-up from whoever started it
/// (nohup), and then rightly never sees one; such a run skips it with the reason.
/// </summary>
public sealed class HangUpFactAttribute : FactAttribute
{
    public HangUpFactAttribute()
    {
        var reason = RealWindow.WhyUnavailable() ?? (HangUpIgnored() ? "hang-ups are ignored in this process tree (started under nohup), so the game never sees one" : null);
        if (reason != null)
            Skip = reason;
    }

    // The mask of ignored signals in /proc/self/status; SIGHUP is its lowest bit.
    private static bool HangUpIgnored()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 1UL) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}

/// <summary>A theory that needs the real window, skipped the same way.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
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
    /// <summary>
    /// The deadline of every wait on the game: a safety net that only a hung game meets, never the
    /// condition a test checks. Waits are for what the game says or shows.
    /// </summary>
    public static readonly TimeSpan SafetyNet = Poll.SafetyNet;

    private readonly Process? xvfb;
    public string Display { get; }

    /// <summary>
    /// XDG_STATE_HOME of every game started on this screen, a folder of its own removed with it: the
    /// game's log and crash reports never reach the home folder of whoever runs the tests.
    /// </summary>
    public string StateHome { get; } = Path.Combine(Path.GetTempPath(), "ninefold-state-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>
    /// Virtual screens at once: each window test has its own, side by side with the others and the
    /// headless tests, but a software renderer per screen on every core at once only slows them all.
    /// </summary>
    private static readonly SemaphoreSlim Screens = new(Math.Clamp(Environment.ProcessorCount / 3, 2, 6));

    private bool holdsScreen;

    /// <summary>A virtual screen of the given size ("1280x1024x24" unless said).</summary>
    public RealWindow(string screen = "1280x1024x24")
    {
        if (!Screens.Wait(SafetyNet))
            throw new TimeoutException("no virtual screen came free: a window test before this one hung");
        holdsScreen = true;
        try
        {
            Display = StartScreen(screen, out xvfb);
        }
        catch
        {
            ReleaseScreen();
            throw;
        }
    }

    private void ReleaseScreen()
    {
        if (holdsScreen)
        {
            holdsScreen = false;
            Screens.Release();
        }
    }

    private static string StartScreen(string screen, out Process? xvfb)
    {
        xvfb = null;
        if (Find("Xvfb") is string xvfbPath)
        {
            // Xvfb picks a free display itself and names it on the given descriptor: no two tests
            // running side by side can take the same one, and no stale lock file misleads the choice.
            // -noreset: a server whose last client leaves resets and refuses whoever connects
            // meanwhile; xdotool's look-ups come and go, and a helper window (xmessage) was refused.
            // The game's own start survives a reset (DisplayResetWindowTests), a helper does not.
            var start = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(a);
            var started = Process.Start(start)!;
            started.BeginErrorReadLine();
            var read = started.StandardOutput.ReadLineAsync();
            if (!read.Wait(SafetyNet) || !int.TryParse(read.Result, out int n))
            {
                Stop(started);
                throw new InvalidOperationException("Xvfb did not name a display in time; the real-window tests need a working Xvfb.");
            }
            xvfb = started;
            return $":{n}";
        }
        return Environment.GetEnvironmentVariable("DISPLAY")!;
    }

    /// <summary>
    /// Starts the game on this screen with its messages on, so a test can wait for them, in a
    /// 540 x 960 window unless the arguments name a size.
    /// </summary>
    public GameRun StartGame(params string[] args) => StartGame(new Dictionary<string, string>(), args);

    /// <summary>The same, with extra environment (a sound server to play into, say).</summary>
    public GameRun StartGame(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartGameSized(environment, args.Contains("--window") ? args : args.Concat(new[] { "--window", "540x960" }).ToArray());

    /// <summary>The game with exactly these arguments: without --window it picks its own size.</summary>
    public GameRun StartGameSized(params string[] args) => StartGameSized(new Dictionary<string, string>(), args);

    public GameRun StartGameSized(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--verbose");
        start.Environment["DISPLAY"] = Display;
        start.Environment["XDG_STATE_HOME"] = StateHome;
        // Mesa's software renderer takes a thread per core by default; the window tests run side by side.
        start.Environment["LP_NUM_THREADS"] = "2";
        // What the game sees of the pointer and the keys, so input is sent only once the last was seen.
        start.Environment["NINEFOLD_INPUT_ECHO"] = "1";
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        return new GameRun(Process.Start(start)!);
    }

    /// <summary>
    /// Runs a program that needs no screen (the game refused at start, say) to its end: its exit code
    /// and what it wrote to its error stream.
    /// </summary>
    public static (int Code, string Said) RunToEnd(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var said = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(SafetyNet), $"{start.FileName} did not end");
        stdout.Wait(SafetyNet);
        return (p.ExitCode, said);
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

    /// <summary>
    /// A picture of the running game's next frame (it was started with --snapshot: SIGUSR1
    /// asks for one), taken again until <paramref name="ready"/> holds or the time is up.
    /// </summary>
    public static PngImage Snap(GameRun game, string shot, Func<PngImage, bool> ready, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? SafetyNet);
        PngImage? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (game.HasExited)
                Assert.Fail($"the game exited while waiting for {what}: {game.Messages}");
            File.Delete(shot);
            game.Signal(10);
            var fileDeadline = DateTime.UtcNow.AddSeconds(5);
            while (!File.Exists(shot) && DateTime.UtcNow < fileDeadline)
                Poll.Pause(20);
            if (File.Exists(shot))
            {
                last = PngImage.Load(shot);
                if (ready(last))
                    return last;
            }
            Poll.Pause(100);
        }
        // NINEFOLD_KEEP_SNAP names a file that keeps the last picture of a wait that failed, to look at.
        if (File.Exists(shot) && Environment.GetEnvironmentVariable("NINEFOLD_KEEP_SNAP") is string keep)
            File.Copy(shot, keep, overwrite: true);
        throw new TimeoutException($"no picture showed {what}" + (last != null ? $" (the last was {last.Width}x{last.Height})" : ""));
    }

    /// <summary>
    /// The window pixel at the middle of a screen control, taken from a headless game laid out at
    /// the window's size: where a click on it goes.
    /// </summary>
    public static (int X, int Y) CentreOf(SceneObject control)
    {
        var (x, y, w, h) = control.GetComponentInChildren<UiRect>()!.ScreenRect;
        return ((int)(x + w / 2), (int)(y + h / 2));
    }

    /// <summary>The window's place and size on the screen, from the X server.</summary>
    public (int X, int Y, int W, int H) Geometry(string window)
    {
        var text = Xdotool("getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(text.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>The window id of the game, waiting until it is mapped; a game that ends first fails at once with what it said.</summary>
    public string WaitForWindow(GameRun game, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? SafetyNet);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            var id = Xdotool("search", "--onlyvisible", "--name", "^Ninefold$").Split('\n')[0];
            if (id.Length > 0)
            {
                lock (games)
                    games[id] = game;
                return id;
            }
            Poll.Pause(100);
        }
        throw new TimeoutException((game.HasExited ? $"The game ended (code {game.ExitCode}) before its window appeared" : "The Ninefold window did not appear")
            + $"; it said:\n{game.Messages}");
    }

    private readonly Dictionary<string, GameRun> games = new();
    private GameRun? lastGame;

    /// <summary>Frames a click or a key is held: seen as held, never as a tap inside one frame.</summary>
    public const int HoldFrames = 3;

    private GameRun GameOf(string window)
    {
        lock (games)
        {
            if (!games.TryGetValue(window, out var game))
                throw new InvalidOperationException($"window {window} was not found through WaitForWindow, so no game is known to watch its input");
            lastGame = game;
            return game;
        }
    }

    /// <summary>Puts the pointer there and waits until the game has seen it there.</summary>
    public void Move(string window, int x, int y)
    {
        var game = GameOf(window);
        if (game.CurrentInput() is { } now && now.X == x && now.Y == y)
            return;
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        game.WaitForInput(s => s.X == x && s.Y == y, $"the pointer at {x},{y}");
    }

    /// <summary>Presses a button (1 left, 2 middle, 3 right) where the pointer is; the game has seen it held for a few frames when this returns.</summary>
    public void ButtonDown(string window, int button = 1)
    {
        var game = GameOf(window);
        int bit = ButtonBit(button);
        game.CurrentInput();
        Xdotool("mousedown", button.ToString());
        var seen = game.WaitForInput(s => (s.Buttons & bit) != 0, $"button {button} down");
        game.WaitForFrame(seen.Frame + HoldFrames);
    }

    public void ButtonUp(string window, int button = 1) => ButtonUp(GameOf(window), button);

    private void ButtonUp(GameRun game, int button)
    {
        int bit = ButtonBit(button);
        game.CurrentInput();
        Xdotool("mouseup", button.ToString());
        game.WaitForInput(s => (s.Buttons & bit) == 0, $"button {button} up");
    }

    private static int ButtonBit(int button) => button switch { 1 => 1, 3 => 2, 2 => 4, _ => throw new ArgumentOutOfRangeException(nameof(button)) };

    /// <summary>Moves there and holds the left button down, seen by the game.</summary>
    public void Press(string window, int x, int y)
    {
        Move(window, x, y);
        ButtonDown(window);
    }

    /// <summary>A drag in steps, each seen by the game before the next.</summary>
    public void DragTo(string window, int fromX, int fromY, int toX, int toY, int steps = 12)
    {
        for (int i = 1; i <= steps; i++)
            Move(window, fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
    }

    /// <summary>Lets the left button go, in the window last pressed or moved over.</summary>
    public void Release()
    {
        var game = lastGame ?? throw new InvalidOperationException("Release before any press");
        ButtonUp(game, 1);
    }

    /// <summary>
    /// Holds a key (or a chord, "alt+Return") for a few of the game's frames and lets it go. Sent
    /// to the focused window, the game's: the window library ignores events sent to a window directly.
    /// </summary>
    public void Key(string window, string key) => Keys(window, key);

    /// <summary>Several keys held together, pressed in order and let go in reverse.</summary>
    public void Keys(string window, params string[] keys)
    {
        var game = GameOf(window);
        Xdotool("windowfocus", "--sync", window);
        int before = game.CurrentInput()?.Keys ?? 0;
        foreach (var k in keys)
            Xdotool("keydown", k);
        int chord = keys.Sum(k => k.Split('+').Length);
        var held = game.WaitForInput(s => s.Keys >= before + chord, $"{string.Join(", ", keys)} held");
        game.WaitForFrame(held.Frame + HoldFrames);
        foreach (var k in keys.Reverse())
            Xdotool("keyup", k);
        game.WaitForInput(s => s.Keys <= before, $"{string.Join(", ", keys)} let go");
    }

    /// <summary>
    /// Presses a key until the game says the message (a press can land in a moment where the game
    /// rightly ignores it: a fade, the back key's guard); after each press the game gets a number
    /// of its own frames to say it; fails after a bounded number of tries.
    /// </summary>
    public void KeyUntil(string window, string key, GameRun game, string message, int count = 1, int tries = 20)
    {
        for (int i = 0; i < tries; i++)
        {
            Key(window, key);
            if (game.SaysWithin(message, count, frames: 30))
                return;
        }
        throw new TimeoutException($"{tries} presses of {key} and the game never said \"{message}\":\n{game.Messages}");
    }

    /// <summary>Clicks until the game says the message, giving it that many of its frames after each click.</summary>
    public void ClickUntil(string window, int x, int y, GameRun game, string message, int frames = 240, int tries = 10)
    {
        for (int i = 0; i < tries; i++)
        {
            Click(window, x, y);
            if (game.SaysWithin(message, 1, frames))
                return;
        }
        throw new TimeoutException($"{tries} clicks at {x},{y} and the game never said \"{message}\":\n{game.Messages}");
    }

    public void Click(string window, int x, int y, int button = 1)
    {
        Move(window, x, y);
        ButtonDown(window, button);
        ButtonUp(window, button);
    }

    /// <summary>
    /// A click with no hold at all: the press and the release go out back to back, as a touchpad's
    /// tap makes them, so both land between two of the game's frames. Nothing of it is waited for;
    /// the test looks for what the click did.
    /// </summary>
    public void QuickClick(string window, int x, int y, int button = 1)
    {
        Move(window, x, y);
        Xdotool("click", button.ToString());
    }

    /// <summary>A key (or a chord, "alt+Return") pressed and let go back to back, to the focused window, the game's.</summary>
    public void QuickKey(string window, string key)
    {
        GameOf(window);
        Xdotool("windowfocus", "--sync", window);
        Xdotool("key", "--delay", "0", key);
    }

    public static void Terminate(GameRun game) => game.Terminate();

    public static string Finish(GameRun game, TimeSpan timeout) => game.Finish(timeout);

    public void Dispose()
    {
        if (xvfb != null)
        {
            Stop(xvfb);
            xvfb.Dispose();
        }
        ReleaseScreen();
        if (Directory.Exists(StateHome))
            Directory.Delete(StateHome, recursive: true);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    internal static void SendTerminate(int pid) => kill(pid, SIGTERM);

    internal static void SendSignal(int pid, int signal) => kill(pid, signal);

    /// <summary>Ends a process the orderly way, so Xvfb takes its socket and lock file with it; a kill only if it will not go.</summary>
    internal static void Stop(Process process)
    {
        if (process.HasExited)
            return;
        kill(process.Id, SIGTERM);
        if (!process.WaitForExit(5000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }
}

/// <summary>The game's process with its messages collected as they come, so a test waits for what it needs.</summary>
public sealed class GameRun
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public GameRun(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (lines)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(lines);
            }
        };
        // raylib's own log goes to the standard output under --verbose; it is read only so the pipe never fills.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Everything the game wrote to its error stream so far, but its input echo and frame numbers.</summary>
    public string Messages
    {
        get
        {
            lock (lines)
                return string.Join("\n", lines.Where(l => !IsEcho(l)));
        }
    }

    /// <summary>What the game saw of the input in a frame (its echo, NINEFOLD_INPUT_ECHO).</summary>
    public readonly record struct InputSeen(int Frame, int X, int Y, int Buttons, int Keys);

    private const string EchoPrefix = "ninefold: input ";
    private const string FramePrefix = "ninefold: frame ";

    // The last echo a wait has used: later waits look only at what came after it.
    private int echoCursor = -1;

    /// <summary>The game's input echo or a frame number, not a message of its own.</summary>
    private static bool IsEcho(string line) =>
        line.StartsWith(EchoPrefix, StringComparison.Ordinal) || line.StartsWith(FramePrefix, StringComparison.Ordinal);

    private static bool IsMessage(string line) => line.StartsWith("ninefold:", StringComparison.Ordinal) && !IsEcho(line);

    private static InputSeen? ParseEcho(string line)
    {
        if (!line.StartsWith(EchoPrefix, StringComparison.Ordinal))
            return null;
        var f = line[EchoPrefix.Length..].Split(' ');
        // F pointer X,Y buttons B keys K
        if (f.Length != 7)
            return null;
        var xy = f[2].Split(',');
        return new InputSeen(int.Parse(f[0]), int.Parse(xy[0]), int.Parse(xy[1]), int.Parse(f[4]), int.Parse(f[6]));
    }

    /// <summary>The newest input the game has seen, or null before its first frame; later waits start from it.</summary>
    public InputSeen? CurrentInput()
    {
        lock (lines)
        {
            for (int i = lines.Count - 1; i > echoCursor; i--)
            {
                if (ParseEcho(lines[i]) is { } seen)
                {
                    echoCursor = i;
                    return seen;
                }
            }
            for (int i = echoCursor; i >= 0; i--)
            {
                if (ParseEcho(lines[i]) is { } seen)
                    return seen;
            }
            return null;
        }
    }

    /// <summary>Waits for the game to see input that <paramref name="seen"/> accepts, after what earlier waits used.</summary>
    public InputSeen WaitForInput(Func<InputSeen, bool> seen, string what)
    {
        try
        {
            var (line, index) = WaitForLine(l => ParseEcho(l) is { } s && seen(s), echoCursor, RealWindow.SafetyNet);
            lock (lines)
                echoCursor = index;
            return ParseEcho(line)!.Value;
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"the game never saw {what}. {e.Message}");
        }
    }

    /// <summary>The number of frames the game has run, asked with SIGUSR2 and answered at its next frame.</summary>
    public int Frame()
    {
        int after;
        lock (lines)
            after = lines.Count - 1;
        Signal(12);
        var (line, _) = WaitForLine(l => l.StartsWith(FramePrefix, StringComparison.Ordinal), after, RealWindow.SafetyNet);
        return int.Parse(line[FramePrefix.Length..]);
    }

    /// <summary>Returns once the game has run at least <paramref name="frame"/> frames.</summary>
    public void WaitForFrame(int frame)
    {
        while (Frame() < frame)
        {
        }
    }

    public int CountOf(string message)
    {
        var line = "ninefold: " + message;
        lock (lines)
            return lines.Count(l => l == line);
    }

    /// <summary>Whether the game says the message <paramref name="count"/> times within that many more of its frames.</summary>
    public bool SaysWithin(string message, int count, int frames)
    {
        int until = Frame() + frames;
        while (CountOf(message) < count)
        {
            if (Frame() >= until)
                return CountOf(message) >= count;
        }
        return true;
    }

    /// <summary>Waits until the game has written the message <paramref name="count"/> times; fails with what it did write.</summary>
    public void WaitForLog(string message, int count = 1, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? RealWindow.SafetyNet);
        var line = "ninefold: " + message;
        lock (lines)
        {
            while (lines.Count(l => l == line) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited)
                    throw new TimeoutException($"The game did not say \"{message}\" {count} time(s); it said:\n{string.Join("\n", lines.Where(IsMessage))}");
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>
    /// The first line after the <paramref name="after"/>-th (0-based; -1 for all) that <paramref name="match"/>
    /// accepts, with its index; fails with what the game wrote.
    /// </summary>
    public (string Line, int Index) WaitForLine(Func<string, bool> match, int after = -1, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? RealWindow.SafetyNet);
        bool exitSeen = false;
        lock (lines)
        {
            while (true)
            {
                for (int i = after + 1; i < lines.Count; i++)
                {
                    if (match(lines[i]))
                        return (lines[i], i);
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || exitSeen)
                    throw new TimeoutException($"The game did not write the line waited for; it wrote:\n{string.Join("\n", lines.Where(l => !IsEcho(l)).TakeLast(40))}");
                if (process.HasExited)
                {
                    // Its last lines may still be on their way to the reader: take them, then look once more.
                    Monitor.Exit(lines);
                    try
                    {
#pragma warning disable RS0030 // it has exited: this waits only for its last lines to reach the readers
                        process.WaitForExit();
#pragma warning restore RS0030
                    }
                    finally
                    {
                        Monitor.Enter(lines);
                    }
                    exitSeen = true;
                    continue;
                }
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public bool WaitForExit(int milliseconds)
    {
        if (!process.WaitForExit(milliseconds))
            return false;
        // The asynchronous readers have the last lines once this returns; it has exited already.
#pragma warning disable RS0030
        process.WaitForExit();
#pragma warning restore RS0030
        return true;
    }

    /// <summary>A terminate, which the game turns into an orderly close; <see cref="Finish"/> waits for it.</summary>
    public void Terminate()
    {
        if (!process.HasExited)
            RealWindow.SendTerminate(process.Id);
    }

    /// <summary>Any other signal, by its number (1 is a hang-up).</summary>
    public void Signal(int signal)
    {
        if (!process.HasExited)
            RealWindow.SendSignal(process.Id, signal);
    }

    public string Finish(TimeSpan timeout)
    {
        if (!WaitForExit((int)timeout.TotalMilliseconds))
        {
            // Whether its main loop still runs (it answers the frame number's signal at its next
            // frame) and what it said last tell where it stopped.
            string loop;
            try
            {
                int after;
                lock (lines)
                    after = lines.Count - 1;
                Signal(12);
                var (line, _) = WaitForLine(l => l.StartsWith(FramePrefix, StringComparison.Ordinal), after, TimeSpan.FromSeconds(5));
                loop = "its main loop still ran (" + line + ")";
            }
            catch (TimeoutException)
            {
                loop = "its main loop gave no frame number within 5 s";
            }
            process.Kill(entireProcessTree: true);
            var last = Messages.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(60);
            throw new TimeoutException($"The game did not exit in time; {loop}. Its last lines:\n" + string.Join('\n', last));
        }
        var err = Messages;
        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}: {err}");
        return err;
    }
}
