using System.Diagnostics;
using System.Text;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The log file, on real files: where it goes, its rotation, and what it does with things planted
/// in its place. The program runs without a display, so it opens its log, says why it cannot open a
/// window, and ends (code 4); every folder it may touch is inside the test's own.
/// </summary>
public sealed class LogFileTests : WindowTestFolder
{
    private const int MiB = 1 << 20;

    private string Home => Path.Combine(dir, "home");

    private (int Code, string Said) Run(IReadOnlyDictionary<string, string?> environment)
    {
        // Started in the test's folder, so a relative path it wrongly took would land there too.
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = dir };
        foreach (var a in new[] { RealWindow.DesktopDll, "--data-dir", Path.Combine(dir, "data") })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // The home is the test's: a log that ignored XDG_STATE_HOME would land here, not in the runner's home.
        start.Environment["HOME"] = Home;
        start.Environment.Remove("XDG_STATE_HOME");
        foreach (var (key, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        var (code, said) = RealWindow.RunToEnd(start);
        Assert.True(code == 4, $"exit {code}: {said}");
        return (code, said);
    }

    private string StateIn(string folder) => Path.Combine(dir, folder);

    private (int, string) RunWithState(string? state = null) =>
        Run(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state ?? StateIn("state") });

    private string LogPath => Path.Combine(StateIn("state"), "ninefold", "ninefold.log");

    public static TheoryData<string, string?, string> Places => new()
    {
        { "XDG_STATE_HOME set", "{dir}/xdg-state", "xdg-state/ninefold/ninefold.log" },
        { "XDG_STATE_HOME not set", null, "home/.local/state/ninefold/ninefold.log" },
        { "XDG_STATE_HOME empty", "", "home/.local/state/ninefold/ninefold.log" },
        // The base directory rules: a relative path is ignored, as if it were not set.
        { "XDG_STATE_HOME relative", "relative/state", "home/.local/state/ninefold/ninefold.log" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_log_goes_to_the_state_folder_for_the_user_alone_and_holds_every_line_with_its_time(string name, string? state, string expected)
    {
        Directory.CreateDirectory(Home);
        var (_, said) = Run(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state?.Replace("{dir}", dir) });
        var log = Path.Combine(dir, expected);
        Assert.True(File.Exists(log), $"{name}: no {log}; the test folder holds {string.Join(", ", Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))}");
        // Nothing else was made: not the relative folder, not a second log.
        Assert.Single(Directory.EnumerateFiles(dir, "ninefold.log*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(dir, "relative")), name);
        var lines = File.ReadAllLines(log);
        // Plain messages are kept even without --verbose; the terminal has only the warnings and errors.
        Assert.Matches(@"^20[0-9]{2}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}:[0-9]{2}\.[0-9]{3} [+-][0-9]{2}:[0-9]{2} Ninefold 1\.0\.0 starts\.$", lines[0]);
        Assert.DoesNotContain("starts.", said);
        // The reason the program ends is in the log as well as on the terminal.
        Assert.Contains(lines, l => l.Contains(" error: no display to open a window on: DISPLAY is not set", StringComparison.Ordinal));
        Assert.Contains("ninefold: no display to open a window on: DISPLAY is not set", said);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(log)!));
        }
    }

    private void Plant(string name, int bytes, char fill)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        var line = new string(fill, 99) + "\n";
        var text = new StringBuilder();
        while (text.Length + line.Length <= bytes)
            text.Append(line);
        text.Append(new string(fill, bytes - text.Length));
        File.WriteAllText(LogPath + name, text.ToString());
    }

    [Fact]
    public void A_log_the_next_line_would_take_past_1_MiB_moves_down_to_log_1_and_the_oldest_of_three_goes()
    {
        Plant("", MiB - 30, 'a');
        Plant(".1", 1000, 'b');
        Plant(".2", 2000, 'c');
        Plant(".3", 3000, 'd');
        var before = File.ReadAllText(LogPath);
        RunWithState();

        Assert.Equal(before, File.ReadAllText(LogPath + ".1"));
        Assert.Equal(new string('b', 99), File.ReadAllLines(LogPath + ".2")[0]);
        Assert.Equal(new string('c', 99), File.ReadAllLines(LogPath + ".3")[0]);
        Assert.False(File.Exists(LogPath + ".4"));
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.GetDirectoryName(LogPath)!), p => File.ReadAllText(p).Contains(new string('d', 99), StringComparison.Ordinal));
        Assert.EndsWith(" Ninefold 1.0.0 starts.", File.ReadAllLines(LogPath)[0]);
        Assert.All(Directory.GetFiles(Path.GetDirectoryName(LogPath)!), f => Assert.True(new FileInfo(f).Length <= MiB, f));
    }

    [Fact]
    public void A_log_under_1_MiB_is_added_to()
    {
        Plant("", MiB - 4000, 'a');
        var before = File.ReadAllText(LogPath);
        RunWithState();
        var after = File.ReadAllText(LogPath);
        Assert.StartsWith(before, after);
        Assert.Contains("Ninefold 1.0.0 starts.", after[before.Length..]);
        Assert.False(File.Exists(LogPath + ".1"));
    }

    public static TheoryData<string> Planted => new() { "a link to a file", "a link to nothing", "a link to a folder", "a pipe", "a folder" };

    [Theory]
    [MemberData(nameof(Planted))]
    public void Whatever_is_planted_where_the_log_goes_is_never_written_through_and_never_waited_on(string what)
    {
        var folder = Path.GetDirectoryName(LogPath)!;
        Directory.CreateDirectory(folder);
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        var victimFolder = Path.Combine(dir, "victim-folder");
        Directory.CreateDirectory(victimFolder);
        switch (what)
        {
            case "a link to a file":
                File.CreateSymbolicLink(LogPath, victim);
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(LogPath, Path.Combine(dir, "nothing-here"));
                break;
            case "a link to a folder":
                Directory.CreateSymbolicLink(LogPath, victimFolder);
                break;
            case "a pipe":
                Assert.Equal(0, MakeFifo(LogPath, 0b110_000_000));
                break;
            case "a folder":
                Directory.CreateDirectory(LogPath);
                break;
        }
        var (_, said) = RunWithState();

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Empty(Directory.EnumerateFileSystemEntries(victimFolder));
        Assert.False(File.Exists(Path.Combine(dir, "nothing-here")), what);
        if (what.StartsWith("a link", StringComparison.Ordinal))
        {
            // The link is gone and the game's own file is in its place.
            var info = new FileInfo(LogPath);
            Assert.Null(info.LinkTarget);
            Assert.Contains("Ninefold 1.0.0 starts.", File.ReadAllText(LogPath));
            Assert.Contains($"ninefold: warning: The log file {LogPath} was a link; the link was removed and a log of the game's own begun.", said);
        }
        else
        {
            // Left as it was; the game says it keeps no log and plays on.
            Assert.Contains($"ninefold: warning: The log file {LogPath} cannot be kept", said);
            Assert.True(what == "a folder" ? Directory.Exists(LogPath) : File.Exists(LogPath));
        }
    }

    [Fact]
    public void A_link_at_an_older_log_is_moved_by_the_rotation_never_written_through()
    {
        Plant("", MiB - 10, 'a');
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(LogPath + ".1", victim);
        File.CreateSymbolicLink(LogPath + ".3", victim);
        RunWithState();
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Null(new FileInfo(LogPath + ".1").LinkTarget);
        Assert.StartsWith(new string('a', 99), File.ReadAllText(LogPath + ".1"));
        // The links themselves moved down (.1 to .2) or stayed (.3, with nothing above it to take its place).
        Assert.Equal(victim, new FileInfo(LogPath + ".2").LinkTarget);
        Assert.Equal(victim, new FileInfo(LogPath + ".3").LinkTarget);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
