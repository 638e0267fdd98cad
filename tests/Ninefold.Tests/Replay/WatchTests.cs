/*
 * Checks that a recorded game played in the watch scene ends as GameReplayer says it should, and
 * that watching changes nothing of the player's own game. Some tests make a record with SimTable
 * and build the watch on a HeadlessHost; others submit a ticketed game to a running ScoreServer
 * and open the watch from the leaderboard. In both, input and frames reach the watch through
 * Driver, inside a scope from the engine's Enter. Expected values come from LastFrame, or from the
 * frames the server hands out.
 */
using System.Net.Http.Json;
using System.Numerics;
using Ninefold.Contracts;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Services.History;
using Ninefold.Sim;
using Ninefold.Tests.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Replay;

/// <summary>A kept game watched in the game scene: it plays as the score server replays it, at the player's pace, and touches nothing of the player's.</summary>
public sealed class WatchTests : IDisposable
{
    /// <summary>
    /// Static because xUnit builds a new WatchTests for each test case: the assets are built on
    /// first use and then shared by the cases that follow.
    /// </summary>
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    /// <summary>
    /// The Guid gives each test instance its own folder, so runs side by side do not meet in the
    /// same files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-watch-" + Guid.NewGuid().ToString("N"));

    public WatchTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled SQLite connections keep their file open after they are closed, and on Windows an
        // open file makes the delete below fail. So the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file that is still held leaves the folder behind in the temp path instead of failing a
        // test that has already passed. Only IOException is let through this way.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Feeds a watch engine as the window feeds the engine in front: input for the next frame, then the frame.</summary>
    private sealed class Driver(Engine engine)
    {
        public const float Frame = 1f / 60f;
        private readonly List<Key> keys = new();
        private Vector2 pointer;
        /// <summary>
        /// press, release and back last one frame and are cleared by Step, while held and the
        /// pointer's place stay as they are until Up or Move changes them.
        /// </summary>
        private bool press, release, held, back;
        private string typed = "";

        public void Key(Key key) => keys.Add(key);
        public void Type(string text) => typed += text;
        public void Back() => back = true;

        /// <summary>
        /// Only records the press; the engine sees it at the next Step. A second Down or a Move
        /// before that Step overwrites the place, so the press would land at the later point.
        /// </summary>
        public void Down(Vector2 at)
        {
            pointer = at;
            press = held = true;
        }

        public void Move(Vector2 at) => pointer = at;

        public void Up()
        {
            release = true;
            held = false;
        }

        /// <summary>
        /// Queued input goes into the first frame alone. Step(5) after Key(Space) feeds Space as
        /// pressed once and as not pressed in the four frames after it. Sixty frames are one second
        /// of the engine's time, however long they take to run.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                var input = engine.Input;
                input.FeedPointer(pointer, press, held, release, false);
                input.FeedBack(back, back);
                // Every key is fed in each frame, the ones not queued as false, so that a key
                // pressed in the last frame does not stay pressed.
                foreach (var k in Enum.GetValues<Key>())
                    input.FeedKey(k, keys.Contains(k), false);
                // All the typed characters arrive in the same frame, so "+++" is three presses
                // within one Step.
                foreach (char c in typed)
                    input.FeedChar(c);
                keys.Clear();
                typed = "";
                press = release = back = false;
                engine.RunFrame(Frame);
            }
        }

        /// <summary>
        /// The condition is asked before each frame, so one that already holds costs no frame, and
        /// once more for the assertion, so it must have no side effects. The default limit is 36000
        /// frames, or ten minutes of engine time, and running out of them fails the test with the
        /// given words.
        /// </summary>
        public void Until(Func<bool> done, string what, int frames = 60 * 600)
        {
            for (int i = 0; i < frames && !done(); i++)
                Step();
            Assert.True(done(), "the watch never came to " + what);
        }
    }

    /// <summary>
    /// Without a callback the watch's BACK does nothing outside the watch; the test that counts the
    /// leavings passes its own.
    /// </summary>
    private static WatchScene.Handles Watch(HeadlessHost host, GameRecord record, Action? back = null) =>
        WatchScene.Build(host.Engine, Assets.Value, record, "Ann", back ?? (() => { }));

    /// <summary>
    /// Gets the expected end from the replayer, not from the watch: each frame is collected through
    /// the callback and the last one returned. A record the replayer refuses fails here, before its
    /// frames are compared with anything.
    /// </summary>
    private static GameFrame LastFrame(GameRecord record)
    {
        var frames = new List<GameFrame>();
        Assert.True(new GameReplayer(Assets.Value).Replay(record, new ReplayRules(1000), frames.Add).Accepted);
        return frames[^1];
    }

    public static readonly TheoryData<GameMode, PolicyKind, int, int> Games = new()
    {
        { GameMode.CLASSIC, PolicyKind.FirstFit, 11, 0 },
        // Paid re-deals at its start: the watch pays them from its stand-in's coins.
        { GameMode.CLASSIC, PolicyKind.FirstFit, 8, 2 },
        { GameMode.SUDOKU, PolicyKind.Greedy, 12, 0 },
        // Each empty slot refilled at once.
        { GameMode.SUDOKUPLUS, PolicyKind.Greedy, 3, 1 },
    };

    /// <summary>
    /// The columns of Games are the mode, the policy that plays, the seed and the number of
    /// re-deals. The same record goes through LastFrame and through the watch, so a difference lies
    /// in how the watch plays it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void A_watched_record_ends_with_the_board_and_score_of_the_replayers_last_frame(GameMode mode, PolicyKind policy, int seed, int reDeals)
    {
        var record = new SimTable(Assets.Value, mode, policy).Play(seed, reDeals: reDeals).Record!;
        var last = LastFrame(record);
        var host = new HeadlessHost();
        var w = Watch(host, record);
        var drive = new Driver(w.Engine);
        // MainState.state names no engine, so it has to be read while the watch's engine is the
        // one entered.
        using (w.Engine.Enter())
        {
            // The fastest speed, from the keys.
            drive.Type("+++");
            drive.Step();
            Assert.Equal(8, w.Player.Speed);
            // Waiting for a failure as well as the end stops a broken watch at once, and the next
            // assertion then shows its failure instead of a plain timeout.
            drive.Until(() => w.Player.Ended || w.Player.Failure != null, "its end");
            Assert.Null(w.Player.Failure);
            Assert.Equal((record.Steps.Count, last.Board, record.Score), (w.Player.StepsDone, w.Player.LastStepBoard, w.Game.Header.scoreInt));
            // Stopped at the board: no game-over screen over it, BACK the one control left.
            Assert.NotEqual(MainState.State.Ingame, MainState.state);
            Assert.False(w.Game.Lost.Object.ActiveSelf);
            Assert.Equal(1, w.Bar.Object.Children.Count(c => c.ActiveSelf && c.Name.EndsWith("Button", StringComparison.Ordinal)));
            Assert.Contains(host.Log.Lines, l => l.Text == $"Watched game ended: score {record.Score}, {record.Steps.Count} of {record.Steps.Count} steps, board {last.Board}.");
        }
    }

    [Fact]
    public void Space_pauses_Right_plays_one_step_and_the_players_pointer_and_keys_play_nothing()
    {
        var record = new SimTable(Assets.Value, GameMode.CLASSIC, PolicyKind.FirstFit).Play(11).Record!;
        var host = new HeadlessHost();
        var w = Watch(host, record);
        var drive = new Driver(w.Engine);
        using var scope = w.Engine.Enter();
        // Two steps in, the game is under way and has steps left, which the pause and the single
        // step below need.
        drive.Until(() => w.Player.StepsDone >= 2, "its second step");
        drive.Key(Key.Space);
        drive.Step();
        Assert.True(w.Player.Paused);
        Assert.Equal("PLAY", w.Bar.pauseLabel.Text);
        int done = w.Player.StepsDone;
        // Ten seconds of engine time in which a watch that was not really paused would play on.
        drive.Step(60 * 10);
        Assert.Equal(done, w.Player.StepsDone);

        // The player's drag of a tray piece onto the board, the keyboard's pick and drop: nothing moves.
        var pieces = w.Game.Recorder.Pieces;
        var slot = w.Game.Slots.First(s => s.listBlock.Count > 0);
        var cam = w.Engine.Camera;
        // The driver feeds the pointer in screen pixels, while slots and the board are placed in
        // world units.
        drive.Down(cam.WorldToScreen(slot.Object.Position2));
        // The frames between press, move and release keep them apart. Without this Step the Move
        // would replace the press point, and the press would land on the board instead of on the
        // tray piece.
        drive.Step(5);
        drive.Move(cam.WorldToScreen(w.Game.BoardSpace.Position2 + new Vector2(4f, 4f)));
        drive.Step(20);
        drive.Up();
        drive.Step(5);
        // Each key gets frames of its own, so a pick has been taken in before the Enter that would
        // drop it.
        foreach (var key in new[] { Key.Digit1, Key.Enter, Key.Digit2, Key.Enter, Key.P, Key.R })
        {
            drive.Key(key);
            drive.Step(3);
        }
        drive.Step(60);
        // Four signs of a move in one comparison: no piece recorded, no step played, the game
        // still in play, and nothing left held by the keyboard or the pointer.
        Assert.Equal((pieces, done, MainState.State.Ingame, false), (w.Game.Recorder.Pieces, w.Player.StepsDone, MainState.state, w.Game.PlaneView.IsHolding));

        // One step, then it holds again.
        drive.Key(Key.Right);
        drive.Until(() => w.Player.StepsDone == done + 1, "one step more");
        // Five seconds more, to show that the watch did not simply play on after the one step.
        drive.Step(60 * 5);
        Assert.Equal((done + 1, true), (w.Player.StepsDone, w.Player.Paused));
        Assert.Contains($"{done + 1}/{record.Steps.Count}", w.Bar.status.Text);
        Assert.Contains("PAUSED", w.Bar.status.Text);

        // Space plays on; - is the slowest speed, never under it.
        drive.Type("---");
        drive.Key(Key.Space);
        drive.Step();
        Assert.Equal((false, 1), (w.Player.Paused, w.Player.Speed));
        // One step past done was already played by Right, so this waits for at least two more.
        // With done at 2, the count is 3 here and has to reach 5.
        drive.Until(() => w.Player.StepsDone > done + 2, "playing on");

        // Right while it plays: it pauses once the step under way is done.
        int now = w.Player.StepsDone;
        drive.Key(Key.Right);
        drive.Step(60 * 10);
        Assert.True(w.Player.Paused);
        Assert.InRange(w.Player.StepsDone, now, now + 1);
    }

    [Fact]
    public void Escape_and_BACK_leave_the_watch_once_and_remove_its_scene()
    {
        var record = new SimTable(Assets.Value, GameMode.CLASSIC, PolicyKind.FirstFit).Play(11).Record!;
        // Each way out gets a host and a counter of its own, and the scope ends with the loop's
        // turn, so the second way does not start from a watch already left.
        foreach (bool byKey in new[] { true, false })
        {
            var host = new HeadlessHost();
            int backs = 0;
            var w = Watch(host, record, () => backs++);
            var drive = new Driver(w.Engine);
            using var scope = w.Engine.Enter();
            drive.Step(30);
            if (byKey)
                drive.Back();
            else
            {
                // The tap aims at the centre of the button's Face child, worked out from its
                // rectangle on the screen.
                var face = UiChecks.Find(w.Bar.Object, "BackButton")!.FindChild("Face")!;
                var (x, y, wd, h) = face.GetComponent<UiRect>()!.ScreenRect;
                // Down and Up without a Step between them make a tap within one frame: press and
                // release are both true, held is already false, and the nine frames that follow
                // carry neither.
                drive.Down(new Vector2(x + wd / 2f, y + h / 2f));
                drive.Up();
            }
            drive.Step(10);
            // Exactly one call after ten frames: the callback must not be repeated while the scene
            // is being taken down.
            Assert.Equal((1, true), (backs, w.Bar.Left));
            Assert.True(w.Game.Grid.Object.IsRemoved, "the watch's scene stays after its BACK");
        }
    }

    /// <summary>
    /// Runs the whole way from a daily ticket to the watch: Ann's game is played and accepted on
    /// the server, then another player opens it from the leaderboard.
    /// </summary>
    [Fact]
    public async Task A_daily_game_on_the_TODAY_tab_is_watched_from_the_days_deals()
    {
        await using var server = await ScoreServer.Start();
        var ann = await server.Register("Ann");
        var record = TicketedGames.Play(await server.Ticket(ann.Token, null, daily: true), seed: 2);
        Assert.NotNull(record.Daily);
        await server.Accepted(ann.Token, record);

        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        var network = new NetworkAccess { Http = http, LeaderboardUrl = server.Address.ToString(), DataFolder = dir };
        using var f = new GameFixture(GAMEMODE.CLASSIC, seed: 3, network: network);
        try
        {
            // The wait for the board below reads Daily without a null check, so the day's deal has
            // to be there first.
            f.WaitFor(() => f.Game.Online.Daily != null, "the day's deal");
            var screen = f.Game.LeaderboardScreen;
            screen.Show();
            screen.ShowTab(Ninefold.Flow.Screens.LeaderboardScreen.Tab.Today);
            // Ann's is the only game sent in, so one line on the day's board is the sign that it
            // has loaded, and that line is row 0, hence Watch0.
            f.WaitFor(() => screen.ShownBoard?.Board == f.Game.Online.Daily!.Board && screen.ShownBoard.Top.Count == 1, "Ann on the day's board");
            UiChecks.Tap(f.Host, screen.panel, "Watch0");
            f.WaitFor(() => f.Game.Watching!.Current != null, "the watch");
            var w = f.Game.Watching!.Current!;
            var drive = new Driver(w.Engine);
            using (w.Engine.Enter())
            {
                drive.Type("+++");
                drive.Until(() => w.Player.Ended || w.Player.Failure != null, "its end");
                Assert.Equal((null, LastFrame(record).Board, record.Score), (w.Player.Failure, w.Player.LastStepBoard, w.Game.Header.scoreInt));
                // The watch must deal from the record's own day. A matching score alone would not
                // say which deals the tray was given.
                Assert.Equal(record.Daily, w.Game.Tray.Daily);
            }
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declarations dispose the
            // fixture, the HTTP client and the server.
            f.Game.Online.Stop();
        }
    }

    /// <summary>
    /// Passes on the sizes of TextFloorTests, so a size added there is tested here too.
    /// </summary>
    public static TheoryData<int, int> Sizes => Ninefold.Tests.Flow.TextFloorTests.Sizes;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_watch_bar_fits_the_window_side_by_side_with_its_capitals_at_12_pixels_or_more(int width, int height)
    {
        var record = new SimTable(Assets.Value, GameMode.CLASSIC, PolicyKind.FirstFit).Play(11).Record!;
        var host = new HeadlessHost(width: width, height: height);
        var w = Watch(host, record);
        using var scope = w.Engine.Enter();
        var drive = new Driver(w.Engine);
        drive.Until(() => w.Player.StepsDone >= 1, "its first step");
        var texts = Ninefold.Tests.Flow.TextFloorTests.Shown(w.Engine, w.Bar.Object).ToList();
        // The exact count comes first because Assert.All passes on an empty list: a text that
        // vanished would otherwise go unmeasured.
        Assert.Equal(6, texts.Count);
        Assert.All(texts, t => Assert.True(Ninefold.Tests.Flow.TextFloorTests.Caps(t) >= Ninefold.Tests.Flow.TextFloorTests.FloorPixels - 0.01f,
            $"{t.Object.Name} \"{t.Text}\" has {Ninefold.Tests.Flow.TextFloorTests.Caps(t):0.0} px capitals at {width}x{height}"));
        UiChecks.AssertOnScreen(w.Bar.Object, width, height);
        // The buttons stand apart, left to right.
        var buttons = new[] { "BackButton", "PauseButton", "StepButton", "SlowerButton", "FasterButton" }
            .Select(n => UiChecks.Find(w.Bar.Object, n)!.GetComponent<UiRect>()!.ScreenRect).ToList();
        // The right edge of one button may touch the left edge of the next but not pass it: a
        // button at 10 with width 30 needs its neighbour at 40 or beyond. This also proves the
        // order, as a button out of place would start too far left.
        for (int i = 1; i < buttons.Count; i++)
            Assert.True(buttons[i - 1].X + buttons[i - 1].W <= buttons[i].X, $"button {i} overlaps the one before it at {width}x{height}");
    }

    /// <summary>A store whose whole content can be compared.</summary>
    private sealed class PeekStore : MemoryStore
    {
        /// <summary>
        /// Sorted by key, integers first and then texts, so two snapshots with the same content are
        /// equal whatever order the keys were written in.
        /// </summary>
        public string Content() => string.Join("\n", Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")
            .Concat(Texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value.Text}")));
    }

    [Fact]
    public async Task A_game_watched_from_the_WORLD_tab_steps_as_the_servers_frames_and_BACK_returns_to_the_board_with_the_players_game_untouched()
    {
        var hooks = new ServerHooks();
        await using var server = await ScoreServer.WithHooks(hooks);
        var ann = await server.Register("Ann");
        var record = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: 5, reDeals: 1);
        await server.Accepted(ann.Token, record);
        // A line whose game the server does not keep.
        hooks.Seed("CLASSIC", "bob", "Bob", 1);
        var last = LastFrame(record);
        // The server's frames of the game, as its web page plays it.
        var line = await server.Client.GetFromJsonAsync($"/v1/boards/CLASSIC/players/{ann.PlayerId}/game", GameJson.Default.BoardGameResponse);
        var served = (await server.Client.GetFromJsonAsync($"/v1/games/{line!.Game}/frames", GameJson.Default.GameFramesResponse))!.Frames;

        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        using var history = new SqliteGameHistory(dir, new RecordingLog());
        var network = new NetworkAccess { Http = http, LeaderboardUrl = server.Address.ToString(), DataFolder = dir };
        var store = new PeekStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        store.SetString(Ninefold.Flow.Modes.GameModeDemo.ModeKey, "CLASSIC");
        GameFixture.Name(store);
        using var f = new GameFixture(GAMEMODE.CLASSIC, seed: 3, memoryStore: store, history: history, network: network);
        var online = f.Game.Online;
        try
        {
            f.WaitFor(() => online.State == OnlineState.Online || online.PlayerId != null, "the registration");
            // A game in progress, saved as the pause saves it.
            int first = Array.FindIndex(f.Game.Slots, s => s.listBlock.Count > 0);
            var place = f.Game.Grid.GetPlacePattem(f.Game.Slots[first].listBlock);
            f.DragAndDrop(first, place.R, place.C);
            f.Settle();
            Assert.Equal(1, f.Game.Recorder.Pieces);
            f.Game.Pause.PauseGame();
            f.Settle();
            // This save has to happen before the snapshot of the store is taken, or it would show
            // up later as a change made by the watch.
            f.Host.Pause();
            f.Host.Resume();
            var screen = f.Game.LeaderboardScreen;
            screen.Show();
            f.WaitFor(() => screen.ShownBoard?.Board == "CLASSIC" && screen.ShownBoard.Top.Count == 2, "Ann and Bob on the world's board");
            // Rows are looked up by name, so the test does not rely on the order of the two
            // scores.
            int row = Array.FindIndex(screen.onlineNames, n => n.Text == "Ann");
            Assert.True(screen.watchButtons[row].ActiveSelf, "Ann's line has no WATCH");
            Assert.Equal(Ninefold.Flow.Screens.LeaderboardScreen.WatchHereHint, screen.stats[2].Text);
            // The store, the history, the count of games sent and the coins are taken here, after
            // the player's last own move, and compared again once the watch is closed.
            string before = store.Content();
            var stats = history.Stats("CLASSIC");
            int submitted = hooks.Calls("POST", "/v1/games").Count();
            int coins = f.Game.Wallet.coins;

            // Bob's WATCH: the server keeps no game of his, and the player is told so.
            UiChecks.Tap(f.Host, screen.panel, "Watch" + Array.FindIndex(screen.onlineNames, n => n.Text == "Bob"));
            f.WaitFor(() => f.Game.Notice.Shown == Watching.NoGameMessage + " " + Watching.NoGameDetail, "the notice of no game");
            // The player's own engine is still in front, so the refused watch opened nothing over
            // it.
            Assert.Same(f.Host.Engine, DesktopParts.Front(f.Host.Engine));

            UiChecks.Tap(f.Host, screen.panel, "Watch" + row);
            f.WaitFor(() => DesktopParts.Front(f.Host.Engine) != f.Host.Engine, "the watch in front");
            var w = f.Game.Watching!.Current!;
            var drive = new Driver(w.Engine);
            // What the watch holds as each step is done, beside the server's frame after that step.
            var seen = new List<(int Step, int Score, string Board)>();
            // Changed can fire more than once for a step, so an entry is added only when there are
            // fewer entries than steps done. After the first step 0 is less than 1 and step 0 is
            // added; another Changed then finds 1 against 1 and adds nothing.
            w.Player.Changed += () =>
            {
                if (seen.Count < w.Player.StepsDone)
                    seen.Add((w.Player.StepsDone - 1, w.Game.Header.scoreInt, w.Player.Board()));
            };
            using (w.Engine.Enter())
            {
                drive.Type("+++");
                drive.Until(() => w.Player.Ended || w.Player.Failure != null, "its end");
                Assert.Null(w.Player.Failure);
                Assert.Equal((last.Board, record.Score), (w.Player.LastStepBoard, w.Game.Header.scoreInt));
                // The first served frame is left out because seen has nothing for it: its entries
                // begin once step 0 is done.
                Assert.Equal(served.Skip(1).Select(fr => (fr.Step, fr.Score, fr.Board)), seen);
                Assert.Contains("Ann", w.Bar.status.Text);
                drive.Back();
                drive.Step(2);
            }
            Assert.Same(f.Host.Engine, DesktopParts.Front(f.Host.Engine));
            // Lets the player's own game run for half a second after the return, so a late write
            // or a change of state would show in the checks below.
            f.Host.Step(30);
            // Where the player was: the world's board open, the game paused behind it.
            Assert.True(screen.IsShowing);
            Assert.Equal((Ninefold.Flow.Screens.LeaderboardScreen.Tab.World, MainState.State.Pause), (screen.ShownTab, MainState.state));
            Assert.Equal(before, store.Content());
            Assert.Equal(stats, history.Stats("CLASSIC"));
            Assert.Equal((submitted, coins), (hooks.Calls("POST", "/v1/games").Count(), f.Game.Wallet.coins));
        }
        finally
        {
            online.Stop();
        }
    }
}
