/*
 * Lays the game scene out at many window sizes and checks the measured rectangles against the
 * window and against each other. Every check takes the same path: a GameFixture is built or
 * resized, the host steps so that the layout follows, elements are measured into Box values, and
 * LayoutChecks judges them. The private helpers change the fixture they are given (score texts,
 * open panels, scroll), so the bare game is measured before any panel is opened. After a resize or
 * a scroll the scene is stepped and measured anew.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Presentation;

/// <summary>
/// The game scene at window sizes from the smallest window to 4K, portrait and landscape, as a
/// player sees it: the whole board, the header and the tray in the window, none over another,
/// and every panel whole with its title and close control apart.
/// </summary>
public sealed class ScreenFitSceneTests
{
    /// <summary>
    /// Each pair is a width and a height in pixels and becomes one run of the theory below, so a
    /// new window size needs only a new pair here.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 540, 960 }, { 1080, 1920 }, { 800, 600 }, { 1920, 1080 }, { 400, 480 }, { 380, 960 },
        { 270, 480 }, { 3840, 2160 }, { 2160, 3840 }, { 1366, 768 }, { 1280, 800 }, { 1024, 768 },
        { 1000, 1000 }, { 2560, 1080 }, { 600, 1000 }, { 540, 920 }, { 500, 1000 }, { 1200, 900 },
        { 640, 1000 }, { 700, 1000 }, { 760, 1000 }, { 1000, 1250 },
        // Where the header grows for its small texts, most at the smallest windows.
        { 400, 900 }, { 480, 480 }, { 480, 640 }, { 640, 480 }, { 960, 540 }, { 1300, 768 }, { 600, 800 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Board_header_tray_and_panels_fit_whole_and_apart(int width, int height)
    {
        // CLASSIC shows the coins and the re-deal button too: the fullest header there is.
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        // The game comes first because AssertPanelsFit opens panels over the same fixture.
        AssertGameFits(f, width, height);
        AssertPanelsFit(f, width, height);

        // The consent panel of a player who has not answered yet, over the game.
        using var first = new GameFixture(GAMEMODE.SUDOKU, width: width, height: height, consented: false);
        var consent = UiChecks.Find(first.Game.Canvas.Object, "ConsentPanel")!;
        Assert.True(consent.ActiveInHierarchy);
        var card = UiChecks.Find(consent, "Card")!;
        // The title is measured by its text and the two controls by their rects. The card goes
        // through AssertOnScreen on its own below: it encloses these parts, so putting it in this
        // list would fail the overlap check.
        var parts = new[]
        {
            Box.Ink("title", UiChecks.Find(card, "Title")!.GetComponent<UiText>()!),
            Box.Of("accept", UiChecks.Find(card, "AcceptButton")!.GetComponent<UiRect>()!),
            Box.Of("policy", UiChecks.Find(card, "PolicyLink")!.GetComponent<UiRect>()!),
        };
        LayoutChecks.AllInside(width, height, $"{width}x{height} consent", parts);
        LayoutChecks.NoneOverlap($"{width}x{height} consent", parts);
        UiChecks.AssertOnScreen(card, width, height);
    }

    [Fact]
    public void A_resize_during_a_game_fits_everything_again_and_the_tray_pieces_move_with_their_slots()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // The order crosses between portrait and landscape several times in one game, so leftovers
        // of an earlier layout would show. It must end on a landscape size, since the checks after
        // the loop read the last layout.
        var sizes = new (int W, int H)[] { (1080, 1920), (800, 600), (1920, 1080), (400, 480), (540, 960), (1920, 1080) };
        foreach (var (w, h) in sizes)
        {
            // The new size is followed by two steps before anything is measured, so the scene has
            // frames in which to lay itself out and move the pieces.
            f.Host.Engine.SetScreenSize(w, h);
            f.Host.Step(2);
            AssertGameFits(f, w, h);
            for (int i = 0; i < 3; i++)
            {
                // The mean of the block positions stands for the piece's place. It need not sit
                // exactly on the slot, because an uneven shape has its mean off its middle, hence
                // the tolerance of 1.5 cells.
                var slot = f.Slot(i);
                var centre = Vector2.Zero;
                foreach (var b in slot.listBlock)
                    centre += b.Position;
                centre /= slot.listBlock.Count;
                Assert.True(Vector2.Distance(centre, slot.Pos) < 1.5f, $"{w}x{h}: slot {i}'s piece at {centre}, the slot at {slot.Pos}");
            }
        }
        // Landscape windows put the tray in a column right of the board, from the top down.
        Assert.True(f.Game.Registry.screenCtr!.IsLandscape);
        // World x 8.75 is the right edge of the board box used in AssertGameFits, and a greater y
        // is higher up, so falling y values from slot 0 to slot 2 mean top to bottom.
        Assert.True(f.Slot(0).Pos.X > 8.75f && f.Slot(0).Pos.Y > f.Slot(1).Pos.Y && f.Slot(1).Pos.Y > f.Slot(2).Pos.Y);
    }

    [Fact]
    public void A_piece_dropped_in_the_landscape_layout_lands_where_it_was_aimed()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU, width: 1920, height: 1080);
        f.Deal((Ninefold.Pieces.Types.O0, 0), null, null);
        f.DragAndDrop(0, 4, 6);
        Assert.True(f.Filled(4, 6), f.Picture());
    }

    private static void AssertGameFits(GameFixture f, int width, int height)
    {
        var where = $"{width}x{height}";
        var cam = f.Host.Engine.Camera;
        var header = f.Game.Header;
        // Four digits make the score texts wide before they are measured. The step after them lets
        // the header lay itself out for the new texts.
        header.scoreTxt.Text = "8888";
        header.bestTxt.Text = "8888";
        f.Host.Step();
        // Cell centres lie at whole numbers from 0 to 8. Half a cell reaches to -0.5 and 8.5, and
        // a margin of 0.25 gives -0.75 to 8.75, a box 9.5 cells wide.
        var board = Box.World("board", cam, new Vector2(-0.75f), new Vector2(8.75f));
        var cells = new List<Box>();
        // Each of the 81 boxes is a tiny square, 0.02 of a cell wide, around a cell's centre, so
        // the window check on them is about the centres.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                cells.Add(Box.World($"cell {r},{c}", cam, new Vector2(c, r) - new Vector2(0.01f), new Vector2(c, r) + new Vector2(0.01f)));
        LayoutChecks.AllInside(width, height, where, cells.ToArray());

        var parts = new List<Box>
        {
            Box.Ink("score", header.scoreTxt),
            Box.Ink("best", header.bestTxt),
            Box.Of("trophy", header.cup!.GetComponent<UiRect>()!),
            Box.Of("pause", UiChecks.Find(header.Object, "PauseButton")!.GetComponent<UiRect>()!),
            Box.Of("re-deal", f.Game.ReDeal.Object.GetComponent<UiRect>()!),
            Box.Of("price", UiChecks.Find(f.Game.ReDeal.Object, "Price")!.GetComponent<UiRect>()!),
            Box.Of("coins", f.Game.Coins.Counter.GetComponent<UiRect>()!),
        };
        for (int i = 0; i < 3; i++)
            parts.Add(Box.Blocks($"slot {i}", cam, f.Slot(i).listBlock));
        // The board is added only after this check: it takes part in the overlap check that
        // follows, while the cell centres above stand for it in the window check.
        LayoutChecks.AllInside(width, height, where, parts.ToArray());
        parts.Add(board);
        LayoutChecks.NoneOverlap(where, parts.ToArray());

        // The tray's pieces never shrink below what they are next to the board's cells in portrait.
        float cell = board.W / 9.5f;
        // The floor is 3.5% of the smaller of the width and 9/16 of the height. At 1920x1080 that
        // is min(1920, 607.5) * 0.035, about 21.3 px; at 540x960 it is 18.9 px.
        Assert.True(cell >= 0.035f * Math.Min(width, height * 9f / 16f) * 1f, $"{where}: a board cell is only {cell} px");
    }

    private static void AssertPanelsFit(GameFixture f, int width, int height)
    {
        var where = $"{width}x{height}";
        f.Game.Header.Pause();
        // A second of game time passes after each panel is opened, so that it is measured once it
        // has had time to settle and not while it is still appearing.
        f.Host.RunSeconds(1f);
        var card = UiChecks.Find(f.Game.Pause.group.Object, "Card")!;
        AssertTitleAndClose(card, width, height, where + " pause");

        f.Game.Modes.ShowHomePanel();
        f.Host.RunSeconds(1f);
        var home = f.Game.HomePanel;
        AssertTitleAndClose(home, width, height, where + " home");
        var names = new[] { "CLASSICCard", "SUDOKUCard", "SUDOKUPLUSCard" };
        // Measures again on every call, because scrolling moves the cards. The order matters to
        // the callers: index 0 is the title, index 1 the CLASSIC card and the last one the
        // SUDOKUPLUS card.
        List<Box> HomeBoxes()
        {
            var boxes = new List<Box> { Box.Ink("title", UiChecks.Find(home, "Title")!.GetComponent<UiText>()!) };
            foreach (var name in names)
                boxes.Add(Box.Of(name, UiChecks.Find(home, name)!.GetComponent<UiRect>()!));
            return boxes;
        }
        var cards = HomeBoxes();
        LayoutChecks.NoneOverlap(where + " home", cards.ToArray());
        var content = UiChecks.Find(home, "Content")!.GetComponent<UiRect>()!;
        // A range of zero means that the whole content fits without scrolling, so the title and
        // the three cards must be in the window at once.
        if (content.ScrollRange <= 0f)
        {
            LayoutChecks.AllInside(width, height, where + " home", cards.ToArray());
        }
        else
        {
            // Too short a window for the rules to read whole: the title and the first card show,
            // and scrolled to its end, the last card.
            LayoutChecks.AllInside(width, height, where + " home", cards[0], cards[1]);
            content.Scroll = content.ScrollRange;
            f.Host.Step(2);
            LayoutChecks.AllInside(width, height, where + " home scrolled", HomeBoxes()[^1]);
        }
        f.Game.Modes.HideHomePanel();

        f.Game.Wallet.ShowShopPopup();
        f.Host.RunSeconds(1f);
        AssertTitleAndClose(UiChecks.Find(f.Game.ShopPopup, "Card")!, width, height, where + " shop");
        f.Game.Wallet.CloseShopPopup();

        f.Game.LeaderboardScreen.Show();
        f.Host.RunSeconds(1f);
        AssertTitleAndClose(UiChecks.Find(f.Game.LeaderboardScreen.panel, "Card")!, width, height, where + " leaderboard");
        f.Game.LeaderboardScreen.Hide();
    }

    /// <summary>
    /// The root must hold children named Title and CloseButton. The home panel is passed as its own
    /// root, the other panels by their Card.
    /// </summary>
    private static void AssertTitleAndClose(SceneObject root, int width, int height, string where)
    {
        var title = Box.Ink("title", UiChecks.Find(root, "Title")!.GetComponent<UiText>()!);
        var close = Box.Of("close", UiChecks.Find(root, "CloseButton")!.GetComponent<UiRect>()!);
        LayoutChecks.AllInside(width, height, where, title, close);
        LayoutChecks.NoneOverlap(where, title, close);
        UiChecks.AssertOnScreen(root, width, height);
    }
}
