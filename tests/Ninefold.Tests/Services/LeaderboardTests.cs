/*
 * Tests the leaderboard from the request to the rows on the screen: the timing of sign-in and
 * reporting, the dependency check, the board of local games, the name field and the tabs of a
 * score server. A GameFixture runs the game on its own clock, and the tests step it and read
 * texts, colours and log lines. For the online tabs, Tabbed builds a second screen over
 * GivenBoards and GivenHistory. GivenBoards holds each board request until the test calls Answer,
 * so a test can also look at the screen between a question and its answer.
 */
using Ninefold.Assets.Art;
using Ninefold.Contracts;
using Ninefold.Flow.Screens;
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
    /// <summary>
    /// The values are in the store before the game starts. A null leaves its key unset, which is
    /// not the same as storing 0 or an empty text, while the best score is always written.
    /// </summary>
    private static GameFixture Start(string? signIn = null, int? installed = null, int best = 0) => new(store: s =>
    {
        if (signIn != null)
            s.SetString(LocalGameServices.SignInKey, signIn);
        if (installed is int i)
            s.SetInt(LeaderboardDemo.InstalledKey, i);
        s.SetInt("best", best);
    });

    /// <summary>
    /// The whole line must match, not a part of it.
    /// </summary>
    private static bool Said(GameFixture f, string text) => f.Host.Log.Lines.Any(l => l.Text == text);

    // The first request of a run: sign-in, then the waits, then the report and the board.
    // (sign-in, seconds after the request when the board shows or null, reported, INSTALLED after 4 s)
    [Theory]
    [InlineData("ok", 1.5f, true, 1)]
    [InlineData("slow", null, false, 1)]
    [InlineData("fail", null, false, 0)]
    public void A_first_leaderboard_request_signs_in_waits_then_reports_and_shows_only_when_signed_in(string signIn, float? shownAfter, bool reported, int installedAfter)
    {
        // The "slow" case differs from "fail": the sign-in does succeed within the 4 seconds, so
        // INSTALLED becomes 1 and no failure is logged, but it comes too late for this request,
        // which neither reports nor shows the board.
        using var f = Start(signIn, best: 1200);
        Assert.False(PlayModeState.authenticated);
        float asked = f.Host.Engine.Clock.Time;
        f.Game.Leaderboard.ShowLeaderboardUI();
        float? shownAt = null;
        // Four seconds of game time, a frame at a time, so that the first frame with the board on
        // show can be timed. The loop runs on after that, to catch the later effects too.
        while (f.Host.Engine.Clock.Time - asked < 4f)
        {
            f.Host.Step();
            if (shownAt == null && f.Game.LeaderboardScreen.IsShowing)
                shownAt = f.Host.Engine.Clock.Time - asked;
        }
        // The board can only appear on a frame, so the time is compared with a small tolerance.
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
        // The fixture returns without waiting for the first deal; the wait would use up the half
        // second being measured.
        using var f = new GameFixture(waitForDeal: false, store: s => s.SetInt(LeaderboardDemo.InstalledKey, 1));
        f.Host.RunSeconds(0.45f);
        Assert.False(PlayModeState.authenticated);
        // 0.45 and 0.1 seconds bring the clock to 0.55, just past the half second.
        f.Host.RunSeconds(0.1f);
        Assert.True(PlayModeState.authenticated);
        Assert.True(Said(f, "Login Sucess"));
        Assert.True(f.Game.GameServices.IsAuthenticated);
    }

    /// <summary>
    /// A dependency check that fails with status 3 and a status name, and answers from a thread
    /// other than the game's.
    /// </summary>
    private sealed class BrokenServices : IDependencyCheck
    {
        public int? Thread;

        // A thread of its own: the pool can be slow to give one while the whole suite runs.
        public void CheckDependencies(Action<int, string> done) =>
            new System.Threading.Thread(() =>
            {
                // Set before the answer is given, so the id is there by the time the test finds
                // the logged line.
                Thread = Environment.CurrentManagedThreadId;
                done(3, "UnavailableMissing");
            }).Start();
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_from_its_worker_thread_with_its_status_name()
    {
        using var f = new GameFixture(waitForDeal: false, store: s => s.SetInt(LeaderboardDemo.InstalledKey, 1));
        var broken = new BrokenServices();
        // Must be replaced before the half second is up, since the sign-in at the start then uses
        // whichever check is in place.
        f.Game.Leaderboard.dependencyCheck = broken;
        f.Host.RunSeconds(0.6f);
        // The worker thread does not follow the game's clock, so this wait uses real time, with a
        // generous end for a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The remote configuration, with no address in a test, logs its own failed check beside this one.
        static bool Ours((LogLevel Level, string Text) l) => l.Level == LogLevel.Error && l.Text.StartsWith(LeaderboardDemo.DependencyError, StringComparison.Ordinal);
        while (!f.Host.Log.Lines.Any(Ours) && DateTime.UtcNow < deadline)
            Poll.Pause(5);

        var error = Assert.Single(f.Host.Log.Lines, Ours);
        Assert.Equal(LeaderboardDemo.DependencyError + "UnavailableMissing", error.Text);
        // The answer was given on the worker, so the line it led to was logged from outside the
        // game's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, broken.Thread);
    }

    [Fact]
    public void The_leaderboard_after_three_finished_games_lists_them_best_first_with_the_latest_marked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ninefold-board-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not created here: the history has to make it. Both using variables are
            // disposed before the finally block runs, the fixture first and then the history it
            // uses.
            using var history = new SqliteGameHistory(dir, new RecordingLog());
            using var f = new GameFixture(GAMEMODE.CLASSIC, history: history);
            var day = new DateTime(2026, 12, 20, 10, 0, 0);
            // Pairs of a score and the minute the game ended. The 700 ends last without being the
            // best, so marking the latest game and marking the top one give different rows.
            foreach (var (score, minutes) in new[] { (300, 0), (1200, 10), (700, 20) })
                history.Record(new GameResult("CLASSIC", score, 2, 0, 12, 0, day.AddMinutes(minutes - 5), day.AddMinutes(minutes), 0, "game over"));
            history.Flush();

            f.Game.GameServices.PlayerName = "Ada";
            f.Game.Leaderboard.ShowLeaderboardUI();
            // The request goes through the sign-in and its waits first, so the board takes a while
            // to show; the limit leaves room for that.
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
            // 300, 1200 and 700 add up to 2200; a third of that is 733.3, shown without decimals,
            // and the middle score is 700.
            Assert.Equal("Average 733   Median 700", screen.stats[1].Text);
            Assert.Equal("Best day (total) 20 Dec 2026: 2,200", screen.stats[2].Text);
            Assert.Equal("Last 3 scores", screen.chartLabel!.Text);
            Assert.Equal(3, screen.bars.Count(b => b.Object.ActiveSelf));
            // The tallest bar is the best game's, the second of the three.
            var shown = screen.bars.Where(b => b.Object.ActiveSelf).Select(b => b.SizeDelta.Y).ToArray();
            // The bars stand in the order the games ended, 300, 1200, 700, which puts the tallest
            // at index 1.
            Assert.Equal(1, Array.IndexOf(shown, shown.Max()));
            f.TapButton(screen.panel, "CloseButton");
            Assert.False(screen.IsShowing);
        }
        finally
        {
            // As long as a pooled connection holds the database file, Windows will not let the
            // folder be deleted.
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
        // The board and the pause are both closed again, so that the game over below starts from a
        // running game.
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
        // Opened directly, without the sign-in and the waits that ShowLeaderboardUI goes through.
        screen.Show();
        f.Settle();
        f.TapButton(screen.panel, "NameButton");
        Assert.True(screen.IsEditingName);
        // Thirty presses are more than the longest name has letters, so the field is empty
        // whatever name it opened with. The presses left over must do no harm.
        for (int i = 0; i < 30; i++)
        {
            f.Host.PressKey(Key.Backspace);
            f.Host.Step();
        }
        // A control character is not taken; the name stops at its longest.
        f.Host.Type("Grace\u0007 Hopper the compiler pioneer");
        f.Host.Step();
        Assert.Equal("Name: Grace Hopper the com|", screen.subtitle.Text);
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.False(screen.IsEditingName);
        Assert.Equal("Grace Hopper the com", f.Host.Store.GetString(LocalGameServices.PlayerNameKey, ""));
        // The board cuts a long name to its column; the store keeps it whole.
        Assert.EndsWith("Grace Hopper…", screen.subtitle.Text);

        // A second game over the same store stands for the next start.
        using var again = new GameFixture(memoryStore: f.Host.Store);
        Assert.Equal("Grace Hopper the com", again.Game.GameServices.PlayerName);
    }

    // What the player does in the name field, a step a frame: "<Key>" presses a key, "<Tap>" taps
    // the name, anything else is typed. The old name is "rootAnn"; Enter keeps what stands.
    [Theory]
    [InlineData("Zed", "Zed")]
    [InlineData("<Backspace>|Bo", "Bo")]
    [InlineData("<End>| Z", "rootAnn Z")]
    [InlineData("<Home>|Dr ", "Dr rootAnn")]
    [InlineData("<Right>|<Left>|<Left>|<Backspace>|i", "rootinn")]
    [InlineData("<Left>|<Right>|<Right>|-", "ro-otAnn")]
    [InlineData("<Up>|X|<Down>|Y", "XrootAnnY")]
    [InlineData("<Tap>|!", "rootAnn!")]
    [InlineData("<Tap>|<Backspace>", "rootAn")]
    // All cleared and nothing typed: the old name stays.
    [InlineData("<Backspace>", "rootAnn")]
    [InlineData("<Home>|<Left>|<Backspace>|<End>|<Right>|.", "rootAnn.")]
    public void The_name_field_opens_with_the_old_name_selected_so_typing_replaces_it_and_a_caret_key_or_a_tap_drops_the_selection(string steps, string kept)
    {
        // Left, Home and Up drop the selection with the caret at the start; Right, End, Down and a
        // tap put it at the end. In the "rootinn" case Right gives caret 7, two Lefts give 5,
        // Backspace removes the A before it and "i" goes in there. In "ro-otAnn" the first Left
        // only goes to the start, and two Rights then reach 2. At either edge a further move or a
        // Backspace changes nothing.
        using var f = new GameFixture();
        f.Game.GameServices.PlayerName = "rootAnn";
        var screen = f.Game.LeaderboardScreen;
        screen.Show();
        f.Settle();
        f.TapButton(screen.panel, "NameButton");
        // While the whole name is selected it has a colour of its own and no caret is drawn.
        Assert.True(screen.IsNameSelected);
        Assert.Equal("Name: rootAnn", screen.subtitle.Text);
        Assert.Equal(LeaderboardLayout.SelectedNameColor, screen.subtitle.Color);
        foreach (var step in steps.Split('|'))
        {
            // The text between the angle brackets must be the name of a Key value, or Enum.Parse
            // throws. Anything without a bracket at its start is typed as it stands.
            if (step == "<Tap>")
            {
                // After the name's own press, which takes no second one until it has sprung back.
                f.Host.RunSeconds(0.2f);
                f.TapButton(screen.panel, "NameButton");
            }
            else if (step.StartsWith('<'))
                f.Host.PressKey(Enum.Parse<Key>(step[1..^1]));
            else
                f.Host.Type(step);
            f.Host.Step();
            // Checked after every step, so the first one must already end the selection and
            // nothing later may bring it back. The step is the message, to tell which one failed.
            Assert.False(screen.IsNameSelected, step);
            Assert.Equal(ScreenLayout.LabelColor, screen.subtitle.Color);
            Assert.Contains(LeaderboardLayout.Caret, screen.subtitle.Text, StringComparison.Ordinal);
        }
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.Equal(kept, f.Game.GameServices.PlayerName);
        Assert.Equal("SUDOKU  ·  " + kept, screen.subtitle.Text);
    }

    [Fact]
    public void The_caret_shows_where_the_next_letter_goes_and_a_cleared_name_shows_the_caret_alone()
    {
        using var f = new GameFixture();
        f.Game.GameServices.PlayerName = "Ann";
        var screen = f.Game.LeaderboardScreen;
        screen.Show();
        f.Settle();
        // Opens the field without a tap, with the name selected just as a tap would leave it.
        screen.EditName();
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal("Name: |Ann", screen.subtitle.Text);
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal("Name: A|nn", screen.subtitle.Text);
        f.Host.PressKey(Key.End);
        f.Host.Step();
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        // Right at the end of the name leaves the caret at 3, the length of "Ann".
        Assert.Equal(3, screen.Caret);
        screen.Back();
        screen.EditName();
        // Opening the field again has selected the name again, so a single Backspace clears all of
        // it.
        f.Host.PressKey(Key.Backspace);
        f.Host.Step();
        Assert.Equal("Name: |", screen.subtitle.Text);
        // A full name takes no more letters, and a selected one is replaced whole by what is typed.
        screen.Back();
        f.Game.GameServices.PlayerName = new string('a', LeaderboardScreen.MaxNameLength);
        screen.EditName();
        f.Host.Type("Bo");
        f.Host.Step();
        Assert.Equal("Name: Bo|", screen.subtitle.Text);
    }

    // ---- the tabs of a score server, over boards given here ----

    private sealed class GivenBoards : IOnlineBoards
    {
        /// <summary>
        /// Online by default, so a screen built over these boards opens on the WORLD tab.
        /// </summary>
        public OnlineState State { get; set; } = OnlineState.Online;
        public DailyResponse? Daily { get; set; }
        public string? PlayerId => "me";
        /// <summary>
        /// Given apart from Top, so a board can claim 12,345 players while it lists one line.
        /// </summary>
        public long Players = 1;
        public event Action? Changed;

        /// <summary>
        /// The questions not yet answered, each with the callback that waits for its board.
        /// </summary>
        private readonly List<(string Board, Action<BoardResponse?> Done)> asked = new();

        // Answered later, as from the network: never inside the question.
        public void RequestBoard(string board, Action<BoardResponse?> done) => asked.Add((board, done));

        /// <summary>The board's top as the server has it; the player's own line is the one named "me".</summary>
        public BoardEntry[] Top = { new(1, "me", "Ann", 900) };

        /// <summary>The answer says which line is the player's, as the server does to a signed-in player.</summary>
        public bool NamesYou = true;

        /// <summary>A server with a web page of each line's game.</summary>
        public bool HasSite;

        public void Answer()
        {
            // Null when NamesYou is off or no line has the id "me"; the screen then has only
            // PlayerId to find the player by.
            var me = NamesYou ? Top.FirstOrDefault(e => e.PlayerId == "me") : null;
            // The loop goes over a copy, because a callback may ask for another board and so add
            // to the list, and changing a list while it is enumerated throws. Every waiting
            // question gets the same lines, under the board name it asked for.
            foreach (var (board, done) in asked.ToArray())
                done(new BoardResponse(board, Players, Top, me, Array.Empty<BoardEntry>()));
            asked.Clear();
        }

        /// <summary>
        /// Null stands for a server without web pages, where a line has nothing to open.
        /// </summary>
        public string? LinePage(string board, string playerId) => HasSite ? $"https://scores.example/{board}/{playerId}" : null;

        /// <summary>
        /// Plays the part of the server telling something new, which makes the screen ask again.
        /// </summary>
        public void Change() => Changed?.Invoke();

        public int Removals;

        public void RemoveAccount(Action<bool> done)
        {
            // Counted so that a test can tell a tap that only asks from one that removes. The
            // answer is a success and comes at once.
            Removals++;
            done(true);
        }
    }

    /// <summary>A history of given games, the way the screen reads one.</summary>
    private sealed class GivenHistory(params int[] scores) : IGameHistory
    {
        private static readonly DateTime Day = new(2026, 12, 20, 10, 0, 0);
        /// <summary>
        /// The scores are in playing order, one game a minute on a single day, so the best day's
        /// total is simply their sum.
        /// </summary>
        private readonly GameResult[] games = scores.Select((s, i) => new GameResult("SUDOKU", s, 0, 0, 0, 0, Day.AddMinutes(i), Day.AddMinutes(i + 1), 0, "game over")).ToArray();

        public string? Problem => null;
        public void Record(GameResult game) { }
        /// <summary>
        /// The mode is ignored here and below: the same games are given for any mode.
        /// </summary>
        public IReadOnlyList<GameResult> Top(string mode, int count) => games.OrderByDescending(g => g.Score).Take(count).ToList();
        public IReadOnlyList<GameResult> Recent(string mode, int count) => games.TakeLast(count).ToList();
        /// <summary>
        /// Max and Average throw on an empty array, so a GivenHistory needs at least one score; a
        /// test of no history sets the screen's history to null instead. The median is a plain 0
        /// and not worked out.
        /// </summary>
        public ModeStats Stats(string mode) => new(games.Length, games.Max(g => g.Score), games.Average(g => g.Score), 0, DateOnly.FromDateTime(Day), games.Sum(g => g.Score));
        public void Flush() { }
    }

    /// <summary>
    /// Builds a screen of its own on the canvas of the game's leaderboard, shows it and answers the
    /// board it asks for, so the caller gets it with its first rows drawn. Requests made after
    /// that, by a tab or by Change, wait until the test calls Answer itself.
    /// </summary>
    private static LeaderboardScreen Tabbed(GameFixture f, GivenBoards boards, IGameHistory history)
    {
        var canvas = f.Game.LeaderboardScreen.panel.Parent!;
        var screen = LeaderboardScreenBuilder.Build(canvas, ScreenArt.Build(), history, f.Host.Engine.CreateObject("GivenLeaderboard"), boards);
        screen.playerName = () => "Ann";
        f.Host.Step();
        screen.Show();
        f.Settle();
        boards.Answer();
        return screen;
    }

    // The same board asked for again keeps its rows up until the answer; the answer then draws only its own.
    [Fact]
    public void A_world_board_fetched_again_with_fewer_players_leaves_no_row_of_a_player_who_has_gone()
    {
        using var f = new GameFixture();
        var boards = new GivenBoards
        {
            Players = 5,
            HasSite = true,
            Top = new BoardEntry[] { new(1, "me", "Ann", 900), new(2, "b", "Bea", 800), new(3, "c", "Cy", 700), new(4, "d", "Dee", 600), new(5, "e", "Eve", 500) },
        };
        var screen = Tabbed(f, boards, new GivenHistory(500));
        // A row counts only if something is written in it, so a cleared row drops out and a
        // leftover rank, name or score would show.
        string[] Rows() => Enumerable.Range(0, screen.onlineNames.Length)
            .Select(i => $"{screen.onlineRanks[i].Text} {screen.onlineNames[i].Text} {screen.onlineScores[i].Text}".Trim())
            .Where(r => r.Length > 0).ToArray();
        Assert.Equal(new[] { "1 Ann 900", "2 Bea 800", "3 Cy 700", "4 Dee 600", "5 Eve 500" }, Rows());

        boards.Players = 2;
        boards.Top = new BoardEntry[] { new(1, "b", "Bea", 950), new(2, "me", "Ann", 900) };
        boards.Change();
        // Change has made the screen ask again, but the answer is still held back, so the five old
        // rows stay.
        Assert.Equal(5, Rows().Length);
        boards.Answer();
        Assert.Equal(LeaderboardScreen.Tab.World, screen.ShownTab);
        Assert.Equal(new[] { "1 Bea 950", "2 Ann 900" }, Rows());
        Assert.Equal("World board  ·  2 players", screen.stats[0].Text);
        // Where a gone player's line stood, a tap opens nothing.
        var app = f.Host.App;
        // Every row is tapped, the emptied ones too; only the two lines still on the board may
        // open a page.
        for (int row = 0; row < screen.onlineNames.Length; row++)
            screen.OpenLine(row);
        Assert.Equal(new[] { $"https://scores.example/{PlayModeState.CURRENT_MODE}/b", $"https://scores.example/{PlayModeState.CURRENT_MODE}/me" }, app.OpenedUrls);
    }

    // A board that does not say which line is the player's (asked without signing in) still marks it by the player's id.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_own_line_is_marked_whether_or_not_the_board_says_which_it_is(bool namesYou)
    {
        using var f = new GameFixture();
        // With namesYou false the answer carries no line for the player, and the mark has to come
        // from comparing the ids of the lines with PlayerId.
        var boards = new GivenBoards { Players = 2, NamesYou = namesYou, Top = new BoardEntry[] { new(1, "b", "Bea", 950), new(2, "me", "Ann", 900) } };
        var screen = Tabbed(f, boards, new GivenHistory(500));
        Assert.Equal("Ann", screen.onlineNames[1].Text);
        Assert.Equal(LeaderboardLayout.OwnRowColor, screen.onlineNames[1].Color);
        // The line above belongs to someone else, so a screen that marked every row, or simply the
        // first, would fail.
        Assert.Equal(ScreenLayout.TitleColor, screen.onlineNames[0].Color);
    }

    [Fact]
    public void Remove_my_account_is_on_the_name_panel_and_asks_again_before_it_removes()
    {
        using var f = new GameFixture();
        var boards = new GivenBoards();
        var screen = Tabbed(f, boards, new GivenHistory(500));
        screen.renamePlayer = _ => { };
        // True only if the button exists and it and everything above it is active, so a button
        // under a hidden panel does not count.
        bool Shown() => UiChecks.Find(screen.panel, "RemoveAccountButton") is { ActiveInHierarchy: true };
        Assert.False(Shown(), "before the name is tapped");
        screen.EditName();
        f.Host.Step();
        Assert.True(Shown(), "while the name is typed");
        UiChecks.Tap(f.Host, screen.panel, "RemoveAccountButton");
        // The first tap only changes the label to the question.
        Assert.Equal(0, boards.Removals);
        Assert.Equal(LeaderboardLayout.RemoveAccountConfirm, screen.removeAccountLabel!.Text);
        // Closing the panel forgets the first tap.
        screen.Back();
        Assert.False(Shown(), "once the name panel is closed");
        screen.EditName();
        f.Host.Step();
        // The label is back at its first text, so the next tap counts as a first one again and
        // must remove nothing.
        Assert.Equal(LeaderboardLayout.RemoveAccount, screen.removeAccountLabel.Text);
        UiChecks.Tap(f.Host, screen.panel, "RemoveAccountButton");
        Assert.Equal(0, boards.Removals);
        // The button's press has played out before the second tap, as a player's would.
        f.Settle();
        UiChecks.Tap(f.Host, screen.panel, "RemoveAccountButton");
        Assert.Equal(1, boards.Removals);
        // The removal was answered with success at once, and that closes the name field along with
        // its button.
        Assert.False(screen.IsEditingName);
        Assert.False(Shown(), "after the removal");
    }

    // The world board counts re-deals only from verified games' coins: the online tabs say so in a line.
    [Fact]
    public void The_online_tabs_say_that_video_coins_buy_re_deals_in_local_games_only()
    {
        using var f = new GameFixture();
        var boards = new GivenBoards { Players = 3, Daily = new DailyResponse("2026-12-22", "CLASSIC", "daily-2026-12-22") };
        var screen = Tabbed(f, boards, new GivenHistory(500));
        // The line must be visible as well as carry the right text, as a hidden object still has
        // its text.
        bool Says() => UiChecks.Find(screen.panel, "VideoCoins") is { ActiveInHierarchy: true } line
            && line.GetComponent<UiText>()!.Text == LeaderboardLayout.VideoCoins;
        Assert.True(Says(), "the WORLD tab");
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        // The TODAY tab asks for a board of its own, which stays unanswered until this call.
        boards.Answer();
        Assert.True(Says(), "the TODAY tab");
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.LocalTab + "Tab");
        // The LOCAL tab is filled from the history, so it needs frames but no answer.
        f.Host.Step(5);
        Assert.False(Says(), "the LOCAL tab");
    }

    [Theory]
    [InlineData(1, "1 player")]
    [InlineData(2, "2 players")]
    [InlineData(0, "0 players")]
    [InlineData(12345, "12,345 players")]
    public void The_boards_count_their_players_in_the_right_number(long players, string said)
    {
        using var f = new GameFixture();
        // Only the count varies; the board still lists the one default line, which is why the
        // logged line below gives the player as 1 even when the count is 0.
        var boards = new GivenBoards { Players = players, Daily = new DailyResponse("2026-12-22", "CLASSIC", "daily-2026-12-22") };
        var screen = Tabbed(f, boards, new GivenHistory(500));
        // Only 1 takes the singular; 0 and 2 take the plural, and thousands get a comma.
        Assert.Equal("World board  ·  " + said, screen.stats[0].Text);
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        boards.Answer();
        Assert.Equal("Today's board  ·  " + said, screen.stats[0].Text);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == $"The daily-2026-12-22 board shows {said}; the player is 1.");
    }

    [Theory]
    [InlineData("CLASSIC", "CLASSIC")]
    [InlineData("SUDOKUPLUS", "SUDOKU PLUS")]
    [InlineData("SUDOKU", "SUDOKU")]
    // A mode this game does not know is not passed off as another.
    [InlineData("blitz", "BLITZ")]
    [InlineData("1", "1")]
    public void The_days_tab_names_the_days_mode_while_the_world_tab_names_the_players(string dayMode, string shown)
    {
        // The player's own mode is SUDOKU throughout, so the subtitle changes only where the day's
        // mode is another. The "1" case matters because C# enum parsing also accepts digits and
        // could turn it into a mode; it must be shown as it came.
        using var f = new GameFixture(GAMEMODE.SUDOKU);
        var boards = new GivenBoards { Daily = new DailyResponse("2026-12-22", dayMode, "daily-2026-12-22") };
        var screen = Tabbed(f, boards, new GivenHistory(500));
        Assert.Equal("SUDOKU  ·  Ann", screen.subtitle.Text);
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        Assert.Equal(LeaderboardScreen.Tab.Today, screen.ShownTab);
        Assert.Equal(shown + "  ·  Ann", screen.subtitle.Text);
        // The server telling something new refills the tab on show with the same mode.
        boards.Change();
        Assert.Equal(shown + "  ·  Ann", screen.subtitle.Text);
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.WorldTab + "Tab");
        // Going back to the WORLD tab must bring back the player's mode and not leave the day's
        // mode standing.
        Assert.Equal("SUDOKU  ·  Ann", screen.subtitle.Text);
    }

    [Fact]
    public void The_chart_of_this_computers_scores_shows_on_the_local_tab_alone_labelled_with_its_count()
    {
        using var f = new GameFixture();
        var boards = new GivenBoards { Daily = new DailyResponse("2026-12-22", "CLASSIC", "daily-2026-12-22") };
        var screen = Tabbed(f, boards, new GivenHistory(500, 800));
        // Checks the frame, the label and the bars together, since a chart that is only partly
        // hidden would leave something behind on an online tab.
        void Charted(bool shown, string tab)
        {
            Assert.Equal(shown, screen.chart!.ActiveInHierarchy);
            Assert.Equal(shown, screen.chartLabel!.Object.ActiveInHierarchy);
            Assert.Equal(shown ? 2 : 0, screen.bars.Count(b => b.Object.ActiveSelf));
            Assert.Equal(tab, screen.ShownTab.ToString());
        }
        Charted(false, "World");
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.LocalTab + "Tab");
        Charted(true, "Local");
        Assert.Equal("Last 2 scores", screen.chartLabel!.Text);
        // Both games fall on the same day, and 500 and 800 make 1,300.
        Assert.StartsWith("Best day (total) 20 Dec 2026: 1,300", screen.stats[2].Text, StringComparison.Ordinal);
        UiChecks.Tap(f.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        Charted(false, "Today");

        // One game: its chart says so in the singular; none: no chart at all.
        using var one = new GameFixture();
        // With no score server the screen shows the local scores from the start, so no tab is
        // tapped here.
        var single = Tabbed(one, new GivenBoards { State = OnlineState.Off }, new GivenHistory(700));
        Assert.Equal("Last score", single.chartLabel!.Text);
        Assert.True(single.chart!.ActiveInHierarchy);
        single.Hide();
        // Changed while the screen is hidden; the next Show fills the screen anew and finds no
        // history.
        single.history = null;
        single.Show();
        Assert.False(single.chart.ActiveInHierarchy);
        Assert.False(single.chartLabel.Object.ActiveInHierarchy);
        Assert.Equal(LeaderboardLayout.NoHistory, single.empty.Text);
    }
}
