using Ninefold.Flow.Modes;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services.Online;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>The window against the real score server with a board seeded by the test: the daily deal on the pause card, the world's board on the leaderboard.</summary>
public sealed class OnlineWindowTests : WindowTestFolder
{
    // Reference units to pixels of the 540 x 960 window: half size, y down from the centre.
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(270 + x * 0.5f), (int)MathF.Round(480 - y * 0.5f));

    private static bool Is(PngImage png, (int X, int Y) p, Rgba c) => png.IsNear(p.X, p.Y, c.RByte, c.GByte, c.BByte);

    [WindowFact]
    public async Task The_pause_card_offers_the_daily_deal_and_the_leaderboard_shows_the_players_world_rank()
    {
        var hooks = new ServerHooks();
        await using var server = await ScoreServer.WithHooks(hooks, () => new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
        var today = hooks.Today;
        // A player who registered in an earlier run, twelfth of thirteen.
        var (me, token) = hooks.AddPlayer("Ada");
        for (int i = 1; i <= 12; i++)
            hooks.Seed("SUDOKU", "o" + i, "Other " + i, 1000 - 50 * i);
        hooks.Seed("SUDOKU", me, "Ada", 420);

        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "SUDOKU");
            s.SetString(OnlineScores.LeaderboardUrlKey, server.Address.ToString());
        });
        new PlayerAccountFile(data).Save(new PlayerAccount(server.Address.ToString(), me, "Ada", token));

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "online.png");
        var run = window.StartGame("--data-dir", data, "--window", "540x960", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");
        run.WaitForLog($"The daily deal of {today.Date} is {today.Mode}.");
        window.KeyUntil(id, "Escape", run, "Game paused.");

        // The teal pill under RESUME, on the card grown downwards by one step: what stands above it rose by
        // half a step inside the card, and the card itself went down by half a step.
        var card = ScreenLayout.PauseCardPosition - new System.Numerics.Vector2(0f, ScreenLayout.DailyStep / 2f);
        float dailyY = card.Y + ScreenLayout.DailyPosition.Y + ScreenLayout.DailyStep / 2f;
        RealWindow.Snap(run, shot, png => Is(png, Pixel(card.X + 280f, dailyY), ScreenLayout.DailyColor), "the daily deal's pill");

        var button = Pixel(card.X + ScreenLayout.PauseLeaderboardPosition.X, card.Y + ScreenLayout.PauseLeaderboardPosition.Y + ScreenLayout.DailyStep / 2f);
        window.ClickUntil(id, button.X, button.Y, run, "The SUDOKU board shows 13 players; the player is 12.");
        var worldTab = WorldTab(540, 960, Path.Combine(dir, "replica"));
        RealWindow.Snap(run, shot, png => Is(png, worldTab, LeaderboardLayout.TabChosenColor), "the world's tab chosen");
        // The player's own token went to the server, and nowhere into the log.
        Assert.Contains(hooks.Requests, r => r.Authorization == "Bearer " + token);
        Assert.DoesNotContain(token, run.Messages, StringComparison.Ordinal);

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }

    // A point inside the world tab, right of its label, in window pixels.
    private static (int X, int Y) WorldTab(int width, int height, string folder)
    {
        var (x, y, w, h) = LeaderboardReplica.Online(width, height, folder, LeaderboardLayout.WorldTab + "Tab");
        return ((int)MathF.Round(x + w * 0.9f), (int)MathF.Round(y + h / 2f));
    }
}
