/*
 * Plays the game with a simulated gamepad and checks that it follows the same rules as keys and
 * pointer. A button is set on the host, and the next step lets the game read it; the results are
 * then read from the keyboard play (anchor cell, piece held), the plane, the focus ring and the
 * static MainState. Most tests go through WithPad, Press and PadTo, while DropSomewhere plays
 * whole turns for the long game. Waits between presses count: a piece has to grow before it can be
 * dropped, and panels need time to open and close.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>Playing with a gamepad: the keys' piece and rules, the pad's buttons, a pad that comes and goes.</summary>
public class GamepadPlayTests
{
    private static KeyboardPlay Keys(GameFixture f) => f.Game.Keyboard;

    /// <summary>
    /// Gives the plug-in a frame of its own, so it is dealt with before the first press. The same
    /// fixture is returned, so the caller's using declaration still disposes of it.
    /// </summary>
    private static GameFixture WithPad(GameFixture f)
    {
        f.Host.PlugPad();
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// The button goes down before the step, as input is read while a frame runs. More frames are
    /// asked for where the effect takes longer than one, such as a focused button on a panel.
    /// </summary>
    private static void Press(GameFixture f, PadButton button, int frames = 1)
    {
        f.Host.PressPad(button);
        f.Host.Step(frames);
    }

    /// <summary>Brings the held piece's first block onto (row, col) with single d-pad presses.</summary>
    private static void PadTo(GameFixture f, int row, int col)
    {
        // Goes along the columns first, then the rows. The longest way on the board is 8 + 8 = 16
        // presses, so 20 is enough, and a piece that gets stuck ends in the failed check below
        // instead of an endless loop.
        for (int guard = 0; guard < 20 && (Keys(f).AnchorRow != row || Keys(f).AnchorCol != col); guard++)
        {
            var k = Keys(f);
            Press(f, k.AnchorCol < col ? PadButton.DpadRight : k.AnchorCol > col ? PadButton.DpadLeft : k.AnchorRow < row ? PadButton.DpadUp : PadButton.DpadDown);
        }
        Assert.Equal((row, col), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        // Waits out the growth, so that a drop right after this call is not refused.
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
    }

    [Fact]
    public void A_turn_played_with_the_pad_clears_and_scores_exactly_as_the_same_drop_by_drag()
    {
        using var dragged = KeyboardPlayTests.TurnFixture();
        // The dragged turn runs to its end before the second game is built, so the two never
        // overlap on the static MainState.
        dragged.DragAndDrop(1, 0, 7);
        dragged.Settle(2f);

        using var padded = WithPad(KeyboardPlayTests.TurnFixture());
        // The right shoulder takes the first piece there is: the bar in the middle slot.
        Press(padded, PadButton.RightShoulder);
        Assert.Equal(1, padded.Plane.selected);
        PadTo(padded, 0, 7);
        Assert.True(padded.Plane.groundAcepted);
        Press(padded, PadButton.A);
        padded.Settle(2f);

        Assert.Equal(dragged.Picture(), padded.Picture());
        Assert.Equal(dragged.Game.Header.scoreInt, padded.Game.Header.scoreInt);
        // Two games in which nothing happened would be equal as well; a score above zero rules
        // that out.
        Assert.True(padded.Game.Header.scoreInt > 0);
        Assert.Equal(dragged.PlayCount(TypeAudio.SounCollect1), padded.PlayCount(TypeAudio.SounCollect1));
        // The saved game must match too, so a game continued later does not depend on how the turn
        // was played.
        Assert.Equal(dragged.Host.Store.GetString("continuedata", ""), padded.Host.Store.GetString("continuedata", ""));
    }

    [Fact]
    public void The_shoulders_go_round_the_pieces_and_with_nothing_held_the_dpad_and_A_pick_too()
    {
        using var f = WithPad(new GameFixture());
        f.Deal((Types.O0, 0), null, (Types.O0, 0));
        var picked = new List<int>();
        foreach (var b in new[] { PadButton.RightShoulder, PadButton.RightShoulder, PadButton.RightShoulder, PadButton.LeftShoulder })
        {
            Press(f, b);
            picked.Add(f.Plane.selected);
        }
        // Slot 1 is empty and is skipped. From nothing held, right picks 0, then 2, then goes
        // round to 0, and left goes round the other way to 2.
        Assert.Equal(new[] { 0, 2, 0, 2 }, picked);

        // Taken back, the d-pad's left and right pick (and then move what they picked, not pick again).
        Press(f, PadButton.B);
        f.Settle();
        Assert.False(Keys(f).IsHolding);
        // With nothing held, left starts from the far end and takes slot 2. That press only picks:
        // the anchor is still at the starting cell (4, 4), and the next press moves it to column
        // 3.
        Press(f, PadButton.DpadLeft);
        Assert.Equal(2, f.Plane.selected);
        Assert.Equal((4, 4), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        Press(f, PadButton.DpadLeft);
        Assert.Equal(2, f.Plane.selected);
        Assert.Equal((4, 3), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        Press(f, PadButton.B);
        f.Settle();
        Press(f, PadButton.A);
        Assert.Equal(0, f.Plane.selected);
        Assert.True(Keys(f).IsHolding);
        // The A that picked did not drop it too.
        f.Settle();
        Assert.True(Keys(f).IsHolding);
        // An empty board shows that the A press was used up by the pick.
        Assert.Equal(0, f.Grid.grid.Cast<CubeUnit?>().Count(u => u != null));
    }

    /// <summary>The times (since the push) at which the held piece stepped right, while the push lasts 0.6 s.</summary>
    private static List<(float At, int Col)> StepsWhileHeld(GameFixture f, Action push, Action letGo)
    {
        // The clock is read before the push, so the times include the frame in which the first
        // step is made.
        float start = f.Host.Engine.Clock.Time;
        push();
        f.Host.Step();
        // The first entry is the column after the very first frame, which is how the caller sees
        // that the push works at once.
        var moves = new List<(float At, int Col)> { (0f, Keys(f).AnchorCol) };
        int last = Keys(f).AnchorCol;
        while (f.Host.Engine.Clock.Time - start < 0.6f)
        {
            f.Host.Step();
            if (Keys(f).AnchorCol != last)
            {
                last = Keys(f).AnchorCol;
                moves.Add((f.Host.Engine.Clock.Time - start, last));
            }
        }
        // After the release 30 more frames must bring no move; a repeat left running would show up
        // here.
        letGo();
        f.Host.Step(30);
        Assert.Equal(last, Keys(f).AnchorCol);
        return moves;
    }

    /// <summary>
    /// The names are compared as text in the test below, where anything but "d-pad" is played with
    /// the stick.
    /// </summary>
    public static TheoryData<string> Movers => new() { "d-pad", "stick" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_held_dpad_or_stick_moves_one_cell_at_once_then_repeats_as_a_held_arrow_does(string mover)
    {
        using var f = WithPad(new GameFixture());
        f.Deal(null, (Types.O0, 0), null);
        Press(f, PadButton.RightShoulder);
        // Four presses bring the piece from column 4 to the left edge, which leaves eight cells to
        // the right for the repeats.
        for (int i = 0; i < 4; i++)
            Press(f, PadButton.DpadLeft);
        Assert.Equal(0, Keys(f).AnchorCol);

        var moves = mover == "d-pad"
            ? StepsWhileHeld(f, () => f.Host.HoldPad(PadButton.DpadRight), () => f.Host.ReleasePad(PadButton.DpadRight))
            : StepsWhileHeld(f, () => f.Host.MoveStick(new Vector2(0.9f, 0.1f)), () => f.Host.MoveStick(Vector2.Zero));
        Assert.Equal(1, moves[0].Col);
        // In 0.6 s moves are due at about 0, 0.35, 0.42, 0.49 and 0.56 s, so four is a cautious
        // minimum.
        Assert.True(moves.Count >= 4, string.Join(", ", moves));
        // The first repeat may come up to a frame and a half late, from 0.35 to 0.375 s. The later
        // gaps may differ from 0.07 s by the same 0.025 s either way.
        Assert.InRange(moves[1].At, 0.35f, 0.35f + 1.5f / 60f);
        for (int i = 2; i < moves.Count; i++)
            Assert.InRange(moves[i].At - moves[i - 1].At, 0.07f - 1.5f / 60f, 0.07f + 1.5f / 60f);
    }

    [Fact]
    public void The_stick_pushes_past_half_way_and_lets_go_only_under_a_third_so_a_stick_near_the_line_does_not_chatter()
    {
        using var f = WithPad(new GameFixture());
        f.Deal(null, (Types.O0, 0), null);
        Press(f, PadButton.RightShoulder);
        f.Host.RunSeconds(0.3f);
        int col = Keys(f).AnchorCol;
        // Under half way: nothing.
        f.Host.MoveStick(new Vector2(0.45f, 0f));
        f.Host.Step(3);
        Assert.Equal(col, Keys(f).AnchorCol);
        // Past it, one cell; wobbling between 0.4 and 0.6 is still the one push.
        f.Host.MoveStick(new Vector2(0.6f, 0f));
        f.Host.Step();
        Assert.Equal(col + 1, Keys(f).AnchorCol);
        // 0.4 is under the push line but over the release line, so the push goes on. Eight frames
        // are about 0.13 s, too short for the held stick to repeat, so any further move would be
        // chatter.
        for (int i = 0; i < 8; i++)
        {
            f.Host.MoveStick(new Vector2(i % 2 == 0 ? 0.4f : 0.6f, 0f));
            f.Host.Step();
        }
        Assert.Equal(col + 1, Keys(f).AnchorCol);
        // Let go under a third, pushed again: the next cell. Up goes up the board.
        f.Host.MoveStick(new Vector2(0.2f, 0f));
        f.Host.Step();
        f.Host.MoveStick(new Vector2(0.7f, 0f));
        f.Host.Step();
        Assert.Equal(col + 2, Keys(f).AnchorCol);
        // The sideways push is ended first, so that the upward one is read by itself.
        f.Host.MoveStick(Vector2.Zero);
        f.Host.Step();
        int row = Keys(f).AnchorRow;
        f.Host.MoveStick(new Vector2(0f, 0.8f));
        f.Host.Step();
        Assert.Equal(row + 1, Keys(f).AnchorRow);
    }

    [Fact]
    public void B_takes_a_held_piece_back_then_pauses_and_on_the_pause_panel_goes_back_to_the_game()
    {
        using var f = WithPad(new GameFixture());
        f.Deal(null, (Types.I0, 0), null);
        // The home places are copied before the pick-up, to compare the returned blocks with them.
        var home = f.Slot(1).listBlockPos.ToArray();
        Press(f, PadButton.RightShoulder);
        PadTo(f, 2, 2);
        Press(f, PadButton.B);
        f.Settle();
        Assert.False(Keys(f).IsHolding);
        Assert.Equal(home, f.Slot(1).listBlock.Select(b => b.Position));
        // The B that took the piece back must not pause the game as well.
        Assert.Equal(MainState.State.Ingame, MainState.state);

        // Now nothing is held, so B pauses. The half second after it gives the panel time to open
        // before B is pressed again.
        Press(f, PadButton.B);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Press(f, PadButton.B);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void Start_pauses_and_resumes_and_on_the_panel_the_dpad_moves_the_focus_ring_and_A_presses()
    {
        // With a page for rate and more games to lead to, so the panel has all its buttons.
        using var f = WithPad(new GameFixture(store: s => s.SetString(StoreLinks.ProjectPageKey, "https://ninefold.test/")));
        Press(f, PadButton.Start);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Press(f, PadButton.Start);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Ingame, MainState.state);

        Press(f, PadButton.Start);
        f.Host.RunSeconds(0.5f);
        // The focus sits on a child of the button object, so the button is known by the parent's
        // name.
        Assert.Equal("ResumeButton", f.Game.Focus.Focused?.Parent?.Name);
        // As with the keys, the first press shows the ring; then the d-pad and the stick move it.
        Press(f, PadButton.DpadUp);
        Assert.True(f.Game.Focus.RingShown);
        Assert.Equal("ResumeButton", f.Game.Focus.Focused?.Parent?.Name);
        Press(f, PadButton.DpadUp);
        Assert.Equal("TextSizeButton", f.Game.Focus.Focused?.Parent?.Name);
        Press(f, PadButton.DpadUp);
        Assert.Equal("MotionButton", f.Game.Focus.Focused?.Parent?.Name);
        f.Host.MoveStick(new Vector2(-1f, 0f));
        f.Host.Step();
        // The stick goes back to the middle, or the push to the left would still be on during the
        // next presses.
        f.Host.MoveStick(Vector2.Zero);
        f.Host.Step();
        Assert.Equal("MusicButton", f.Game.Focus.Focused?.Parent?.Name);
        Press(f, PadButton.DpadRight);
        Assert.Equal(0, Settings.GetReducedMotion);
        // The switch changes a few frames after the press, hence the eight frames. The value is
        // checked before and after, so A is what turned it from 0 to 1.
        Press(f, PadButton.A, frames: 8);
        Assert.Equal(1, Settings.GetReducedMotion);
        Press(f, PadButton.DpadDown);
        Assert.Equal("TextSizeButton", f.Game.Focus.Focused?.Parent?.Name);
        Press(f, PadButton.DpadDown);
        Assert.Equal("ResumeButton", f.Game.Focus.Focused?.Parent?.Name);
        Press(f, PadButton.A);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_plays_at_once_and_one_unplugged_lets_go_of_its_buttons_and_pauses_the_game_it_played()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        // No pad yet: its buttons are nobody's.
        f.Host.PressPad(PadButton.RightShoulder);
        f.Host.Step();
        Assert.False(Keys(f).IsHolding);

        f.Host.PlugPad("Living-room pad");
        // The plug-in and the press share one frame, so a new pad's first button must not be lost.
        f.Host.PressPad(PadButton.RightShoulder);
        f.Host.Step();
        Assert.True(Keys(f).IsHolding);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Gamepad plugged in: Living-room pad.");

        // Pulled out with the d-pad held: the piece stops where it was, and the game waits paused.
        f.Host.HoldPad(PadButton.DpadLeft);
        f.Host.Step(3);
        f.Host.UnplugPad();
        f.Host.Step();
        int col = Keys(f).AnchorCol;
        // A second is well past the 0.35 s after which a held button repeats, so a button left
        // down would have had time to act.
        f.Host.RunSeconds(1f);
        Assert.Equal(col, Keys(f).AnchorCol);
        Assert.False(f.Host.Engine.Input.PadHeld(PadButton.DpadLeft));
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Gamepad unplugged.");

        // Back in, Start resumes.
        f.Host.PlugPad();
        f.Host.Step();
        Press(f, PadButton.Start);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void A_pad_unplugged_while_the_keys_play_leaves_the_game_running()
    {
        using var f = WithPad(new GameFixture());
        // The key makes the keyboard the last thing used, so losing the pad does not stop the
        // player and the game must not pause.
        f.Host.PressKey(Key.Digit1);
        f.Host.Step();
        f.Host.UnplugPad();
        f.Host.Step(5);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void The_key_card_shows_the_pads_buttons_after_a_pad_press_and_the_keys_after_a_key()
    {
        using var f = WithPad(new GameFixture());
        f.Host.PressKey(Key.F1);
        f.Host.Step(2);
        Assert.True(f.Game.KeyCard.IsShowing);
        Assert.False(f.Game.KeyCard.ShowsPad);
        // Any pad press may turn the card over, here one that has nothing to do with opening it.
        Press(f, PadButton.DpadDown, frames: 2);
        Assert.True(f.Game.KeyCard.ShowsPad);
        var texts = new List<UiText>();
        f.Game.KeyCard.padRows!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == "START");
        Assert.False(f.Game.KeyCard.keyRows!.ActiveSelf);
        // A key turns the card back to the keys while it stays open.
        f.Host.PressKey(Key.Tab);
        f.Host.Step(2);
        Assert.False(f.Game.KeyCard.ShowsPad);
        // Select opens and closes it too.
        Press(f, PadButton.Select, frames: 2);
        Assert.False(f.Game.KeyCard.IsShowing);
        Press(f, PadButton.Select, frames: 2);
        Assert.True(f.Game.KeyCard.IsShowing);
        Assert.True(f.Game.KeyCard.ShowsPad);
    }

    [Fact]
    public void A_whole_game_played_by_pad_goes_to_its_end_and_A_tries_again()
    {
        // The fixed seed makes the same pieces come in each run, so the game's length does not
        // change by chance.
        using var f = WithPad(new GameFixture(GAMEMODE.CLASSIC, seed: 3));
        int drops = 0;
        // 400 turns is only a stop against a game that never ends; the loop is meant to leave
        // through the state or through a piece that fits nowhere.
        for (int turn = 0; turn < 400 && MainState.state == MainState.State.Ingame; turn++)
        {
            if (!DropSomewhere(f))
                break;
            drops++;
            // The drop and any new deal must come to rest before the next piece is picked.
            f.Settle(0.5f);
        }
        f.RunUntil(() => MainState.state == MainState.State.GameOver, 20f);
        Assert.True(drops >= 5, $"only {drops} drops");
        Assert.Equal(1, f.GameOverCalls);
        // The pointer never moved: every piece went by pad.
        Assert.Equal(Vector2.Zero, f.Host.Engine.Input.PointerScreen);

        // The end panel gets three seconds to appear before A is pressed on it; the score of zero
        // afterwards shows that a new game began.
        f.Host.RunSeconds(3f);
        Press(f, PadButton.A, frames: 8);
        f.RunUntil(() => MainState.state == MainState.State.Ingame, 10f);
        Assert.Equal(0, f.Game.Header.scoreInt);
    }

    // Each piece in turn, by the shoulder (the one held goes home as the next is picked): it snakes
    // over the board a cell at a time and drops on the first cell that takes it. False when no piece
    // fits anywhere.
    private static bool DropSomewhere(GameFixture f)
    {
        // Three rounds are enough for a full tray, since each shoulder press goes on to the next
        // piece. With fewer pieces the same one may simply be tried again.
        for (int piece = 0; piece < 3; piece++)
        {
            Press(f, PadButton.RightShoulder);
            if (!Keys(f).IsHolding)
                return false;
            // A piece still growing would be refused, and the A press below would then count as a
            // drop that never happened.
            f.Host.RunSeconds(f.Plane.duration + 0.05f);
            // Ten presses down and ten left reach the bottom left corner from any cell, since nine
            // rows and columns need eight at most; the rest push against the edge.
            for (int i = 0; i < 10; i++)
                Press(f, PadButton.DpadDown);
            for (int i = 0; i < 10; i++)
                Press(f, PadButton.DpadLeft);
            for (int row = 0; row < 9; row++)
            {
                // Even rows are walked to the right and odd ones to the left, so going up a row
                // carries on from the column just reached.
                var way = row % 2 == 0 ? PadButton.DpadRight : PadButton.DpadLeft;
                for (int step = 0; step < 9; step++)
                {
                    // The cell is checked before each move, so the starting cell counts too, and
                    // nine checks cover a whole row.
                    if (f.Plane.groundAcepted)
                    {
                        Press(f, PadButton.A);
                        return true;
                    }
                    Press(f, way);
                }
                Press(f, PadButton.DpadUp);
            }
        }
        // Nothing fitted, so the piece still in hand goes back to the tray before the caller
        // stops.
        Press(f, PadButton.B);
        return false;
    }
}
