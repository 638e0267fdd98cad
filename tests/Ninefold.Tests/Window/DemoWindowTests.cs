/*
 * Runs the desktop program as a process of its own and judges the demo by its messages, exit code
 * and files. One test lets the demo play in a real window, with XDG_DATA_HOME pointed at a seeded
 * folder that must come through unchanged. The other passes unusable options with no display set,
 * so it needs no virtual screen and expects the refusal to come first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed partial class DemoWindowTests : WindowTestFolder
{
    /// <summary>
    /// Multiline makes ^ and $ match at each line of the whole output. "ninefold: Demo drop 3:
    /// score 42." gives the groups 3 and 42.
    /// </summary>
    [GeneratedRegex(@"^ninefold: Demo drop (\d+): score (\d+)\.$", RegexOptions.Multiline)]
    private static partial Regex DropLine();

    /// <summary>
    /// The greedy group keeps dots inside the path; just the sentence's closing dot is left out.
    /// </summary>
    [GeneratedRegex(@"^ninefold: Demo at 3x speed; data folder (.+)\.$", RegexOptions.Multiline)]
    private static partial Regex FolderLine();

    [WindowFact]
    public void The_demo_at_triple_speed_plays_ten_turns_in_its_first_20_seconds_on_a_folder_of_its_own()
    {
        // The player's own folder, where the game looks without --data-dir, holds a game in progress.
        var xdg = Path.Combine(dir, "xdg");
        var player = Path.Combine(xdg, "ninefold");
        SeedStore(player, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("best", 777);
        });
        var storeFile = Path.Combine(player, JsonFileStore.FileName);
        // Taken before the start, for the byte-by-byte comparison once the demo has ended.
        var before = File.ReadAllBytes(storeFile);
        var shot = Path.Combine(dir, "demo.png");

        using var window = new RealWindow();
        // 1200 frames are 20 seconds at 60 frames a second, or a minute of game time at triple
        // speed.
        var run = window.StartGame(new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg },
            "--demo", "--time-scale", "3", "--frames", "1200", "--screenshot", shot);
        var messages = RealWindow.Finish(run, RealWindow.SafetyNet);

        var drops = DropLine().Matches(messages)
            .Select(m => (Drop: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Score: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(drops.Count >= 10, $"{drops.Count} drops in 20 s:\n{messages}");
        Assert.True(drops[^1].Score > drops[0].Score, $"the score went from {drops[0].Score} to {drops[^1].Score}");
        // Drops must be numbered 1, 2, 3 and so on in printed order; a gap, a repeat or a restart
        // of the count fails.
        Assert.Equal(Enumerable.Range(1, drops.Count), drops.Select(d => d.Drop));
        Assert.True(File.Exists(shot));

        Assert.Equal(before, File.ReadAllBytes(storeFile));
        var folder = FolderLine().Match(messages);
        Assert.True(folder.Success, messages);
        Assert.NotEqual(Path.GetFullPath(player), Path.GetFullPath(folder.Groups[1].Value));
        // Checked after the process has finished, since the demo's folder exists while it plays.
        Assert.False(Directory.Exists(folder.Groups[1].Value), "the throw-away data folder is left behind");
    }

    /// <summary>
    /// The values 0 and 101 sit just outside the accepted range of 1 to 100.
    /// </summary>
    [Theory]
    [InlineData("--time-scale 3", "--time-scale is for --demo.")]
    [InlineData("--demo --time-scale 0", "--time-scale wants a whole number from 1 to 100; got 0.")]
    [InlineData("--demo --time-scale 101", "--time-scale wants a whole number from 1 to 100; got 101.")]
    [InlineData("--demo --scene showcase", "--demo plays the game scene; it cannot open the scene \"showcase\".")]
    public void Demo_options_that_cannot_be_used_get_one_line_and_exit_code_2_before_anything_opens(string args, string message)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(RealWindow.DesktopDll);
        // Splitting on spaces means no option value in the cases above may contain one.
        foreach (var a in args.Split(' '))
            start.ArgumentList.Add(a);
        // No display: a program that got as far as a window would fail differently.
        start.Environment["DISPLAY"] = "";
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(RealWindow.SafetyNet), "the program did not exit");
        Assert.Equal(2, p.ExitCode);
        // Compares the entire error output, so an extra line or a stack trace fails too.
        Assert.Equal("ninefold: " + message, err.Trim());
    }
}
