/*
 * Gives up a paused game by RESTART or by picking another mode, and checks the question that
 * stands between the player and the loss. PausedGame sets up a game with a marker block and some
 * points, GiveUp takes one of the two ways by mouse or keys, and Answer replies to the card. The
 * tests then compare the state, mode, score, board and number of started games with those before.
 * Panels are given frames to settle between these steps, as taps and focus depend on what is on
 * show.
 */
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>RESTART and a new mode give up a game with points only once the player has said so.</summary>
public class LeaveQuestionTests
{
    /// <summary>
    /// Key presses and focus go through the helpers of PanelKeysTests, so both classes drive the
    /// panels in the same way.
    /// </summary>
    private static void Press(GameFixture f, Key key, int frames = 1) => PanelKeysTests.Press(f, key, frames);

    private static string? FocusedName(GameFixture f) => PanelKeysTests.FocusedName(f);

    private static bool Asked(GameFixture f) => f.Game.Question.IsShowing;

    /// <summary>A SUDOKU game with a block on the board and <paramref name="points"/>, paused.</summary>
    private static GameFixture PausedGame(int points)
    {
        var f = new GameFixture(GAMEMODE.SUDOKU);
        // The block marks the old game: the cell stays filled as long as that game lives and is
        // empty once a new one has begun.
        f.Put(4, 4);
        if (points > 0)
            f.Game.Header.UpScoreTxt(points);
        f.Settle();
        Press(f, Key.P);
        f.Settle();
        // Checked here so that a pause that failed is not mistaken later for a missing question.
        Assert.Equal(MainState.State.Pause, MainState.state);
        return f;
    }

    // RESTART, or CLASSIC on the home panel; by mouse, or by the panels' keys from where they start.
    private static void GiveUp(GameFixture f, string by, bool keys)
    {
        var pause = f.Game.Pause.group.Object;
        if (by == "restart")
        {
            if (!keys)
            {
                f.TapButton(pause, "RestartButton");
                return;
            }
            // The path by keys depends on the focus order: from RESUME, two Tabs lead to RESTART.
            // The names are checked before Enter, so a changed order fails here and does not press
            // another button.
            Assert.Equal("ResumeButton", FocusedName(f));
            Press(f, Key.Tab);
            Press(f, Key.Tab);
            Assert.Equal("RestartButton", FocusedName(f));
            Press(f, Key.Enter, frames: 8);
            return;
        }
        // The mode cards are on the home panel, reached from the pause panel, which stays open
        // beneath it.
        f.TapButton(pause, "ModesButton");
        f.Settle();
        if (!keys)
        {
            f.TapButton(f.Game.HomePanel, "CLASSICCard");
            return;
        }
        // The keys start on the mode being played, the middle card; CLASSIC is the one above.
        Press(f, Key.Up);
        Press(f, Key.Up);
        Assert.Equal("CLASSICCard", FocusedName(f));
        Press(f, Key.Enter, frames: 8);
    }

    private static void Answer(GameFixture f, string answer)
    {
        var card = f.Game.Question.panel;
        // The cases are the exact strings of the InlineData rows; an unknown one throws, so a
        // misspelt row cannot pass as an answer.
        switch (answer)
        {
            case "STAY by mouse":
                f.TapButton(card, "StayButton");
                break;
            case "LEAVE by mouse":
                f.TapButton(card, "LeaveButton");
                break;
            case "STAY by Enter":
                // The keys start on the safe answer.
                Assert.Equal("StayButton", FocusedName(f));
                Press(f, Key.Enter, frames: 8);
                break;
            case "LEAVE by keys":
                Press(f, Key.Down);
                Press(f, Key.Down);
                // Confirms where the two presses led before Enter is pressed, since Enter on the
                // other button would keep the game.
                Assert.Equal("LeaveButton", FocusedName(f));
                Press(f, Key.Enter, frames: 8);
                break;
            case "STAY by Escape":
                // The back key answers as STAY does: it closes the card and gives nothing up.
                f.Host.PressBack();
                f.Host.Step(2);
                break;
            default:
                throw new ArgumentException(answer);
        }
    }

    /// <summary>
    /// Both ways of giving up meet the same five answers. The rows answered by keys also open the
    /// question by keys, so the focus is followed through the whole path.
    /// </summary>
    [Theory]
    [InlineData("restart", false, "STAY by mouse")]
    [InlineData("restart", false, "LEAVE by mouse")]
    [InlineData("restart", true, "STAY by Enter")]
    [InlineData("restart", true, "LEAVE by keys")]
    [InlineData("restart", true, "STAY by Escape")]
    [InlineData("mode", false, "STAY by mouse")]
    [InlineData("mode", false, "LEAVE by mouse")]
    [InlineData("mode", true, "STAY by Enter")]
    [InlineData("mode", true, "LEAVE by keys")]
    [InlineData("mode", true, "STAY by Escape")]
    public void A_game_with_points_asks_before_it_is_given_up_and_goes_on_unless_the_player_leaves(string by, bool keys, string answer)
    {
        using var f = PausedGame(1660);
        // Starting the fixture may already have logged games, so the later checks compare with
        // this count: unchanged after STAY, one more after LEAVE.
        int games = f.Host.Log.Lines.Count(l => l.Text == "New game.");

        GiveUp(f, by, keys);
        f.Settle();
        Assert.True(Asked(f), "no question");
        // The score is written with a thousands separator: 1660 reads as 1,660.
        Assert.Equal("Its score of 1,660 is lost.", f.Game.Question.line.Text);
        // Nothing is given up while the question is open.
        Assert.Equal(GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);
        Assert.Equal(1660, f.Game.Header.scoreInt);
        Assert.True(f.Filled(4, 4));

        Answer(f, answer);
        f.Settle(2f);
        Assert.False(Asked(f));
        // The first word of the answer picks the expected outcome; the STAY half ends with its own
        // return.
        if (answer.StartsWith("STAY", StringComparison.Ordinal))
        {
            // Back where the player was: the game paused as it was, the home panel still up for another pick.
            Assert.Equal(MainState.State.Pause, MainState.state);
            Assert.True(f.Game.Pause.group.Object.ActiveSelf);
            // The home panel was opened only on the way through a mode, so it must still be up
            // there and must not appear after RESTART.
            Assert.Equal(by == "mode", f.Game.Modes.HomePanelShowing);
            Assert.Equal(GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);
            Assert.Equal(1660, f.Game.Header.scoreInt);
            Assert.True(f.Filled(4, 4));
            Assert.Equal(games, f.Host.Log.Lines.Count(l => l.Text == "New game."));
            return;
        }
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.False(f.Game.Pause.group.Object.ActiveSelf);
        Assert.False(f.Game.Modes.HomePanelShowing);
        // RESTART begins again in the same mode, while the mode path ends in the one picked,
        // CLASSIC.
        Assert.Equal(by == "mode" ? GAMEMODE.CLASSIC : GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);
        Assert.Equal(0, f.Game.Header.scoreInt);
        Assert.False(f.Filled(4, 4));
        Assert.Equal(games + 1, f.Host.Log.Lines.Count(l => l.Text == "New game."));
    }

    [Theory]
    [InlineData("restart", false)]
    [InlineData("restart", true)]
    [InlineData("mode", false)]
    [InlineData("mode", true)]
    public void A_game_without_points_is_given_up_at_once(string by, bool keys)
    {
        // The block is on the board but the score is 0: points decide whether to ask, not a board
        // in use.
        using var f = PausedGame(0);
        GiveUp(f, by, keys);
        // Looks one frame after the choice, before the long settle, so a question that showed only
        // briefly would be noticed.
        f.Host.Step();
        Assert.False(Asked(f));
        f.Settle(2f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.False(f.Filled(4, 4));
        Assert.Equal(by == "mode" ? GAMEMODE.CLASSIC : GAMEMODE.SUDOKU, PlayModeState.CURRENT_MODE);
    }

    [Fact]
    public void The_daily_deal_asks_as_a_new_mode_does()
    {
        using var f = PausedGame(30);
        // Calls the pause screen's action directly, without a button. The test ends with the
        // question open, since the answers are covered above.
        f.Game.Pause.dailyDeal!();
        f.Host.Step(2);
        Assert.True(Asked(f));
        Assert.Equal("Its score of 30 is lost.", f.Game.Question.line.Text);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_question_lies_whole_on_the_screen_over_the_home_panel_with_readable_text(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU, width: width, height: height);
        // A six-digit score makes the question's line longer than in the other tests, a harder
        // case for the layout.
        f.Game.Header.UpScoreTxt(123_456);
        f.Game.Pause.PauseGame();
        f.Settle();
        f.Game.Modes.ShowHomePanel();
        f.Settle();
        // Another mode than the one being played, picked with points on the board, so the question
        // opens while the home panel is showing.
        f.Game.Modes.ChooseMode(GAMEMODE.SUDOKUPLUS);
        f.Settle();
        Assert.True(f.Game.Focus.IsInFront(f.Game.Question.panel));
        UiChecks.AssertOnScreen(f.Game.Question.panel, width, height);
        // The two answers one above the other, inside the card.
        var card = UiChecks.Find(f.Game.Question.panel, "Card")!.GetComponent<UiRect>()!.ScreenRect;
        var stay = UiChecks.Find(f.Game.Question.panel, "StayButton")!.GetComponent<UiRect>()!.ScreenRect;
        var leave = UiChecks.Find(f.Game.Question.panel, "LeaveButton")!.GetComponent<UiRect>()!.ScreenRect;
        // Y grows downwards, so the lower edge of STAY must not pass the upper edge of LEAVE;
        // touching edges are allowed.
        Assert.True(stay.Y + stay.H <= leave.Y, $"STAY {stay} over LEAVE {leave}");
        Assert.True(card.X <= stay.X && stay.X + stay.W <= card.X + card.W, $"STAY {stay} inside the card {card}");
    }
}
