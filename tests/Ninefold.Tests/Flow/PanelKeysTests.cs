/*
 * Drives the game through simulated keys, typing and pointer moves on the fixture's Host, then
 * checks focus, the focus ring, panels, settings and the toast. Input takes effect only as frames
 * are stepped, so the tests follow it with Step, RunSeconds or RunUntil before they look. Press
 * sends a key and steps, FocusedName tells which button has the focus, and Paused gives a game
 * with the pause panel already up. A button acts some frames after its key, because its press
 * feedback plays first, which is why many presses step further frames.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The panels by keyboard, the letter keys, the key card, and what a hovering mouse sees.</summary>
public class PanelKeysTests
{
    /// <summary>
    /// The frames count includes the one that handles the key. One is enough for moving the focus
    /// or for a letter key; a button pressed by Enter needs more, since its action waits for the
    /// press feedback.
    /// </summary>
    internal static void Press(GameFixture f, Key key, int frames = 1)
    {
        f.Host.PressKey(key);
        f.Host.Step(frames);
    }

    /// <summary>The name of the button holding the focused face ("ResumeButton").</summary>
    internal static string? FocusedName(GameFixture f) => f.Game.Focus.Focused?.Parent?.Name;

    /// <summary>
    /// The caller owns the returned fixture and disposes it. The half second lets the panel finish
    /// fading in, because pause and resume are ignored during a fade.
    /// </summary>
    private static GameFixture Paused()
    {
        // With a page for rate and more games to lead to, so the panel has all its buttons.
        var f = new GameFixture(store: s => s.SetString(StoreLinks.ProjectPageKey, "https://ninefold.test/"));
        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        return f;
    }

    [Fact]
    public void On_the_pause_panel_Tab_goes_through_every_button_in_reading_order_from_RESUME_and_Shift_Tab_goes_back()
    {
        using var f = Paused();
        Assert.Equal("ResumeButton", FocusedName(f));
        // The panel came up by key, but the ring waits for a key of the panel's own.
        Assert.False(f.Game.Focus.RingShown);
        // The first key of the panel's own only shows the ring and leaves the focus on RESUME. The
        // walk below therefore starts from RESUME.
        Press(f, Key.Tab);
        Assert.True(f.Game.Focus.RingShown);
        Assert.Equal("ResumeButton", FocusedName(f));

        var order = new List<string?>();
        // The panel has 13 buttons, so the 13th press wraps round to RESUME and proves that none
        // is skipped or visited twice.
        for (int i = 0; i < 13; i++)
        {
            Press(f, Key.Tab);
            order.Add(FocusedName(f));
        }
        Assert.Equal(new[]
        {
            "RestartButton", "ModesButton", "QuitButton",
            "LeaderboardButton", "CloseButton",
            "SoundButton", "MusicButton", "MotionButton", "RateButton", "MoreButton", "KeysButton",
            "TextSizeButton", "ResumeButton",
        }, order);
        // Shift stays down over both presses: from RESUME back to TextSizeButton, then to
        // KeysButton.
        f.Host.HoldKey(Key.Shift);
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        f.Host.ReleaseKey(Key.Shift);
        Assert.Equal("KeysButton", FocusedName(f));
    }

    [Fact]
    public void The_arrows_go_to_the_nearest_button_that_way_and_Enter_presses_it_with_its_press_feedback()
    {
        using var f = Paused();
        // This first arrow only brings the ring up, as the first Tab does; the next Up moves,
        // wrapping from RESUME at the bottom to the text size button.
        Press(f, Key.Up);
        Assert.Equal("ResumeButton", FocusedName(f));
        Press(f, Key.Up);
        Assert.Equal("TextSizeButton", FocusedName(f));
        Press(f, Key.Up);
        Assert.Equal("MotionButton", FocusedName(f));
        Press(f, Key.Left);
        Assert.Equal("MusicButton", FocusedName(f));
        // From MusicButton the two presses pass MotionButton and reach RateButton; the Left after
        // them returns to MotionButton, whose switch is tested next.
        Press(f, Key.Right);
        Press(f, Key.Right);
        Assert.Equal("RateButton", FocusedName(f));
        Press(f, Key.Left);
        Assert.Equal(0, Settings.GetReducedMotion);

        Press(f, Key.Enter, frames: 2);
        // The face grows first (0.05 s of real time), then the switch acts.
        var face = f.Game.Focus.Focused!;
        Assert.True(face.LocalScale.X > 1f);
        Assert.Equal(0, Settings.GetReducedMotion);
        // With these six frames the press has had eight in all, enough for the feedback to end and
        // the switch to act.
        f.Host.Step(6);
        Assert.Equal(1, Settings.GetReducedMotion);

        Press(f, Key.Down);
        Assert.Equal("TextSizeButton", FocusedName(f));
        Press(f, Key.Down);
        Assert.Equal("ResumeButton", FocusedName(f));
        Press(f, Key.Space);
        // The time covers both the press feedback and the panel's fade out, after which its group
        // is inactive and nothing holds the focus.
        f.Host.RunSeconds(0.6f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.False(f.Game.Pause.group.Object.ActiveSelf);
        Assert.Null(f.Game.Focus.Focused);
        Assert.False(f.Game.Focus.RingShown);
    }

    [Fact]
    public void The_ring_stands_around_the_focused_button_and_a_mouse_move_hides_it()
    {
        using var f = Paused();
        // The first Tab shows the ring and the second moves it to RestartButton; the wait lets it
        // settle there before it is measured.
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        f.Host.RunSeconds(0.5f);
        var button = f.Game.Focus.Focused!.GetComponent<UiRect>()!.ScreenRect;
        var ring = f.Game.Focus.ring.ScreenRect;
        // Around it with room on every side, and not far off.
        Assert.True(ring.X < button.X && ring.Y < button.Y, $"ring {ring} around {button}");
        Assert.True(ring.X + ring.W > button.X + button.W && ring.Y + ring.H > button.Y + button.H, $"ring {ring} around {button}");
        // The limit is for both sides together, so the ring may stand on average less than 20
        // pixels off each edge.
        Assert.True(ring.W - button.W < 40f && ring.H - button.H < 40f, $"ring {ring} around {button}");

        f.Host.PointerMove(new Vector2(10f, 10f));
        f.Host.Step(2);
        Assert.False(f.Game.Focus.RingShown);
        // The mouse hides the ring only; the focus stays where the keys left it.
        Assert.Equal("RestartButton", FocusedName(f));
    }

    [Fact]
    public void P_pauses_and_resumes_and_does_nothing_while_another_panel_is_in_front()
    {
        using var f = Paused();
        // The modes panel now stands in front of the pause panel, so the P below must neither
        // resume the game nor be kept for later.
        f.Game.Modes.ShowHomePanel();
        f.Host.Step(2);
        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        f.Game.Modes.HideHomePanel();
        f.Host.RunSeconds(0.5f);
        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Game resumed.");
    }

    [Theory]
    [InlineData(Key.R)]
    [InlineData(Key.Enter)]
    public void After_a_game_over_the_key_tries_again_once_the_screen_takes_it(Key key)
    {
        using var f = new GameFixture();
        f.Game.Lost.GameOver(true);
        // While the screen comes in, nothing is taken.
        f.Host.RunSeconds(1f);
        // Pressed too early, the key is dropped and not remembered: a second later pressed is
        // still false.
        Press(f, key);
        f.Host.RunSeconds(1f);
        Assert.False(f.Game.Lost.pressed);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        Press(f, key);
        // One frame after the key the press feedback is still playing, so nothing has changed yet;
        // pressed turns true within the six frames that follow.
        Assert.Equal(MainState.State.GameOver, MainState.state);
        f.Host.Step(6);
        Assert.True(f.Game.Lost.pressed);
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "New game.");
    }

    [Fact]
    public void M_and_S_switch_the_music_and_the_sound_everywhere_but_while_a_name_is_typed()
    {
        using var f = new GameFixture();
        Press(f, Key.M);
        Press(f, Key.S);
        // Both switches start on in a new store, so one press each stores 0. The pair is music
        // first, then sound.
        Assert.Equal((0, 0), (Settings.GetBGSound, Settings.GetSound));
        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        Press(f, Key.S);
        Assert.Equal(1, Settings.GetSound);

        f.Game.LeaderboardScreen.Show();
        f.Host.Step(2);
        f.Game.LeaderboardScreen.EditName();
        // Type delivers the character and Press the key itself. While the name is edited neither
        // may reach the switches, so the pair below is still music 0 and sound 1.
        f.Host.Type("s");
        Press(f, Key.S);
        Press(f, Key.M);
        Assert.Equal((0, 1), (Settings.GetBGSound, Settings.GetSound));
    }

    [Fact]
    public void M_and_S_say_what_they_switched_in_a_toast_that_a_second_press_replaces_and_that_is_gone_in_about_a_second()
    {
        using var f = new GameFixture();
        Assert.False(f.Game.Toast.IsShowing);
        Press(f, Key.M);
        Assert.Equal("Music off", f.Game.Toast.Shown);
        f.Host.RunSeconds(0.6f);
        Press(f, Key.S);
        Assert.Equal("Sound off", f.Game.Toast.Shown);
        // The second message has its own time: still there past the first one's end.
        f.Host.RunSeconds(0.9f);
        Assert.Equal("Sound off", f.Game.Toast.Shown);
        Assert.Equal(1f, f.Game.Toast.group.Alpha, 3);
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Game.Toast.IsShowing);

        // Over the pause panel too, and saying the switch back on.
        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        Press(f, Key.M);
        Assert.Equal("Music on", f.Game.Toast.Shown);
        Press(f, Key.S);
        Assert.Equal("Sound on", f.Game.Toast.Shown);
        // The toast lies over the panel's buttons, so it must let taps through to them.
        Assert.False(f.Game.Toast.group.BlocksRaycasts);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2520)]
    [InlineData(1366, 1024)]
    [InlineData(1920, 1080)]
    public void The_toast_stands_whole_between_the_score_and_the_board_in_every_window_shape(int width, int height)
    {
        using var f = new GameFixture(width: width, height: height);
        // Four wide digits make the score's ink large, which leaves the toast less room.
        f.Game.Header.scoreTxt.Text = "8888";
        Press(f, Key.S);
        f.Host.RunSeconds(0.3f);
        var where = $"{width}x{height}";
        var pill = Box.Of("toast", f.Game.Toast.pill);
        // Cell centres run from 0 to 8 and the outer cells end at -0.5 and 8.5, so these corners
        // take in a further quarter of a cell on every side.
        var board = Box.World("board", f.Host.Engine.Camera, f.World(new Vector2(-0.75f)), f.World(new Vector2(8.75f)));
        LayoutChecks.AllInside(width, height, where, pill);
        LayoutChecks.NoneOverlap(where, pill, Box.Ink("score", f.Game.Header.scoreTxt), board);
        // Y grows downwards here. The overlap check alone would also accept a toast above or
        // beside the score.
        Assert.True(pill.Y > Box.Ink("score", f.Game.Header.scoreTxt).Bottom, $"{where}: the toast is not under the score");
    }

    [Fact]
    public void The_Enter_that_ends_a_typed_name_presses_no_button()
    {
        using var f = Paused();
        f.Game.LeaderboardScreen.Show();
        f.Host.Step(2);
        f.Game.LeaderboardScreen.EditName();
        f.Host.Type("Ann");
        f.Host.Step();
        // Eight frames are enough for a button press to act, so an Enter that leaked through to a
        // focused button would have shown its effect by the checks below.
        Press(f, Key.Enter, frames: 8);
        Assert.False(f.Game.LeaderboardScreen.IsEditingName);
        Assert.True(f.Game.LeaderboardScreen.IsShowing);
        // Only the end is compared, so the test does not depend on what the name held before the
        // typing.
        Assert.EndsWith("Ann", f.Game.GameServices.PlayerName);
    }

    [Fact]
    public void F1_and_the_pause_panels_question_mark_open_the_key_card_and_Enter_or_Escape_close_it()
    {
        using var f = new GameFixture();
        Press(f, Key.F1, frames: 2);
        Assert.True(f.Game.KeyCard.IsShowing);
        // The card opens with the focus on its close button, which is why a plain Enter closes it.
        Assert.Equal("CloseButton", FocusedName(f));
        Press(f, Key.Enter, frames: 8);
        Assert.False(f.Game.KeyCard.IsShowing);

        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        f.TapButton(f.Game.Pause.group.Object, "KeysButton");
        Assert.True(f.Game.KeyCard.IsShowing);
        // The back key goes to the panel in front only, so one press must not also resume the game
        // underneath.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.Game.KeyCard.IsShowing);
        // The back key closed the card only: the game is still paused.
        Assert.Equal(MainState.State.Pause, MainState.state);
        // Every line of the card is one of the listed keys.
        var texts = new List<UiText>();
        f.Game.KeyCard.panel.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == "ENTER  SPACE");
        Assert.All(texts, t => Assert.True(t.FontSize >= 28f, $"\"{t.Text}\" at {t.FontSize}"));
    }

    [Fact]
    public void Enter_on_the_consent_panel_accepts_it()
    {
        // Without stored consent the panel comes up at the start with the focus on its accept
        // button, so Enter needs no Tab before it.
        using var f = new GameFixture(consented: false);
        f.Host.Step(2);
        Assert.Equal("AcceptButton", FocusedName(f));
        Press(f, Key.Enter, frames: 8);
        Assert.Equal(1, f.Host.Store.GetInt("userconsent", 0));
    }

    [Fact]
    public void A_hovering_mouse_grows_a_button_and_a_tray_piece_a_little_and_shows_the_hand_over_them()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        f.Host.PointerHovers = true;
        var app = f.Host.App;

        var slot = f.Slot(1);
        var p = f.World(slot.Pos);
        f.Host.PointerMoveWorld(p.X, p.Y);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(PointerShape.Hand, app.PointerShape);
        // The slot's own scale is the size at rest; the hovered block must be more than 5% over
        // it.
        Assert.True(slot.listBlock[0].UniformScale > slot.scale * 1.05f, $"{slot.listBlock[0].UniformScale}");
        // Picked up while grown, it lands exactly where a piece at rest would.
        f.Host.PointerDownWorld(p.X, p.Y);
        f.Host.Step();
        // Waits out the plane's duration with a little to spare, so that the piece is no longer
        // moving to the pointer when it is placed.
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        // The arguments are x then y, while Filled below takes row then column: (5, 2) here is
        // Filled(2, 5).
        f.HoldFirstBlockAt(5f, 2f);
        f.Host.PointerUp();
        f.Host.Step();
        f.Settle();
        Assert.True(f.Filled(2, 5));

        f.Host.PointerMove(new Vector2(270f, 5f));
        f.Host.Step(2);
        Assert.Equal(PointerShape.Arrow, app.PointerShape);

        Press(f, Key.P);
        f.Host.RunSeconds(0.5f);
        // The button's first child is its face, and the hover scales the face, so that is the
        // object to measure.
        var face = GameFixture.Find(f.Game.Pause.group.Object, "ResumeButton")!.Children[0];
        var (x, y, w, h) = face.GetComponent<UiRect>()!.ScreenRect;
        f.Host.PointerMove(new Vector2(x + w / 2f, y + h / 2f));
        f.Host.RunSeconds(0.3f);
        Assert.Equal(PointerShape.Hand, app.PointerShape);
        Assert.Equal(1.06f, face.LocalScale.X, 3);
        // Leaving the button must undo both effects: the face returns from 1.06 to exactly its own
        // size and the pointer to the arrow.
        f.Host.PointerMove(new Vector2(5f, 5f));
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1f, face.LocalScale.X, 3);
        Assert.Equal(PointerShape.Arrow, app.PointerShape);
    }
}
