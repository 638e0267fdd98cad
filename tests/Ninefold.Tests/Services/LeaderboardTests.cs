using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services;
using Ninefold.Services.History;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

public class LeaderboardTests
{
    private static GameFixture Start(string? signIn = null, int? installed = null, int best = 0) => new(store: s =>
    {
        if (signIn != null)
            s.SetString(LocalGameServices.SignInKey, signIn);
        if (installed is int i)
            s.SetInt(LeaderboardDemo.InstalledKey, i);
        s.SetInt("best", best);
    });

    private static bool Said(GameFixture f, string text) => f.Host.Log.Lines.Any(l => l.Text == text);

    // The first request of a run: sign-in, then the waits, then the report and the board.
    // (sign-in, seconds after the request when the board shows or null, reported, INSTALLED after 4 s)
    [Theory]
    [InlineData("ok", 1.5f, true, 1)]
    [InlineData("slow", null, false, 1)]
    [InlineData("fail", null, false, 0)]
    public void A_first_leaderboard_request_signs_in_waits_then_reports_and_shows_only_when_signed_in(string signIn, float? shownAfter, bool reported, int installedAfter)
    {
        using var f = Start(signIn, best: 1200);
        Assert.False(PlayModeState.authenticated);
        float asked = f.Host.Engine.Clock.Time;
        f.Game.Leaderboard.ShowLeaderboardUI();
        float? shownAt = null;
        while (f.Host.Engine.Clock.Time - asked < 4f)
        {
            f.Host.Step();
            if (shownAt == null && f.Game.LeaderboardScreen.IsShowing)
                shownAt = f.Host.Engine.Clock.Time - asked;
        }
        if (shownAfter is float expected)
            Assert.Equal(expected, shownAt!.Value, 0.03f);
        else
            Assert.Null(shownAt);
        Assert.Equal(reported, Said(f, "Update Score Success"));
        // A score of 0 with a best of 1200: the better of the two is reported.
        Assert.Equal(reported ? 1200 : 0, f.Host.Store.GetInt(LocalGameServices.ReportedBestKey, 0));
        Assert.Equal(installedAfter, f.Host.Store.GetInt(LeaderboardDemo.InstalledKey, 0));
        Assert.Equal(signIn == "fail", Said(f, "Login failed"));
    }

    [Fact]
    public void Once_a_sign_in_has_worked_every_start_signs_in_half_a_second_after_the_leaderboard_starts()
    {
        using var f = new GameFixture(waitForDeal: false, store: s => s.SetInt(LeaderboardDemo.InstalledKey, 1));
        f.Host.RunSeconds(0.45f);
        Assert.False(PlayModeState.authenticated);
        f.Host.RunSeconds(0.1f);
        Assert.True(PlayModeState.authenticated);
        Assert.True(Said(f, "Login Sucess"));
        Assert.True(f.Game.GameServices.IsAuthenticated);
    }

    private sealed class BrokenServices : IDependencyCheck
    {
        public int? Thread;

        // A thread of its own: the pool can be slow to give one while the whole suite runs.
        public void CheckDependencies(Action<int, string> done) =>
            new System.Threading.Thread(() =>
            {
                Thread = Environment.CurrentManagedThreadId;
                done(3, "UnavailableMissing");
            }).Start();
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_from_its_worker_thread_with_its_status_name()
    {
        using var f = new GameFixture(waitForDeal: false, store: s => s.SetInt(LeaderboardDemo.InstalledKey, 1));
        var broken = new BrokenServices();
        f.Game.Leaderboard.dependencyCheck = broken;
        f.Host.RunSeconds(0.6f);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The remote configuration, with no address in a test, logs its own failed check beside this one.
        static bool Ours((LogLevel Level, string Text) l) => l.Level == LogLevel.Error && l.Text.StartsWith(LeaderboardDemo.DependencyError, StringComparison.Ordinal);
        while (!f.Host.Log.Lines.Any(Ours) && DateTime.UtcNow < deadline)
            Poll.Pause(5);

        var error = Assert.Single(f.Host.Log.Lines, Ours);
        Assert.Equal(LeaderboardDemo.DependencyError + "UnavailableMissing", error.Text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, broken.Thread);
    }

    [Fact]
    public void The_leaderboard_after_three_finished_games_lists_them_best_first_with_the_latest_marked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ninefold-board-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var history = new SqliteGameHistory(dir, new RecordingLog());
            using var f = new GameFixture(GAMEMODE.CLASSIC, history: history);
            var day = new DateTime(2026, 12, 20, 10, 0, 0);
            foreach (var (score, minutes) in new[] { (300, 0), (1200, 10), (700, 20) })
                history.Record(new GameResult("CLASSIC", score, 2, 0, 12, 0, day.AddMinutes(minutes - 5), day.AddMinutes(minutes), 0, "game over"));
            history.Flush();

            f.Game.GameServices.PlayerName = "Ada";
            f.Game.Leaderboard.ShowLeaderboardUI();
            f.RunUntil(() => f.Game.LeaderboardScreen.IsShowing, limit: 3f);
            var screen = f.Game.LeaderboardScreen;
            Assert.Equal(new[] { "1,200", "700", "300", "" }, screen.scores.Take(4).Select(t => t.Text));
            Assert.Equal(new[] { "1", "2", "3", "" }, screen.ranks.Take(4).Select(t => t.Text));
            Assert.Equal("20 Dec 2026", screen.dates[0].Text);
            Assert.Equal("CLASSIC  ·  Ada", screen.subtitle.Text);
            // The latest game (700) is the player's own, marked.
            Assert.Equal(LeaderboardLayout.OwnRowColor, screen.scores[1].Color);
            Assert.NotEqual(LeaderboardLayout.OwnRowColor, screen.scores[0].Color);
            Assert.Equal("Games 3   Best 1,200", screen.stats[0].Text);
            Assert.Equal("Average 733   Median 700", screen.stats[1].Text);
            Assert.Equal(3, screen.bars.Count(b => b.Object.ActiveSelf));
            // The tallest bar is the best game's, the second of the three.
            var shown = screen.bars.Where(b => b.Object.ActiveSelf).Select(b => b.SizeDelta.Y).ToArray();
            Assert.Equal(1, Array.IndexOf(shown, shown.Max()));
            f.TapButton(screen.panel, "CloseButton");
            Assert.False(screen.IsShowing);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_pause_panel_and_the_game_over_card_carry_the_leaderboard_button()
    {
        using var f = new GameFixture();
        f.Game.Pause.PauseGame();
        f.Settle();
        f.TapButton(f.Game.Pause.group.Object, "LeaderboardButton");
        f.RunUntil(() => f.Game.LeaderboardScreen.IsShowing, limit: 3f);
        f.Game.LeaderboardScreen.Hide();
        f.Game.Pause.UnPause();
        f.Settle();

        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.TapButton(f.Game.Lost.scorePane, "LeaderboardButton");
        f.RunUntil(() => f.Game.LeaderboardScreen.IsShowing, limit: 3f);
    }

    [Fact]
    public void A_tap_on_the_name_lets_the_player_type_another_kept_on_enter_and_at_the_next_start()
    {
        using var f = new GameFixture();
        var screen = f.Game.LeaderboardScreen;
        screen.Show();
        f.Settle();
        f.TapButton(screen.panel, "NameButton");
        Assert.True(screen.IsEditingName);
        for (int i = 0; i < 30; i++)
        {
            f.Host.PressKey(Key.Backspace);
            f.Host.Step();
        }
        // A control character is not taken; the name stops at its longest.
        f.Host.Type("Grace\u0007 Hopper the compiler pioneer");
        f.Host.Step();
        Assert.Equal("Name: Grace Hopper the com_", screen.subtitle.Text);
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.False(screen.IsEditingName);
        Assert.Equal("Grace Hopper the com", f.Host.Store.GetString(LocalGameServices.PlayerNameKey, ""));
        Assert.EndsWith("Grace Hopper the com", screen.subtitle.Text);

        using var again = new GameFixture(memoryStore: f.Host.Store);
        Assert.Equal("Grace Hopper the com", again.Game.GameServices.PlayerName);
    }
}
