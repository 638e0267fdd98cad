/*
 * Shows a leaderboard screen over a fake online service and an empty local history, and checks
 * which link a tap on a name hands to the host's app. The screen asks SiteBoards for its board
 * when shown; the test lets the fixture settle and only then calls Answer, which fills the rows.
 * HasSite decides whether LinePage gives a link or null, and the same test runs both ways.
 */
using Ninefold.Assets.Art;
using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>A line of an online board opens the score server's page of its game in the browser.</summary>
public sealed class LeaderboardLinkTests
{
    private sealed class SiteBoards : IOnlineBoards
    {
        public OnlineState State => OnlineState.Online;
        public DailyResponse? Daily => null;
        public string? PlayerId => "me";
        /// <summary>
        /// Subscribers are dropped and the event is not raised, so the screen gets its rows through
        /// the callback of RequestBoard.
        /// </summary>
        public event Action? Changed { add { } remove { } }
        public bool HasSite = true;

        private readonly List<(string Board, Action<BoardResponse?> Done)> asked = new();

        // Answered later, as from the network: never inside the question.
        public void RequestBoard(string board, Action<BoardResponse?> done) => asked.Add((board, done));

        public void Answer()
        {
            // The slash and question mark in the first id would change the meaning of a link, so
            // the page must carry them escaped, as p%2F1%3F. The second entry has this player's
            // own id.
            var top = new[] { new BoardEntry(1, "p/1?", "Zoe", 900), new BoardEntry(2, "me", "Ann", 800) };
            // Walks a copy, because a callback may ask for a board again and so change the list
            // during the loop.
            foreach (var (board, done) in asked.ToArray())
                done(new BoardResponse(board, 2, top, top[1], Array.Empty<BoardEntry>()));
            asked.Clear();
        }

        public string? LinePage(string board, string playerId) =>
            HasSite ? $"https://scores.example/boards/{board}/players/{Uri.EscapeDataString(playerId)}" : null;
    }

    private sealed class NoHistory : IGameHistory
    {
        public string? Problem => null;
        public void Record(GameResult game) { }
        public IReadOnlyList<GameResult> Top(string mode, int count) => Array.Empty<GameResult>();
        public IReadOnlyList<GameResult> Recent(string mode, int count) => Array.Empty<GameResult>();
        public ModeStats Stats(string mode) => new(0, 0, 0, 0, null, 0);
        public void Flush() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_name_of_the_world_board_opens_that_game_s_page_and_a_server_without_a_site_opens_nothing(bool hasSite)
    {
        using var f = new GameFixture();
        var boards = new SiteBoards { HasSite = hasSite };
        var canvas = f.Game.LeaderboardScreen.panel.Parent!;
        // A second screen on the game's own canvas, built with the fakes in place of the game's
        // history and boards.
        var screen = LeaderboardScreenBuilder.Build(canvas, ScreenArt.Build(), new NoHistory(), f.Host.Engine.CreateObject("SiteLeaderboard"), boards);
        f.Host.Step();
        screen.Show();
        f.Settle();
        boards.Answer();
        Assert.Equal(LeaderboardScreen.Tab.World, screen.ShownTab);
        Assert.Equal("Zoe", screen.onlineNames[0].Text);
        Assert.Equal(hasSite ? LeaderboardScreen.WatchHint : "", screen.stats[2].Text);

        var app = f.Host.App;
        var (x, y, w, h) = screen.onlineNames[0].Object.GetComponent<UiRect>()!.ScreenRect;
        f.Host.Tap(new System.Numerics.Vector2(x + w / 2f, y + h / 2f));
        f.Host.Step(6);
        var board = PlayModeState.CURRENT_MODE.ToString();
        Assert.Equal(hasSite ? new[] { $"https://scores.example/boards/{board}/players/p%2F1%3F" } : Array.Empty<string>(), app.OpenedUrls);
        // A row with nothing in it opens nothing.
        screen.OpenLine(5);
        // The two entries fill rows 0 and 1, so row 5 is empty and -1 is no row. The count below
        // must stay as the tap left it, 1 or 0.
        screen.OpenLine(-1);
        Assert.Equal(hasSite ? 1 : 0, app.OpenedUrls.Count);
    }
}
