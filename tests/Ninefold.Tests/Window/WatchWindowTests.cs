using System.Globalization;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Services.Online;
using Ninefold.Tests.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>A game kept by the real score server, watched in the window from the leaderboard's WORLD tab.</summary>
public sealed class WatchWindowTests : WindowTestFolder
{
    // Where the pause card's leaderboard button and the first online row's WATCH stand, from a
    // headless game laid out at the window's size (with no day's deal, as the server below has none).
    private static ((int X, int Y) Leaderboard, (int X, int Y) Watch) Places(int width, int height, string folder)
    {
        using var http = new HttpClient();
        Directory.CreateDirectory(folder);
        var network = new NetworkAccess { Http = http, LeaderboardUrl = "http://127.0.0.1:9/", DataFolder = folder };
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height, network: network);
        f.Game.Pause.PauseGame();
        f.Settle();
        var leaderboard = RealWindow.CentreOf(UiChecks.Find(f.Game.Pause.group.Object, "LeaderboardButton")!.FindChild("Face")!);
        var screen = f.Game.LeaderboardScreen;
        screen.Show();
        f.Settle();
        // Shown as a line with a player shows it; the board that never comes may not hide it again first.
        screen.watchButtons[0].SetActive(true);
        f.Host.Step(2);
        var watch = RealWindow.CentreOf(screen.watchButtons[0].FindChild("Face")!);
        return (leaderboard, watch);
    }

    // The watch's BACK at the window's size, from a watch laid out headless.
    private static (int X, int Y) BackButton(int width, int height, GameRecord record)
    {
        var host = new HeadlessHost(width: width, height: height);
        var w = WatchScene.Build(host.Engine, GameAssets.Build(), record, "Ann", () => { });
        using var scope = w.Engine.Enter();
        w.Engine.RunFrame(1f / 60f);
        w.Engine.RunFrame(1f / 60f);
        return RealWindow.CentreOf(UiChecks.Find(w.Bar.Object, "BackButton")!.FindChild("Face")!);
    }

    private static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("NINEFOLD_WATCH_SHOTS") is string keep)
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public async Task A_game_on_the_WORLD_board_plays_to_its_end_in_the_window_with_the_records_board_and_BACK_returns(int width, int height)
    {
        var hooks = new ServerHooks { NoDaily = true };
        await using var server = await ScoreServer.WithHooks(hooks);
        var ann = await server.Register("Ann");
        var record = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: 5, reDeals: 1);
        await server.Accepted(ann.Token, record);
        int submitted = hooks.Calls("POST", "/v1/games").Count();
        var frames = new List<GameFrame>();
        Assert.True(new GameReplayer(GameAssets.Build()).Replay(record, new ReplayRules(1000), frames.Add).Accepted);

        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "CLASSIC");
            s.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
            // The name the replica's player has too, so both lay the leaderboard out alike.
            GameFixture.Name(s);
        });
        var (leaderboard, watch) = Places(width, height, Path.Combine(dir, "replica"));
        var back = BackButton(width, height, record);
        var backColor = Ninefold.Flow.Values.ScreenLayout.SecondaryColor;
        bool ShowsBack(PngImage p) => p.IsNear(back.X, back.Y, backColor.RByte, backColor.GByte, backColor.BByte);
        Assert.True(leaderboard != (0, 0) && watch != (0, 0), $"the replica placed the leaderboard button at {leaderboard} and WATCH at {watch}");

        using var window = new RealWindow("1920x1080x24");
        var shot = Path.Combine(dir, "watch.png");
        var run = window.StartGame("--data-dir", data, "--window", $"{width}x{height}", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");
        window.KeyUntil(id, "Escape", run, "Game paused.");
        window.ClickUntil(id, leaderboard.X, leaderboard.Y, run, "The CLASSIC board shows 1 player.");
        int steps = record.Steps.Count;
        window.ClickUntil(id, watch.X, watch.Y, run, $"Watching a CLASSIC game of {steps} steps, score {record.Score}.");
        var playing = RealWindow.Snap(run, shot, ShowsBack, "the watch's BACK");
        Keep(shot, string.Create(CultureInfo.InvariantCulture, $"watch-playing-{width}x{height}.png"));
        Assert.Equal((width, height), (playing.Width, playing.Height));
        // The fastest speed.
        for (int i = 0; i < 3; i++)
            window.Key(id, "Up");
        run.WaitForLog($"Watched game ended: score {record.Score}, {steps} of {steps} steps, board {frames[^1].Board}.", timeout: RealWindow.SafetyNet);
        RealWindow.Snap(run, shot, ShowsBack, "the watch's BACK at its end");
        Keep(shot, string.Create(CultureInfo.InvariantCulture, $"watch-{width}x{height}.png"));

        window.ClickUntil(id, back.X, back.Y, run, "Watching ended; back to the game.");
        // Where the player was: the leaderboard, with no BACK of the watch on it.
        RealWindow.Snap(run, shot, p => !ShowsBack(p), "the leaderboard again");
        Keep(shot, string.Create(CultureInfo.InvariantCulture, $"watch-back-{width}x{height}.png"));
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        // Nobody's game went out under the player's name.
        Assert.Equal(submitted, hooks.Calls("POST", "/v1/games").Count());
    }
}
