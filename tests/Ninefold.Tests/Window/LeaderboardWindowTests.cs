using Ninefold.Flow.Modes;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services.History;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>The leaderboard in the window, over a history of three finished games kept in the data folder.</summary>
public sealed class LeaderboardWindowTests : WindowTestFolder
{
    // Reference units to pixels of the 540 x 960 window: half size, y down from the centre.
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(270 + x * 0.5f), (int)MathF.Round(480 - y * 0.5f));

    // The chart's bar k of 50 (the newest at the right), a point a share of the chart's height above its floor, in
    // window pixels: the card grows for its text in a small window, so a replica at the same size says where.
    // The replica reads the same history: the chart and its label show only with games to chart.
    private static Func<int, float, (int X, int Y)> Bars(int width, int height, string data)
    {
        using var history = new SqliteGameHistory(data, new RecordingLog());
        using var f = new GameFixture(width: width, height: height, history: history);
        f.Game.LeaderboardScreen.Show();
        f.Settle();
        var chart = UiChecks.Find(f.Game.LeaderboardScreen.panel, "Chart")!.GetComponent<UiRect>()!.ScreenRect;
        return (k, share) => ((int)MathF.Round(chart.X + chart.W / LeaderboardLayout.ChartBars * (k + 0.5f)), (int)MathF.Round(chart.Y + chart.H - share * chart.H));
    }

    private static bool Is(PngImage png, (int X, int Y) p, Rgba c) => png.IsNear(p.X, p.Y, c.RByte, c.GByte, c.BByte);

    [WindowFact]
    public void After_three_finished_games_the_leaderboard_charts_them_in_their_order()
    {
        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "SUDOKU");
        });
        using (var history = new SqliteGameHistory(data, new RecordingLog()))
        {
            var day = new DateTime(2026, 12, 20, 10, 0, 0);
            foreach (var (score, minutes) in new[] { (300, 0), (1200, 10), (700, 20) })
                history.Record(new GameResult("SUDOKU", score, 2, 0, 12, 0, day.AddMinutes(minutes - 5), day.AddMinutes(minutes), 0, "game over"));
            history.Flush();
        }
        var barAt = Bars(540, 960, data);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "leaderboard.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--window", "540x960", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");
        window.KeyUntil(id, "Escape", run, "Game paused.");
        var button = Pixel(ScreenLayout.PauseCardPosition.X + ScreenLayout.PauseLeaderboardPosition.X,
            ScreenLayout.PauseCardPosition.Y + ScreenLayout.PauseLeaderboardPosition.Y);

        // Bars of 300, 1200 and 700 out of a best of 1200: a quarter, all and seven twelfths of the chart's height.
        var bar = LeaderboardLayout.ChartColor;
        var back = LeaderboardLayout.ChartBackColor;
        // After the panel's own fade-in, in the game's frames, so the click is taken.
        run.WaitForFrame(run.Frame() + 90);
        window.Click(id, button.X, button.Y);
        // Two neighbouring bars in place: the card has settled after its pop (one bar alone was also
        // met a frame early, in the overshoot, when the next bar stood a little further out).
        var board = RealWindow.Snap(run, shot, png => Is(png, barAt(48, 0.88f), bar) && Is(png, barAt(49, 0.46f), bar), "the leaderboard's chart");
        Assert.True(Is(board, barAt(47, 0.12f), bar) && Is(board, barAt(47, 0.38f), back), "the first game's bar is the shortest");
        Assert.True(Is(board, barAt(49, 0.46f), bar) && Is(board, barAt(49, 0.77f), back), "the latest game's bar stands between");
        Assert.True(Is(board, barAt(46, 0.12f), back), "no bar before the first game");

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }
}
