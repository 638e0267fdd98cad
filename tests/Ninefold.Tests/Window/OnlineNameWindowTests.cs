using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>The window, the player's name and tickets, and the real score server (Kestrel on a loopback port, started by the test).</summary>
public sealed class OnlineNameWindowTests : WindowTestFolder
{
    [WindowFact]
    public async Task The_first_online_start_asks_for_a_name_and_registers_under_the_one_typed()
    {
        var hooks = new ServerHooks { NoDaily = true };
        await using var server = await ScoreServer.WithHooks(hooks);
        var data = Path.Combine(dir, "data");
        // No name given yet.
        SeedStore(data, s => OnlineRealServerWindowTests.Online(s, server, named: false));

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "name.png");
        var run = window.StartGame("--data-dir", data, "--window", "540x960", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Asked for the player's name for the online boards.");
        run.WaitForLog("Tray ready.");
        // Asked, and nothing went out meanwhile.
        Assert.Empty(hooks.Requests);

        // The suggestion is selected: the first letter replaces it; Enter is OK.
        foreach (var key in new[] { "shift+z", "e", "d", "space", "shift+q" })
            window.Key(id, key);
        window.KeyUntil(id, "Return", run, "The player gave the name \"Zed Q\" for the online boards.");
        run.WaitForLog("Registered with the score server as Zed Q.", timeout: RealWindow.SafetyNet);
        var player = Assert.Single(hooks.Registered);
        Assert.Equal("Zed Q", player.Name);

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }

    [WindowFact]
    public async Task A_game_finished_while_the_server_was_stopped_is_sent_and_ranked_once_it_runs_again_on_its_port_and_storage()
    {
        await using var server = await ScoreServer.Start();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        // Registered, the stock filled; then the server stops, and a game begins from a kept ticket and is played to its end.
        int score = await OnlineRealServerWindowTests.PlayedFromAKeptTicket(http, server, data, server.Stop);
        SeedStore(data, s => OnlineRealServerWindowTests.Online(s, server));

        using var window = new RealWindow();
        var run = window.StartGame("--data-dir", data, "--window", "540x960");
        window.WaitForWindow(run);
        // The window finds no server, and says so once; the game waits in its history.
        run.WaitForLine(l => l.Contains("The score server cannot be reached", StringComparison.Ordinal), timeout: RealWindow.SafetyNet);
        await server.StartAgain();
        run.WaitForLog("The score server answers again.", timeout: RealWindow.SafetyNet);
        run.WaitForLog($"The score server took a game of {score} points: rank 1 on SUDOKU.", timeout: RealWindow.SafetyNet);
        var board = await server.Board("SUDOKU");
        var line = Assert.Single(board.Top);
        Assert.Equal((1L, GameFixture.PlayerName, score), (line.Rank, line.Name, line.Score));

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }
}
