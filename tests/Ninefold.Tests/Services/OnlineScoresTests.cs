using System.Text.Json;
using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services.History;
using Ninefold.Services.Online;
using Ninefold.Sim;
using Ninefold.Tests.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>
/// The game against the real score server, failing where a test says so through its hooks:
/// registering, keeping tickets, sending records, waiting offline, refusals.
/// </summary>
public sealed class OnlineScoresTests : IAsyncLifetime
{
    // The server's day. Its deal is CLASSIC, and the players here play SUDOKU: the deal changes their mode.
    private static readonly DateTime ServerNoon = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-online-" + Guid.NewGuid().ToString("N"));
    // No day's deal unless a test offers one: it changes the pause panel and the leaderboard's tabs.
    private readonly ServerHooks hooks = new() { NoDaily = true };
    private readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false });
    private readonly List<IDisposable> open = new();
    private ScoreServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        server = await ScoreServer.WithHooks(hooks, () => ServerNoon);
    }

    public async Task DisposeAsync()
    {
        foreach (var d in Enumerable.Reverse(open))
            d.Dispose();
        await server.DisposeAsync();
        http.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // ---- set-up ----

    private sealed class Game : IDisposable
    {
        public required GameFixture Fixture;
        public required SqliteGameHistory History;
        public OnlineScores Online => Fixture.Game.Online;
        public HeadlessHost Host => Fixture.Host;

        /// <summary>
        /// A game in a test's using block is also in the open list, so Dispose reaches it twice;
        /// the flag makes the second call do nothing.
        /// </summary>
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            // The client is stopped inside its engine's scope, and before the fixture and the
            // history it works with are disposed.
            using (Host.Engine.Enter())
                Online.Stop();
            Fixture.Dispose();
            History.Dispose();
        }
    }

    /// <summary>The game scene with the score server at <paramref name="url"/> (the one this test started, by default) and a history on disk.</summary>
    /// <param name="player">A data folder of its own under the test's, for another player than the test's first.</param>
    /// <param name="name">The player's name, when not the game's own.</param>
    /// <param name="named">False: the player has not answered the name panel yet.</param>
    private Game Start(string? url = null, bool consented = true, Action<MemoryStore>? store = null, int seed = 1, string? player = null, string? name = null,
        bool named = true)
    {
        var folder = player == null ? dir : Directory.CreateDirectory(Path.Combine(dir, player)).FullName;
        var history = new SqliteGameHistory(folder, new RecordingLog());
        var network = new NetworkAccess { Http = http, LeaderboardUrl = url ?? server.Address.ToString(), DataFolder = folder };
        var fixture = new GameFixture(seed: seed, waitForDeal: false, consented: consented, history: history, network: network, store: store, named: named, built: g =>
        {
            // Retries a test can wait for; the order of growth is what the game uses.
            g.Online.firstRetry = TimeSpan.FromMilliseconds(50);
            g.Online.longestRetry = TimeSpan.FromMilliseconds(400);
            if (name != null)
                g.Online.playerName = () => name;
        });
        var game = new Game { Fixture = fixture, History = history };
        open.Add(game);
        return game;
    }

    private static void Until(Game g, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("Timed out waiting for " + what + ". Log: " + string.Join(" | ", g.Host.Log.Lines.Select(l => l.Text)));
            g.Host.Step();
            Poll.Pause(2);
        }
    }

    /// <summary>
    /// A real game, which the server replays: played from a ticket the game takes from its own
    /// stock, as a game that begins takes one (waiting for the stock to be filled first).
    /// </summary>
    private static GameRecord Ticketed(Game g, string mode = "SUDOKU", int seed = 1)
    {
        GameTicket? ticket = null;
        Until(g, () =>
        {
            using (g.Host.Engine.Enter())
                ticket = g.Online.Take(mode, 0, null);
            return ticket != null;
        }, $"a {mode} ticket in the stock");
        return TicketedGames.Play(mode, ticket, seed: seed, policy: PolicyKind.Random);
    }

    private int Tickets => hooks.Calls("POST", "/v1/tickets").Count();

    // Three a mode.
    private const int KeptTickets = 9;

    private static string Points(int score) => score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A finished game with its record, given to the history as the recorder gives it, and the client told.</summary>
    private static void Finish(Game g, GameRecord record)
    {
        // A fixed time keeps the stored result independent of the day the test runs.
        var at = new DateTime(2026, 12, 23, 12, 0, 0);
        // The serialized record is the last argument, and it is what puts the game in the queue: a
        // result without one is stored but not offered for sending.
        g.History.Record(new GameResult(record.Mode, record.Score, 2, 0, 2, 0, at, at.AddMinutes(3), record.Seed, "game over",
            JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord)));
        // The client is told after the history was given the result, so that its look at the queue
        // has something to find.
        using (g.Host.Engine.Enter())
            g.Online.GameRecorded();
    }

    /// <summary>
    /// Gives a count and not a yes or no, so tests can demand that a message was logged exactly
    /// once.
    /// </summary>
    private static int Said(Game g, string part) => g.Host.Log.Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    // ---- registering ----

    [Fact]
    public void The_player_registers_once_and_the_token_is_kept_for_the_owner_alone_and_never_logged()
    {
        using (var g = Start())
        {
            Until(g, () => g.Online.State == OnlineState.Online, "the first answer");
            var game = Ticketed(g);
            Finish(g, game);
            // Until the answer is back, not only the game at the server: the game is marked sent on
            // the answer, and one closed before it goes out again at the next start.
            Until(g, () => g.Online.LastAccepted?.Score == game.Score, "the game to be taken");
            Assert.Single(hooks.Games);
        }
        var file = Path.Combine(dir, PlayerAccountFile.FileName);
        foreach (var kept in new[] { file, Path.Combine(dir, TicketStock.FileName) })
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        // One player registered, and the token the game kept and sent is the one the server made for it.
        var registered = Assert.Single(hooks.Registered);
        var token = Assert.Single(hooks.Calls("POST", "/v1/games")).Authorization!["Bearer ".Length..];
        Assert.Equal(registered.Id, hooks.PlayerOf(token)?.Id);
        Assert.Contains(token, File.ReadAllText(file));
        // The registration carried the name the player gave.
        var asked = JsonSerializer.Deserialize(hooks.Calls("POST", "/v1/players").Single().Body, OnlineJson.Default.RegisterRequest)!;
        Assert.Equal(GameFixture.PlayerName, asked.Name);

        // The next start uses the kept token: no second registration.
        using (var again = Start())
        {
            // A ticket kept from the run before.
            Finish(again, Ticketed(again, seed: 2));
            Until(again, () => hooks.Games.Count == 2, "the second game");
            Assert.DoesNotContain(again.Host.Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        }
        Assert.Single(hooks.Calls("POST", "/v1/players"));
        Assert.All(hooks.Calls("POST", "/v1/games").Concat(hooks.Calls("POST", "/v1/tickets")), r => Assert.Equal("Bearer " + token, r.Authorization));
        // Only the score server ever sees the token: never the history, never the settings.
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(dir, SqliteGameHistory.FileName), System.Text.Encoding.Latin1));
    }

    [Fact]
    public void A_server_that_forgot_the_token_gets_a_new_registration_and_the_new_player_new_tickets()
    {
        using var g = Start();
        var game = Ticketed(g);
        // The stock filled up again: the worker waits for the next game.
        Until(g, () => Tickets == KeptTickets + 1 && g.Online.State == OnlineState.Online, "the stock of tickets");
        g.Host.RunSeconds(0.2f);
        hooks.ForgetPlayers();
        Finish(g, game);
        // Sent again with the new token; but the ticket was the forgotten player's, so the server refuses it for good.
        Until(g, () => Said(g, "The score server refused a game") == 1, "the game sent again with a new token");
        Assert.Equal(2, hooks.Calls("POST", "/v1/players").Count());
        var tries = hooks.Calls("POST", "/v1/games").ToList();
        Assert.Equal(2, tries.Count);
        Assert.NotEqual(tries[0].Authorization, tries[1].Authorization);
        Assert.Empty(g.History.PendingSubmissions(10));
        Assert.Contains("issued to another player", g.Fixture.Game.Notice.Shown);

        // The old player's tickets are gone from the stock; the new player's count.
        var next = Ticketed(g, "CLASSIC");
        Finish(g, next);
        Until(g, () => g.Online.LastAccepted?.Score == next.Score, "a game of the new player's");
        Assert.Equal(tries[1].Authorization, hooks.Calls("POST", "/v1/games").Last().Authorization);
    }

    [Fact]
    public void Nothing_goes_online_before_the_privacy_policy_is_accepted()
    {
        using var g = Start(consented: false);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(OnlineState.WaitingForConsent, g.Online.State);
        Assert.Empty(hooks.Requests);
        UiChecks.Tap(g.Host, g.Fixture.Game.Privacy.dataPrivacy, "AcceptButton");
        Until(g, () => hooks.Calls("POST", "/v1/players").Any(), "the registration after the consent");
    }

    [Fact]
    public void A_name_the_server_refuses_shows_its_rule_in_the_name_panel_and_another_name_registers_while_the_games_wait()
    {
        using var g = Start(name: "Jo");
        var panel = g.Fixture.Game.NamePanel;
        Until(g, () => panel.IsShowing && panel.Reason.Contains("at least 3 characters", StringComparison.Ordinal), "the refusal in the name panel");
        // The refused name opens selected, for the next one to replace it.
        Assert.Equal("Jo", panel.Name);
        Assert.True(panel.IsSelected);
        Assert.DoesNotContain("HTTP", panel.Reason, StringComparison.Ordinal);
        // A game as one from a ticket kept from before waits for the server: it is not marked for this computer only.
        Finish(g, TicketedGames.Play("SUDOKU", new GameTicket("kept-from-before", 5)));
        // Several retry periods: the same name would get the same answer.
        g.Host.RunSeconds(1.5f);
        Assert.True(panel.IsShowing);
        Assert.Single(hooks.Calls("POST", "/v1/players"));
        Assert.Empty(hooks.Games);
        g.History.Flush();
        Assert.Single(g.History.PendingSubmissions(10));
        Assert.Equal(OnlineState.WaitingForName, g.Online.State);
        Assert.Equal(1, Said(g, "The score server refused the name \"Jo\""));
        Assert.Equal(0, Said(g, "The score server cannot be reached"));

        // Typing replaces the refused name; the reason goes with it; Enter is OK.
        g.Online.playerName = () => g.Fixture.Game.GameServices.PlayerName;
        g.Host.Type("Joanna");
        g.Host.Step();
        Assert.Equal("Joanna|", panel.field.Text);
        Assert.Equal("", panel.Reason);
        g.Host.PressKey(Key.Enter);
        Until(g, () => !panel.IsShowing && g.Online.State == OnlineState.Online, "the second name registered");
        var names = hooks.Calls("POST", "/v1/players").Select(c => JsonSerializer.Deserialize(c.Body, OnlineJson.Default.RegisterRequest)!.Name);
        Assert.Equal(new[] { "Jo", "Joanna" }, names);
        Assert.Equal("Joanna", g.Fixture.Game.GameServices.PlayerName);
    }

    // ---- the name panel ----

    private string[] RegisteredNames => hooks.Calls("POST", "/v1/players")
        .Select(c => JsonSerializer.Deserialize(c.Body, OnlineJson.Default.RegisterRequest)!.Name).ToArray();

    private static string Login => Ninefold.Services.LocalGameServices.SuggestedName;

    [Fact]
    public void The_first_start_asks_for_a_name_with_the_login_name_only_suggested_and_registers_under_the_name_confirmed()
    {
        using (var g = Start(named: false))
        {
            var panel = g.Fixture.Game.NamePanel;
            Until(g, () => panel.IsShowing, "the name panel");
            Assert.Equal(OnlineState.WaitingForName, g.Online.State);
            // The suggestion, selected: what is typed replaces it.
            Assert.Equal(Login.Trim(), panel.Name);
            Assert.True(panel.IsSelected);
            // Nothing goes out while the panel waits: no registration, no ticket, no board.
            g.Host.RunSeconds(1f);
            Assert.Empty(hooks.Calls("POST", "/v1/players"));
            Assert.Empty(hooks.Calls("POST", "/v1/tickets"));
            // Space and the arrows are the field's, not the focus ring's: the name is edited, no button pressed.
            g.Host.PressKey(Key.End);
            g.Host.Step();
            g.Host.Type(" B");
            g.Host.Step();
            g.Host.PressKey(Key.Left);
            g.Host.Step();
            Assert.Equal(Login.Trim() + " |B", panel.field.Text);
            Assert.True(panel.IsShowing);
            g.Host.PressKey(Key.Enter);
            Until(g, () => !panel.IsShowing && g.Online.State == OnlineState.Online, "the registration");
            Assert.Equal(new[] { OnlineScores.DisplayName(Login.Trim() + " B") }, RegisteredNames);
        }
        // Asked once: the next start uses the kept account, asks nothing and registers nobody.
        using var again = Start(named: false);
        Until(again, () => again.Online.State == OnlineState.Online, "the kept account");
        Assert.False(again.Fixture.Game.NamePanel.IsShowing);
        Assert.Single(hooks.Calls("POST", "/v1/players"));
    }

    [Fact]
    public void A_name_typed_over_the_suggestion_is_sent_and_never_the_login_name()
    {
        using var g = Start(named: false);
        var panel = g.Fixture.Game.NamePanel;
        Until(g, () => panel.IsShowing, "the name panel");
        g.Host.Type("Nina");
        g.Host.Step();
        Assert.Equal("Nina|", panel.field.Text);
        UiChecks.Tap(g.Host, panel.panel, "OkButton");
        Until(g, () => g.Online.State == OnlineState.Online, "the registration");
        Assert.Equal(new[] { "Nina" }, RegisteredNames);
        Assert.Equal("Nina", g.Fixture.Game.GameServices.PlayerName);
        Assert.Equal(OnlineScores.NameGiven, g.Host.Store.GetString(OnlineScores.NameChoiceKey, ""));
        Assert.DoesNotContain(hooks.Calls("POST", "/v1/players"), c => Login.Length > 0 && c.Body.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(Login)) >= 0);
    }

    [Fact]
    public void The_keys_move_the_focus_ring_between_ok_and_skip_and_enter_presses_the_one_it_is_on()
    {
        using var g = Start(named: false);
        var panel = g.Fixture.Game.NamePanel;
        Until(g, () => panel.IsShowing, "the name panel");
        var focus = g.Fixture.Game.Focus;
        // The first key shows the ring on OK; the next moves it down to SKIP.
        foreach (var key in new[] { Key.Tab, Key.Down })
        {
            g.Host.PressKey(key);
            g.Host.Step();
        }
        Assert.True(focus.RingShown);
        Assert.Equal("SkipButton", focus.Focused?.Parent?.Name);
        g.Host.PressKey(Key.Enter);
        g.Host.RunSeconds(0.5f);
        Assert.False(panel.IsShowing);
        Assert.Equal(OnlineState.NoName, g.Online.State);
        Assert.Empty(hooks.Requests);
    }

    [Fact]
    public void A_name_given_while_the_server_is_away_closes_the_panel_and_registers_once_it_answers()
    {
        using var g = Start(named: false);
        var panel = g.Fixture.Game.NamePanel;
        Until(g, () => panel.IsShowing, "the name panel");
        hooks.Down = true;
        g.Host.Type("Wanda");
        g.Host.Step();
        g.Host.PressKey(Key.Enter);
        Until(g, () => panel.IsWaiting, "the wait for the server");
        Assert.Equal(NameLayout.Checking, panel.Reason);
        // Typing waits with it.
        g.Host.Type("x");
        g.Host.Step();
        Assert.Equal("Wanda", panel.Name);
        Until(g, () => !panel.IsShowing && g.Online.State == OnlineState.Offline, "the panel closed on no answer");
        Assert.Empty(hooks.Registered);
        hooks.Down = false;
        Until(g, () => g.Online.State == OnlineState.Online, "the registration once the server answers");
        Assert.Equal(new[] { "Wanda" }, RegisteredNames);
        Assert.False(panel.IsShowing);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public void Skip_sends_nothing_keeps_the_board_on_this_computer_is_not_asked_again_and_a_name_on_the_leaderboard_joins_later(string how)
    {
        string kept;
        using (var g = Start(named: false))
        {
            var panel = g.Fixture.Game.NamePanel;
            Until(g, () => panel.IsShowing, "the name panel");
            if (how == "button")
                UiChecks.Tap(g.Host, panel.panel, "SkipButton");
            else
            {
                g.Host.PressBack();
                g.Host.Step();
            }
            g.Host.RunSeconds(0.5f);
            Assert.False(panel.IsShowing);
            Assert.Equal(OnlineState.NoName, g.Online.State);
            kept = g.Host.Store.GetString(OnlineScores.NameChoiceKey, "");
            Assert.Equal(OnlineScores.NameSkipped, kept);
            // This computer's board first, the world's tab saying how to join.
            var screen = g.Fixture.Game.LeaderboardScreen;
            screen.Show();
            Assert.Equal(LeaderboardScreen.Tab.Local, screen.ShownTab);
            screen.ShowTab(LeaderboardScreen.Tab.World);
            Assert.Equal(LeaderboardLayout.NoName, screen.onlineStatus!.Text);
            screen.Hide();
        }
        // Not asked again (the settings as the first run left them), and nothing sent: no registration, no ticket, no board.
        using (var again = Start(named: false, store: s => s.SetString(OnlineScores.NameChoiceKey, kept)))
        {
            Until(again, () => again.Online.State == OnlineState.NoName, "the skip remembered");
            again.Host.RunSeconds(0.5f);
            Assert.False(again.Fixture.Game.NamePanel.IsShowing);
            Assert.Empty(hooks.Requests);

            // A name given later on the leaderboard's name line joins the online boards.
            var screen = again.Fixture.Game.LeaderboardScreen;
            screen.Show();
            again.Fixture.Settle();
            again.Fixture.TapButton(screen.panel, "NameButton");
            Assert.True(screen.IsEditingName);
            again.Host.Type("Later");
            again.Host.Step();
            again.Host.PressKey(Key.Enter);
            Until(again, () => again.Online.State == OnlineState.Online, "the registration under the name given later");
            Assert.Equal(new[] { "Later" }, RegisteredNames);
        }
    }

    [Fact]
    public void A_removed_account_is_gone_at_the_server_and_the_next_start_registers_nothing_until_a_name_is_given_again()
    {
        string kept;
        using (var g = Start())
        {
            Until(g, () => g.Online.State == OnlineState.Online, "the first answer");
            bool? gone = null;
            using (g.Host.Engine.Enter())
                g.Online.RemoveAccount(ok => gone = ok);
            Until(g, () => gone != null, "the removal's answer");
            Assert.True(gone);
            Assert.Equal(OnlineState.Off, g.Online.State);
            Assert.Single(hooks.Calls("DELETE", "/v1/players/me"));
            Assert.False(File.Exists(Path.Combine(dir, PlayerAccountFile.FileName)));
            kept = g.Host.Store.GetString(OnlineScores.NameChoiceKey, "");
        }
        // The old name is not sent again on its own: the player gives one anew, or stays off the world board.
        Assert.Equal(OnlineScores.NameSkipped, kept);
        using var again = Start(named: false, store: s => s.SetString(OnlineScores.NameChoiceKey, kept));
        Until(again, () => again.Online.State == OnlineState.NoName, "the start after the removal");
        again.Host.RunSeconds(0.5f);
        Assert.Single(hooks.Calls("POST", "/v1/players"));
    }

    // A secret never goes in the clear to another machine; other schemes are no address at all.
    [Theory]
    [InlineData("http://scores.example.com")]
    [InlineData("ftp://127.0.0.1/scores")]
    [InlineData("not an address")]
    public void An_address_the_token_cannot_safely_go_to_is_not_used_and_the_player_is_told(string url)
    {
        using var g = Start(url);
        Assert.Equal(OnlineState.BadAddress, g.Online.State);
        Assert.Equal(OnlineScores.BadAddressMessage + " It has to start with https://", g.Fixture.Game.Notice.Shown);
        Assert.Empty(hooks.Requests);
    }

    // ---- sending ----

    [Fact]
    public void Every_finished_game_goes_out_in_order_and_is_marked_sent()
    {
        using var g = Start();
        var (first, second) = (Ticketed(g), Ticketed(g, "CLASSIC"));
        Finish(g, first);
        Finish(g, second);
        Until(g, () => g.Online.LastAccepted?.Board == "CLASSIC", "both games taken");
        Assert.Equal(new[] { first, second }.Select(r => (r.Mode, r.Seed, r.Score)), hooks.Games.Select(r => (r.Mode, r.Seed, r.Score)));
        Assert.Empty(g.History.PendingSubmissions(10));
        Assert.Equal(1, Said(g, $"The score server took a game of {first.Score} points: rank 1 on SUDOKU."));
        Assert.Null(g.Fixture.Game.Notice.Shown);
    }

    [Fact]
    public void Offline_the_games_wait_the_player_is_told_once_and_they_go_out_when_the_server_answers_again()
    {
        using var g = Start();
        var game = Ticketed(g);
        hooks.Down = true;
        Finish(g, game);
        Until(g, () => hooks.HungUp >= 4, "several tries while the server is away");
        Assert.Equal(OnlineState.Offline, g.Online.State);
        Assert.Equal(1, Said(g, "The score server cannot be reached"));
        Assert.Equal(OnlineScores.OfflineMessage + " " + OnlineScores.OfflineDetail, g.Fixture.Game.Notice.Shown);
        Assert.Single(g.History.PendingSubmissions(10));
        // Play goes on meanwhile: the frames keep coming and the game is still being played.
        Assert.Equal(MainState.State.Ingame, MainState.state);

        hooks.Down = false;
        // The game's answer comes within the round; the round's end, which says the server is back, just after it.
        Until(g, () => g.Online.LastAccepted != null && g.Online.State == OnlineState.Online, "the waiting game to go out and the round to end");
        Assert.Equal(game.Score, Assert.Single(hooks.Games).Score);
        Assert.Empty(g.History.PendingSubmissions(10));
        Assert.Equal(1, Said(g, "The score server answers again."));
        Assert.Equal(OnlineState.Online, g.Online.State);
    }

    [Fact]
    public void The_waiting_games_survive_a_close_and_go_out_at_the_next_start()
    {
        GameRecord game;
        using (var g = Start())
        {
            game = Ticketed(g);
            hooks.Down = true;
            Finish(g, game);
            Until(g, () => hooks.HungUp >= 1, "a try while the server is away");
            g.History.Flush();
        }
        hooks.Down = false;
        using var again = Start();
        Until(again, () => hooks.Games.Count == 1, "the kept game to go out");
        Assert.Equal(game.Ticket, hooks.Games[0].Ticket);
    }

    [Fact]
    public void A_game_begun_without_a_ticket_stays_on_this_computers_board_and_is_not_sent()
    {
        using var g = Start();
        var ticketed = Ticketed(g);
        // Played with no ticket kept (offline at the first start), and one of the first version, from a history of before tickets.
        var none = TicketedGames.Play("SUDOKU", null, seed: 3);
        var old = ticketed.With(ticketed.Steps.Select(st => st with { At = null }).ToArray(), version: 1);
        Assert.Null(none.Ticket);
        Finish(g, none);
        Finish(g, old);
        Finish(g, ticketed);
        Until(g, () => g.Online.LastAccepted?.Score == ticketed.Score, "the game with a ticket to be taken");
        Assert.Equal(new[] { ticketed.Ticket }, hooks.Games.Select(r => r.Ticket));
        Assert.Empty(g.History.PendingSubmissions(10));
        Assert.Equal(2, Said(g, "began without a ticket of the score server; it counts on this computer only"));
        // Kept in the history all the same.
        Assert.Equal(3, g.History.Recent("SUDOKU", 10).Count);
        Assert.Null(g.Fixture.Game.Notice.Shown);
    }

    [Fact]
    public void The_game_keeps_a_few_tickets_a_mode_and_a_game_that_begins_offline_too_deals_from_one_and_counts_later()
    {
        using var g = Start();
        Until(g, () => Tickets == KeptTickets, "the stock of tickets");
        g.Host.RunSeconds(0.5f);
        Assert.Equal(KeptTickets, Tickets);
        Assert.Equal(3, hooks.Calls("POST", "/v1/tickets").Count(r => JsonSerializer.Deserialize(r.Body, OnlineJson.Default.TicketRequest)!.Mode == "SUDOKUPLUS"));

        // Offline, a new game takes a ticket all the same and deals from its seed; it plays itself to its end.
        hooks.Down = true;
        var recorder = g.Fixture.Game.Recorder;
        int score;
        using (g.Host.Engine.Enter())
        {
            g.Fixture.Game.Pause.Restart();
            g.Fixture.Settle(2f);
            Assert.NotNull(recorder.Ticket);
            var demo = DemoScene.AddTo(g.Fixture.Game, timeScale: 20);
            g.Fixture.RunUntil(() => g.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
            demo.Object.SetActive(false);
            score = g.Fixture.Game.Header.scoreInt;
        }
        g.History.Flush();
        var waiting = JsonSerializer.Deserialize(Assert.Single(g.History.PendingSubmissions(10)).Record, OnlineJson.Default.GameRecord)!;
        Assert.Equal((recorder.LastRecord!.Ticket, GameRecord.CurrentVersion), (waiting.Ticket, waiting.Version));
        Assert.NotNull(waiting.Ticket);

        // Back online, the game counts, and the stock is filled up again.
        hooks.Down = false;
        Until(g, () => g.Online.LastAccepted?.Score == score, "the game played offline to be taken");
        Until(g, () => Tickets > KeptTickets, "the ticket taken to be replaced");
    }

    [Fact]
    public void A_game_the_history_could_not_write_yet_goes_out_once_the_history_writes_it()
    {
        using var g = Start();
        Until(g, () => g.Online.State == OnlineState.Online, "the first answer");
        // Another program in the middle of a write to the history.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, SqliteGameHistory.FileName)};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        var game = Ticketed(g);
        Finish(g, game);
        Until(g, () => g.History.Problem != null, "the history to fail to write the game");
        Assert.Empty(hooks.Games);

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        // No new game tells the client: the history's own retry writes it, and the client sends it then.
        Until(g, () => g.Online.LastAccepted?.Score == game.Score, "the game to go out after the history wrote it");
        Assert.Equal(game.Score, Assert.Single(hooks.Games).Score);
        Assert.Null(g.History.Problem);
    }

    // A refusal for good is final; a busy server or a failing one is tried again.
    [Theory]
    [InlineData(422, false)]
    [InlineData(400, false)]
    [InlineData(413, false)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void A_refused_game_is_never_sent_again_while_a_busy_server_gets_it_again(int status, bool retried)
    {
        int answered = 0;
        using var g = Start();
        var (first, second) = (Ticketed(g), Ticketed(g, seed: 2));
        // The first game is answered with the status twice, then left to the server, which takes it; the second is always taken.
        hooks.Refuse = r => r.Ticket == first.Ticket && Interlocked.Increment(ref answered) <= 2 ? status : null;
        Finish(g, first);
        Finish(g, second);
        // Scores may be alike: the second game's answer is in once nothing waits any more.
        Until(g, () => hooks.Games.Any(r => r.Ticket == second.Ticket) && g.History.PendingSubmissions(10).Count == 0 && g.Online.LastAccepted != null,
            "the second game to be taken");
        // The queue goes in order: had the first game been kept for later, it would have been tried before the second went out.
        Assert.Equal(retried ? 3 : 1, hooks.Games.Count(r => r.Ticket == first.Ticket));
        if (retried)
        {
            // Told once, though it failed twice.
            Assert.Equal(1, Said(g, "The score server cannot be reached"));
            Assert.Equal(OnlineScores.OfflineMessage + " " + OnlineScores.OfflineDetail, g.Fixture.Game.Notice.Shown);
        }
        else
        {
            Assert.StartsWith(OnlineScores.RefusedMessage, g.Fixture.Game.Notice.Shown);
            Assert.Equal(1, Said(g, $"The score server refused a game of {first.Score} points"));
        }
    }

    // ---- the daily deal ----

    private static Types?[] Tray(Game g) => g.Fixture.Game.Slots.Select(s => s.state == Ninefold.Tray.NextViewer.State.Null ? (Types?)null : s.myType).ToArray();

    /// <summary>Pauses, presses "Daily deal", waits for the day's ticket and until the new game's tray is dealt.</summary>
    private static void PlayDaily(Game g, string day)
    {
        using var scope = g.Host.Engine.Enter();
        g.Fixture.Game.Pause.PauseGame();
        g.Fixture.Settle();
        UiChecks.Tap(g.Host, g.Fixture.Game.Pause.group.Object, "DailyButton");
        Until(g, () => g.Fixture.Game.Tray.Daily == day, "the day's ticket and its game");
        g.Fixture.Settle(2f);
    }

    [Fact]
    public void Without_a_daily_deal_from_the_server_the_pause_panel_offers_none()
    {
        using var g = Start();
        // Waiting for the answer first makes the null below mean that the server named no deal,
        // and not that nothing had come yet.
        Until(g, () => g.Online.State == OnlineState.Online, "the server's answer");
        Assert.Null(g.Online.Daily);
        Assert.False(g.Fixture.Game.Pause.dailyButton!.ActiveSelf);
        // With no button to hold, the card keeps its ordinary size.
        Assert.Equal(ScreenLayout.PauseCardSize, g.Fixture.Game.Pause.dailyButton.Parent!.GetComponent<UiRect>()!.SizeDelta);
    }

    [Fact]
    public void The_daily_deal_starts_the_days_mode_with_the_days_deals_the_same_for_every_player()
    {
        hooks.NoDaily = false;
        var today = hooks.Today;
        Assert.Equal("CLASSIC", today.Mode);
        // Two players whose own random streams differ, both playing SUDOKU.
        using var a = Start(seed: 5);
        using var b = Start(seed: 77, player: "b");
        foreach (var g in new[] { a, b })
        {
            Until(g, () => g.Fixture.Game.Pause.DailyOffered, "the day's deal on the pause panel");
            var card = g.Fixture.Game.Pause.dailyButton!.Parent!.GetComponent<UiRect>()!;
            // The card grows downwards by 180 (its top stays at 690, under the score) and the pill sits right
            // under RESUME; the leaderboard's card, which opens over it, reaches nearly as far down.
            Assert.Equal(1570f, card.SizeDelta.Y);
            Assert.Equal(690f, card.AnchoredPosition.Y + card.SizeDelta.Y / 2f);
            Assert.Equal(-880f, card.AnchoredPosition.Y - card.SizeDelta.Y / 2f);
            var board = UiChecks.Find(g.Fixture.Game.LeaderboardScreen.panel, "Card")!.GetComponent<UiRect>()!;
            Assert.Equal(-810f, board.AnchoredPosition.Y - board.SizeDelta.Y / 2f);
            float resume = UiChecks.Find(card.Object, "ResumeButton")!.GetComponent<UiRect>()!.AnchoredPosition.Y;
            float daily = g.Fixture.Game.Pause.dailyButton.GetComponent<UiRect>()!.AnchoredPosition.Y;
            float restart = UiChecks.Find(card.Object, "RestartButton")!.GetComponent<UiRect>()!.AnchoredPosition.Y;
            Assert.Equal((180f, 180f), (resume - daily, daily - restart));
            using (g.Host.Engine.Enter())
                Assert.Equal(GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);
            PlayDaily(g, today.Date);
            using (g.Host.Engine.Enter())
            {
                Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
                Assert.Equal(MainState.State.Ingame, MainState.state);
                Assert.Equal(hooks.TodaySeed, g.Fixture.Game.Tray.DealSeed);
                Assert.Equal(today.Date, g.Fixture.Game.Tray.Daily);
                // The game begun from the day's ticket carries it.
                Assert.NotNull(g.Fixture.Game.Recorder.Ticket);
            }
        }
        Assert.All(Tray(a), t => Assert.NotNull(t));
        Assert.Equal(Tray(a), Tray(b));

        // One daily game a day: the day's first start is the one that counts, and the game says so at a second press.
        using (a.Host.Engine.Enter())
        {
            a.Fixture.Game.Pause.PauseGame();
            a.Fixture.Settle();
            UiChecks.Tap(a.Host, a.Fixture.Game.Pause.group.Object, "DailyButton");
        }
        Until(a, () => a.Fixture.Game.Notice.Shown?.StartsWith(OnlineScores.DailyTakenMessage, StringComparison.Ordinal) == true, "the second daily refused");
        Assert.Equal(3, hooks.Calls("POST", "/v1/tickets").Count(r => JsonSerializer.Deserialize(r.Body, OnlineJson.Default.TicketRequest)!.Daily));

        // The next game after it is an ordinary one again.
        using (a.Host.Engine.Enter())
        {
            a.Fixture.Game.Pause.Restart();
            a.Fixture.Settle(2f);
            Assert.NotEqual(hooks.TodaySeed, a.Fixture.Game.Tray.DealSeed);
            Assert.Null(a.Fixture.Game.Tray.Daily);
        }
    }

    // ---- the leaderboard screen ----

    [Fact]
    public void The_leaderboard_shows_the_worlds_top_and_the_players_rank_with_neighbours_and_this_computers_board_a_tab_away()
    {
        // Twelve others in steps of 50, the eleventh 30 above the player's game and the twelfth 20 below it: the player comes twelfth.
        using var g = Start();
        var mine = Ticketed(g, seed: 4);
        for (int i = 1; i <= 12; i++)
            hooks.Seed("SUDOKU", "o" + i, "Other " + i, mine.Score + 580 - 50 * i);
        Finish(g, mine);
        Until(g, () => g.Online.LastAccepted != null, "the game to be taken");
        var screen = g.Fixture.Game.LeaderboardScreen;
        using (g.Host.Engine.Enter())
            screen.Show();
        Assert.Equal(LeaderboardScreen.Tab.World, screen.ShownTab);
        Assert.Equal(LeaderboardLayout.Loading, screen.onlineStatus!.Text);
        Until(g, () => screen.ShownBoard != null, "the board");

        var me = GameFixture.PlayerName;
        Assert.Equal(new[] { "1", "2", "3", "4", "", "11", "12", "13" }, screen.onlineRanks.Select(t => t.Text));
        Assert.Equal(new[] { "Other 1", "Other 2", "Other 3", "Other 4", LeaderboardLayout.GapRow, "Other 11", me, "Other 12" },
            screen.onlineNames.Select(t => t.Text));
        Assert.Equal(Points(mine.Score), screen.onlineScores[6].Text);
        Assert.Equal(LeaderboardLayout.OwnRowColor, screen.onlineNames[6].Color);
        // The gap between the top and the player's neighbours is drawn as a label, not as a player.
        Assert.Equal(ScreenLayout.LabelColor, screen.onlineNames[4].Color);
        Assert.Equal(ScreenLayout.TitleColor, screen.onlineNames[5].Color);
        Assert.Equal("World board  ·  13 players", screen.stats[0].Text);
        Assert.Equal($"Your rank 12  ·  best {Points(mine.Score)}", screen.stats[1].Text);
        Assert.True(screen.onlineRows!.ActiveSelf);
        Assert.False(screen.localRows!.ActiveSelf);
        // No day's deal: no tab for it.
        Assert.False(screen.tabs[(int)LeaderboardScreen.Tab.Today].ActiveSelf);

        UiChecks.Tap(g.Host, screen.panel, LeaderboardLayout.LocalTab + "Tab");
        Assert.Equal(LeaderboardScreen.Tab.Local, screen.ShownTab);
        Assert.True(screen.localRows.ActiveSelf);
        Assert.False(screen.onlineRows.ActiveSelf);
    }

    [Fact]
    public void The_days_board_is_a_tab_of_its_own_once_the_server_names_the_days_deal()
    {
        hooks.NoDaily = false;
        var today = hooks.Today;
        hooks.Seed(today.Board, "o1", "Early bird", 300);
        using var g = Start();
        Until(g, () => g.Online.Daily != null, "the day's deal");
        var screen = g.Fixture.Game.LeaderboardScreen;
        using (g.Host.Engine.Enter())
            screen.Show();
        g.Fixture.Settle();
        UiChecks.Tap(g.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        Until(g, () => screen.ShownBoard?.Board == today.Board, "the day's board");
        Assert.Equal("Early bird", screen.onlineNames[0].Text);
        Assert.Equal("Today's board  ·  1 player", screen.stats[0].Text);
        // The day's deal is CLASSIC while the player plays SUDOKU: the tab names the deal's mode.
        Assert.StartsWith("CLASSIC", screen.subtitle.Text, StringComparison.Ordinal);
        Assert.Contains(hooks.Calls("GET", "/v1/boards/" + today.Board), r => r.Query.Contains("top=8", StringComparison.Ordinal));
    }

    [Fact]
    public void A_days_board_with_no_scores_yet_says_so_and_keeps_no_row_of_the_world_board_shown_before_it()
    {
        hooks.NoDaily = false;
        for (int i = 1; i <= 3; i++)
            hooks.Seed("SUDOKU", "w" + i, "World " + i, 10_000 - i);
        hooks.Seed("SUDOKU", "w4", "A name far too long for its row", 10);
        using var g = Start();
        Until(g, () => g.Online.Daily != null, "the day's deal");
        var screen = g.Fixture.Game.LeaderboardScreen;
        using (g.Host.Engine.Enter())
            screen.Show();
        Until(g, () => screen.ShownBoard?.Board == "SUDOKU", "the world board");
        Assert.Equal("World 3", screen.onlineNames[2].Text);
        Assert.Equal("9,999", screen.onlineScores[0].Text);
        // Cut to the row's length, with the ellipsis in the last place.
        Assert.Equal("A name far to…", screen.onlineNames[3].Text);
        Assert.Equal(LeaderboardLayout.NameShownLength, screen.onlineNames[3].Text.Length);
        Assert.Equal("", screen.onlineStatus!.Text);

        UiChecks.Tap(g.Host, screen.panel, LeaderboardLayout.TodayTab + "Tab");
        Until(g, () => screen.ShownBoard?.Board == hooks.Today.Board, "the day's board");
        Assert.Equal(LeaderboardLayout.EmptyBoard, screen.onlineStatus.Text);
        Assert.All(screen.onlineRanks.Concat(screen.onlineNames).Concat(screen.onlineScores), t => Assert.Equal("", t.Text));
    }

    [Fact]
    public void Offline_the_leaderboard_says_so_where_the_board_would_stand_and_still_shows_this_computers()
    {
        hooks.Down = true;
        using var g = Start();
        Until(g, () => g.Online.State == OnlineState.Offline, "the first failure");
        var screen = g.Fixture.Game.LeaderboardScreen;
        using (g.Host.Engine.Enter())
            screen.Show();
        Assert.Equal(LeaderboardLayout.Offline, screen.onlineStatus!.Text);
        Assert.All(screen.onlineNames, t => Assert.Equal("", t.Text));
        g.Fixture.Settle();
        Assert.Equal(LeaderboardLayout.Offline, screen.onlineStatus.Text);
        UiChecks.Tap(g.Host, screen.panel, LeaderboardLayout.LocalTab + "Tab");
        Assert.Equal(LeaderboardLayout.NoGames, screen.empty.Text);
    }
}

/// <summary>Which lines of an online board fill the screen's eight rows.</summary>
public class OnlineBoardLinesTests
{
    /// <summary>
    /// Builds everything from the rank, with the score falling as the rank grows: E(9) is p9 with
    /// 9991 points.
    /// </summary>
    private static BoardEntry E(long rank) => new(rank, "p" + rank, "P" + rank, 10_000 - (int)rank);

    private static BoardResponse Board(int players, long? you, int top = 8, int around = 1) => new("SUDOKU", players,
        Enumerable.Range(1, Math.Min(top, players)).Select(r => E(r)).ToList(),
        you is long y ? E(y) : null,
        you is long me ? Enumerable.Range((int)Math.Max(1, me - around), 2 * around + 1).Where(r => r != me && r <= players).Select(r => E(r)).ToList()
            : new List<BoardEntry>());

    // (players, your rank or 0 for none, the ranks shown with 0 for the gap)
    [Theory]
    [InlineData(0, 0, new long[0])]
    [InlineData(3, 0, new long[] { 1, 2, 3 })]
    [InlineData(20, 0, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(20, 1, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(20, 8, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(20, 9, new long[] { 1, 2, 3, 4, 0, 8, 9, 10 })]
    [InlineData(6, 6, new long[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(20, 6, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(500, 250, new long[] { 1, 2, 3, 4, 0, 249, 250, 251 })]
    [InlineData(250, 250, new long[] { 1, 2, 3, 4, 5, 0, 249, 250 })]
    public void The_top_shows_alone_until_the_player_falls_below_it_then_a_gap_and_the_players_neighbours(int players, long you, long[] shown)
    {
        // Rank 9 of 20 fills the rows with 1 to 4, a gap and 8 to 10. The last of 250 has one
        // neighbour only, which frees a row for a fifth top entry. A gap is a null line and reads
        // as 0 here.
        var lines = LeaderboardScreen.Lines(Board(players, you == 0 ? null : you), 8);
        Assert.Equal(shown, lines.Select(l => l?.Rank ?? 0));
    }

    [Fact]
    public void Neighbours_right_under_the_top_join_it_without_a_gap()
    {
        // Ranked fifth with a top of four shown: 4 and 5 meet, so no gap row.
        var board = new BoardResponse("SUDOKU", 9, new[] { E(1), E(2), E(3), E(4) }, E(9), new[] { E(8) });
        // Here the player is ninth: the top ends at 4 and the neighbours start at 8, so ranks are
        // missing between them and a gap row stands there.
        Assert.Equal(new long[] { 1, 2, 3, 4, 0, 8, 9 }, LeaderboardScreen.Lines(board, 8).Select(l => l?.Rank ?? 0));
        var close = new BoardResponse("SUDOKU", 9, new[] { E(1), E(2), E(3), E(4) }, E(6), new[] { E(5), E(7) });
        // Here the player is sixth: neighbour 5 follows straight on 4, so no gap is needed, and
        // the player's line goes between 5 and 7.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 7 }, LeaderboardScreen.Lines(close, 8).Select(l => l?.Rank ?? 0));
    }
}
