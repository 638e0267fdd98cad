using System.Text.RegularExpressions;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// An error nothing in the game catches, made with the host's test aid (NINEFOLD_CRASH_AT_FRAME):
/// a crash report beside the log, the saved game kept, and the next start says once where the report is.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class CrashWindowTests : WindowTestFolder
{
    private const string Token = "tok-3c1f9a77e2d04b8e9f1a5d6c7b8e9f00";
    private const string EnvironmentSecret = "env-secret-5e8a1d2c";

    [GeneratedRegex(@"^ninefold: error: Ninefold stopped on an unexpected error \(InvalidOperationException: .*\)\. Its report is (/\S+/crash-[0-9]{8}-[0-9]{6}(-[0-9]+)?\.txt)$")]
    private static partial Regex CrashLine();

    public static TheoryData<string> Threads => new() { "main", "worker" };

    [WindowTheory]
    [MemberData(nameof(Threads))]
    public void An_unexpected_error_leaves_a_report_keeps_the_saved_game_and_the_next_start_says_once_where_the_report_is(string thread)
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, WithSavedGame);
        // The score server's token, read by the game at start: it must not reach the report.
        const string server = "http://127.0.0.1:9";
        File.WriteAllText(Path.Combine(data, "online-account.json"),
            $$"""{"server":"{{server}}","playerId":"p-1","name":"Ann","token":"{{Token}}"}""");
        File.SetUnixFileMode(Path.Combine(data, "online-account.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var state = Path.Combine(window.StateHome, "ninefold");

        var crashing = window.StartGame(new Dictionary<string, string>
        {
            ["NINEFOLD_CRASH_AT_FRAME"] = "30",
            ["NINEFOLD_CRASH_ON"] = thread,
            ["NINEFOLD_SOME_SECRET"] = EnvironmentSecret,
        }, "--scene", "game", "--data-dir", data, "--leaderboard-url", server);
        Assert.True(crashing.WaitForExit((int)RealWindow.SafetyNet.TotalMilliseconds), "the game did not end after its error");
        var said = crashing.Messages;
        Assert.True(crashing.ExitCode == 5, $"{thread}: exit {crashing.ExitCode}: {said}");
        Assert.Contains("Saved game restored.", said);
        // One line says what happened and where the report is; no raw trace on the terminal.
        var line = Assert.Single(said.Split('\n'), l => l.Contains("stopped on an unexpected error", StringComparison.Ordinal));
        var match = CrashLine().Match(line);
        Assert.True(match.Success, line);
        Assert.DoesNotContain("   at ", said);
        Assert.DoesNotContain("Unhandled exception", said);

        var report = match.Groups[1].Value;
        Assert.Equal(state, Path.GetDirectoryName(report));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Ninefold 1.0.0 stopped on an unexpected error.", text);
        Assert.Matches(@"\nTime: 20[0-9]{2}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}:[0-9]{2} [+-][0-9]{2}:[0-9]{2}\n", text);
        Assert.Contains("System.InvalidOperationException: The crash asked for by NINEFOLD_CRASH_AT_FRAME=30 (a test aid).", text);
        Assert.Contains("   at ", text);
        // The log's lines up to the error, from this run.
        Assert.Contains("Ninefold 1.0.0 starts.", text);
        Assert.Contains("Saved game restored.", text);
        Assert.DoesNotContain(Token, text);
        Assert.DoesNotContain(EnvironmentSecret, text);
        Assert.DoesNotContain(Saved, text);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(report));
        Assert.DoesNotContain(Token, File.ReadAllText(Path.Combine(state, "ninefold.log")));

        // The game in progress is on disk as it was saved.
        var store = ReadStore(data)!;
        Assert.Equal(1, store["ints"]!["continue"]!.GetValue<int>());
        Assert.Equal(Saved, store["texts"]!["continuedata"]!.GetValue<string>());

        // The next start says where the report is, on the terminal and in the log, and goes on with the game.
        var told = $"The last run stopped on an unexpected error; its report is {report}";
        var next = window.StartGame("--scene", "game", "--data-dir", data, "--frames", "20");
        var nextSaid = next.Finish(RealWindow.SafetyNet);
        Assert.Equal(1, nextSaid.Split('\n').Count(l => l == "ninefold: warning: " + told));
        Assert.Contains("Saved game restored.", nextSaid);
        Assert.Single(File.ReadAllLines(Path.Combine(state, "ninefold.log")), l => l.EndsWith(" warning: " + told, StringComparison.Ordinal));

        // Once: the start after that says nothing of it, and the report stays.
        var third = window.StartGame("--scene", "game", "--data-dir", data, "--frames", "5");
        Assert.DoesNotContain("unexpected error", third.Finish(RealWindow.SafetyNet));
        Assert.True(File.Exists(report));
    }

    [WindowFact]
    public void A_crash_note_planted_as_a_link_is_removed_unread_and_nothing_is_told()
    {
        using var window = new RealWindow();
        var state = Path.Combine(window.StateHome, "ninefold");
        Directory.CreateDirectory(state);
        var elsewhere = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "crash-20240101-000000.txt\n");
        File.WriteAllText(Path.Combine(state, "crash-20240101-000000.txt"), "a report");
        File.CreateSymbolicLink(Path.Combine(state, "crash-pending"), elsewhere);

        var game = window.StartGame("--scene", "board", "--data-dir", Path.Combine(dir, "data"), "--frames", "3");
        Assert.DoesNotContain("unexpected error", game.Finish(RealWindow.SafetyNet));
        Assert.False(File.Exists(Path.Combine(state, "crash-pending")) || new FileInfo(Path.Combine(state, "crash-pending")).LinkTarget != null);
        Assert.Equal("crash-20240101-000000.txt\n", File.ReadAllText(elsewhere));
    }
}
