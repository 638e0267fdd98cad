using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Flow;

/// <summary>
/// Every text a player needs, on every panel, at window sizes from the smallest window up to 4K in
/// both orientations, is drawn with capitals at least 12 pixels tall.
/// </summary>
public class TextFloorTests(ITestOutputHelper output)
{
    public const float FloorPixels = 12f;

    /// <summary>
    /// Capital height over the drawn size. The renderer sizes a face by ascent minus descent (its
    /// pixel height), and Quicksand's capitals are 700 of its 1250 units: 0.56. DejaVu Sans, the
    /// fallback, has 1493 of 2384 (0.63), so Quicksand's ratio holds for both.
    /// </summary>
    public const float CapRatio = 0.56f;

    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 400, 480 }, { 480, 640 }, { 540, 960 }, { 720, 1280 }, { 1080, 1920 }, { 1440, 2560 }, { 2160, 3840 },
        { 400, 900 }, { 768, 1366 }, { 600, 800 },
        { 640, 480 }, { 800, 600 }, { 1024, 768 }, { 1300, 768 }, { 1366, 768 }, { 960, 540 }, { 1280, 720 },
        { 1920, 1080 }, { 2560, 1080 }, { 2560, 1440 }, { 3840, 2160 }, { 480, 480 },
    };

    /// <summary>
    /// Panels not yet laid out for the floor at these window sizes, with the smallest capitals they
    /// still draw in the notes of the change that measured them; none are left. A size that meets the
    /// floor must leave this table, and any other shortfall fails.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> NotYet = new Dictionary<string, string[]>
    {
    };

    /// <summary>A shown text under the floor: the panel, the object, the text, its capital height in pixels.</summary>
    public readonly record struct Small(string Panel, string Name, string Text, float Caps);

    /// <summary>Capital height in pixels of a text as the last layout placed it.</summary>
    public static float Caps(UiText text) => text.DrawnPixels * CapRatio;

    /// <summary>Every text the renderer would draw now, under the root (all of the screen without one).</summary>
    public static IEnumerable<UiText> Shown(Engine engine, SceneObject? root)
    {
        foreach (var rect in engine.Ui.DrawList)
        {
            var text = rect.Object.GetComponent<UiText>();
            if (text == null || !text.Enabled || text.Text.Trim().Length == 0 || text.Color.A <= 0f || rect.EffectiveAlpha <= 0.01f)
                continue;
            if (root != null && !IsUnder(rect.Object, root))
                continue;
            yield return text;
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>
    /// Opens every panel in turn in a CLASSIC game (the re-deal price shows there) and measures its
    /// texts; <paramref name="store"/> seeds the stored settings, <paramref name="also"/> checks each panel further.
    /// </summary>
    public static List<Small> Measure(int width, int height, List<string>? seen = null, Action<MemoryStore>? store = null,
        Action<string, SceneObject?>? also = null)
    {
        var small = new List<Small>();
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height, consented: false, store: store, history: new RowsHistory());
        var g = f.Game;
        void Check(string panel, SceneObject? root)
        {
            f.Host.Step();
            also?.Invoke(panel, root);
            int count = 0;
            foreach (var text in Shown(f.Host.Engine, root))
            {
                count++;
                float caps = Caps(text);
                seen?.Add($"{panel}/{text.Object.Name} {caps:0.0} \"{text.Text}\"");
                if (caps < FloorPixels - 0.01f)
                    small.Add(new Small(panel, text.Object.Name, text.Text, caps));
            }
            Assert.True(count > 0, $"{panel} shows no text at {width}x{height}");
        }

        Check("consent", g.Privacy.dataPrivacy);
        g.Privacy.AcceptPolicy();
        f.Settle();
        g.Header.UpScoreTxt(1250);
        f.Settle();
        // The header, the coins and the re-deal price: everything on the screen with no panel open.
        Check("header", null);

        g.Notice.CannotOpen("file:///usr/share/doc/ninefold/documents/privacy-policy.html#what-the-game-keeps-about-you");
        f.Host.RunSeconds(0.5f);
        Check("notice", g.Notice.group.Object);
        f.Host.RunSeconds(5f);

        // The toast that answers M: two words over the game.
        f.Host.PressKey(Key.M);
        f.Host.Step(6);
        Check("toast", g.Toast.group.Object);
        f.Host.PressKey(Key.M);
        f.Host.RunSeconds(2f);

        g.KeyCard.Show();
        f.Settle();
        Check("key card", g.KeyCard.panel);
        g.KeyCard.Hide();

        g.Modes.ShowHomePanel();
        f.Settle();
        Check("game modes", g.HomePanel);
        g.Modes.HideHomePanel();
        f.Settle();

        g.Wallet.ShowShopPopup();
        f.Settle();
        Check("shop", g.ShopPopup);
        g.Wallet.CloseShopPopup();

        g.LeaderboardScreen.Show();
        foreach (var tab in Enum.GetValues<LeaderboardScreen.Tab>())
        {
            g.LeaderboardScreen.ShowTab(tab);
            f.Settle();
            Check($"leaderboard {tab}", g.LeaderboardScreen.panel);
        }
        g.LeaderboardScreen.Hide();
        f.Settle();

        // The same screen with a score server: its tabs, the online rows with the longest names, the
        // server's figures, and the name being typed with the account's removal asked again.
        var tabbed = LeaderboardScreenBuilder.Build(g.LeaderboardScreen.panel.Parent!, Ninefold.Assets.Art.ScreenArt.Build(), new RowsHistory(),
            f.Host.Engine.CreateObject("FloorLeaderboard"), new FloorBoards());
        tabbed.playerName = () => "Grace Hopper the com";
        tabbed.renamePlayer = _ => { };
        f.Host.Step();
        tabbed.Show();
        foreach (var tab in Enum.GetValues<LeaderboardScreen.Tab>())
        {
            tabbed.ShowTab(tab);
            f.Settle();
            Check($"leaderboard online {tab}", tabbed.panel);
        }
        tabbed.EditName();
        tabbed.RemoveAccount();
        f.Settle();
        Check("leaderboard name typed", tabbed.panel);
        tabbed.Hide();
        f.Settle();

        // The name panel with a refusal from the server, its longest text, over the leaderboard it can come from.
        g.NamePanel.Ask("Jo", "name refused: a name has at least 3 characters; this one has 2");
        f.Settle();
        Check("name", g.NamePanel.panel);
        g.NamePanel.Done();
        f.Settle();

        g.Pause.PauseGame();
        f.Settle();
        Check("pause", g.Pause.group.Object);
        g.Question.Ask(() => { });
        f.Settle();
        Check("leave question", g.Question.panel);
        g.Question.Stay();
        g.Pause.UnPause();
        f.Settle();

        g.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Settle(2f);
        Check("game over", g.Lost.group.Object);
        return small;
    }

    /// <summary>
    /// Games enough to fill every row of the local board, with the widest figures a player meets:
    /// seven-digit scores and two-digit days, so the rows, the figures and the chart are measured too.
    /// </summary>
    private sealed class RowsHistory : IGameHistory
    {
        private static readonly DateTime Day = new(2026, 12, 28, 10, 0, 0);
        private readonly GameResult[] games = Enumerable.Range(0, 12)
            .Select(i => new GameResult("CLASSIC", 1_234_567 - i * 98_765, 2, 0, 12, 0, Day.AddHours(i), Day.AddHours(i).AddMinutes(9), 0, "game over"))
            .ToArray();

        public string? Problem => null;
        public void Record(GameResult game) { }
        public IReadOnlyList<GameResult> Top(string mode, int count) => games.OrderByDescending(g => g.Score).Take(count).ToList();
        public IReadOnlyList<GameResult> Recent(string mode, int count) => games.TakeLast(count).ToList();
        public ModeStats Stats(string mode) => new(games.Length, games.Max(g => g.Score), games.Average(g => g.Score), games[games.Length / 2].Score,
            DateOnly.FromDateTime(Day), games.Sum(g => g.Score));
        public void Flush() { }
    }

    /// <summary>A score server that answers at once with a full board of twenty-letter names and seven-digit scores.</summary>
    private sealed class FloorBoards : IOnlineBoards
    {
        public OnlineState State => OnlineState.Online;
        public DailyResponse? Daily { get; } = new("2026-12-28", "SUDOKUPLUS", "daily-2026-12-28");
        public string? PlayerId => "p9";
        public event Action? Changed { add { } remove { } }

        public void RequestBoard(string board, Action<BoardResponse?> done)
        {
            var top = Enumerable.Range(1, 8).Select(r => new BoardEntry(r, "p" + r, "Wilhelmina Montgomery", 9_876_543 - r * 12_345)).ToList();
            var you = new BoardEntry(1_234, "p9", "Grace Hopper the com", 1_234_567);
            done(new BoardResponse(board, 123_456, top, you, new[] { new BoardEntry(1_233, "p10", "Maximilian Wolfgang", 1_234_600), you }));
        }

        public string? LinePage(string board, string playerId) => "https://scores.example/" + board;
        public void RemoveAccount(Action<bool> done) => done(false);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_text_on_any_panel_is_drawn_with_capitals_under_12_pixels(int width, int height)
    {
        var seen = new List<string>();
        var small = Measure(width, height, seen);
        foreach (var line in seen)
            output.WriteLine(line);
        string size = $"{width}x{height}";
        static string Group(string panel) => panel.StartsWith("leaderboard", StringComparison.Ordinal) ? "leaderboard" : panel;
        bool Pending(string panel) => NotYet.TryGetValue(Group(panel), out var sizes) && sizes.Contains(size);
        var unexpected = small.Where(s => !Pending(s.Panel)).ToList();
        Assert.True(unexpected.Count == 0, $"at {size}:\n" + string.Join("\n", unexpected.Select(s => $"  {s.Panel}/{s.Name} {s.Caps:0.0} px \"{s.Text}\"")));
        var nowMet = NotYet.Where(p => p.Value.Contains(size) && !small.Any(s => Group(s.Panel) == p.Key)).Select(p => p.Key).ToList();
        Assert.True(nowMet.Count == 0, $"at {size} these now meet the floor; take them out of the table: {string.Join(", ", nowMet)}");
    }
}
