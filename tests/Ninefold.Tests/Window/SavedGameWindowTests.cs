/*
 * Closes the real game in several ways, by termination, by a hang-up and after a failed
 * screenshot, and checks that the store on disk still holds the game in progress. Those tests seed
 * a store with a saved game, start the program, let it end and only then read the store, because
 * the closing pause writes to it. One more test puts a FIFO where the settings file belongs. The
 * two helpers at the end run a second X program that takes the focus away.
 */
using System.Diagnostics;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class SavedGameWindowTests : WindowTestFolder
{
    // The game in progress is still there, and the closing pause ran: only it stores the mode.
    private static void AssertSavedGameKeptByTheClosingPause(string data)
    {
        var store = ReadStore(data)!;
        Assert.Equal(1, store["ints"]!["continue"]!.GetValue<int>());
        Assert.Equal(Saved, store["texts"]!["continuedata"]!.GetValue<string>());
        // The mode is read with "?.", so a store without it fails as null against "SUDOKU" and not
        // with a null reference.
        Assert.Equal("SUDOKU", store["texts"]?["GAMEMODE"]?.GetValue<string>());
    }

    [WindowFact]
    public void A_game_restored_while_another_window_has_the_focus_is_still_saved_when_the_program_is_terminated()
    {
        // Checked before anything is started, so a missing tool fails the test with its name
        // instead of a late timeout.
        if (RealWindow.Find("xmessage") == null)
            throw new InvalidOperationException("needs xmessage (x11-utils) for a second window");
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, WithSavedGame);
        var other = StartOther(window.Display);
        try
        {
            var otherId = WaitForName(window, "^other$", other);
            // Through the loader, as a player starts it: the focus goes while it loads the game.
            var game = window.StartGame("--data-dir", data);
            window.WaitForWindow(game);
            // The focus has to move before the game is restored, so this comes right after the
            // window appears and before the wait for the log line. Reading the focus back proves
            // that the other window really got it.
            window.Xdotool("windowfocus", otherId);
            Assert.Equal(otherId, window.Xdotool("getwindowfocus"));

            game.WaitForLog("Saved game restored.");
            game.Terminate();
            game.Finish(RealWindow.SafetyNet);
        }
        finally
        {
            // Runs after a failed assertion too, so no second window outlives the test. Kill is
            // only for a process that is still running, and the wait after it is limited to five
            // seconds.
            if (!other.HasExited)
                other.Kill();
            other.WaitForExit(5000);
            other.Dispose();
        }

        AssertSavedGameKeptByTheClosingPause(data);
    }

    [HangUpFact]
    public void A_hang_up_closes_the_game_in_order_and_keeps_the_game_in_progress()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, WithSavedGame);
        var game = window.StartGame("--scene", "game", "--data-dir", data);
        game.WaitForLog("Saved game restored.");
        // Signal 1 is SIGHUP, which a process gets when its terminal closes.
        game.Signal(1);
        game.Finish(RealWindow.SafetyNet);
        AssertSavedGameKeptByTheClosingPause(data);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_the_game_still_closes_in_order()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, WithSavedGame);
        // No folder or file can be created under /proc, whatever the user's rights, so the write
        // is bound to fail.
        var game = window.StartGame("--scene", "game", "--data-dir", data, "--frames", "20", "--screenshot", "/proc/ninefold-none/shot.png");
        // Exit code 1 is the expected result here, so the test waits by itself and turns to Finish
        // only when the time has run out.
        if (!game.WaitForExit((int)RealWindow.SafetyNet.TotalMilliseconds))
            game.Finish(TimeSpan.Zero);
        var err = game.Messages;
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("screenshot could not be written", err);
        Assert.DoesNotContain("Unhandled exception", err);
        AssertSavedGameKeptByTheClosingPause(data);
    }

    [WindowFact]
    public void A_settings_file_that_is_a_fifo_neither_holds_up_the_start_nor_is_read()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Opening a FIFO for reading blocks until somebody opens it for writing. Nobody does here,
        // so a game that simply opened its settings would hang at the start.
        using (var mkfifo = Process.Start("mkfifo", new[] { Path.Combine(data, "settings.json") }))
            Assert.True(mkfifo.WaitForExit(Poll.SafetyNet), "mkfifo did not end");
        var game = window.StartGame("--scene", "game", "--data-dir", data, "--frames", "5");
        var messages = game.Finish(RealWindow.SafetyNet);
        Assert.Contains("not a regular file", messages);
        // Kept aside, and a store of the game's own written in its place.
        Assert.NotNull(ReadStore(data));
    }

    private static Process StartOther(string display)
    {
        var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-name", "other", "-title", "other", "another window" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>
    /// Polls until a visible window matches the name, which xdotool takes as a regular expression:
    /// "^other$" matches "other" but not "another window".
    /// </summary>
    private static string WaitForName(RealWindow window, string name, Process owner)
    {
        var deadline = DateTime.UtcNow + RealWindow.SafetyNet;
        while (DateTime.UtcNow < deadline)
        {
            // The error stream is read to its end only once the process has exited; on a live one
            // ReadToEnd would block past the deadline.
            if (owner.HasExited)
                throw new InvalidOperationException($"the program of the window {name} ended (code {owner.ExitCode}): {owner.StandardError.ReadToEnd()}");
            // Several matches come one to a line and the first is taken. No match gives an empty
            // string, and the loop goes on.
            var id = window.Xdotool("search", "--onlyvisible", "--name", name).Split('\n')[0];
            if (id.Length > 0)
                return id;
            Poll.Pause(100);
        }
        throw new TimeoutException($"no window named {name} appeared");
    }
}
