using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>Playing with the keys: the same piece, the same rules, the same results as a drag.</summary>
public class KeyboardPlayTests
{
    private static KeyboardPlay Keys(GameFixture f) => f.Game.Keyboard;

    /// <summary>
    /// One press with the default single frame moves a held piece by one cell, which the counts of
    /// presses in the tests rely on.
    /// </summary>
    private static void Press(GameFixture f, Key key, int frames = 1)
    {
        f.Host.PressKey(key);
        f.Host.Step(frames);
    }

    /// <summary>Picks slot i with its digit and brings the first block onto (row, col) with single arrow presses.</summary>
    private static void KeyTo(GameFixture f, int slot, int row, int col)
    {
        // Relies on the digit keys being consecutive enum values: slot 1 gives Digit2.
        Press(f, Key.Digit1 + slot);
        // The longest trip across a nine by nine board is 8 + 8 = 16 presses, so 20 are enough.
        // The limit ends the loop when a piece is stopped at an edge short of its target, and the
        // assertion below then reports where it stood.
        for (int guard = 0; guard < 20 && (Keys(f).AnchorRow != row || Keys(f).AnchorCol != col); guard++)
        {
            var k = Keys(f);
            // Columns are settled before rows, and Up raises the row because row 0 is at the
            // bottom. From (4, 4) to (0, 7) that makes three presses of Right, then four of Down.
            Press(f, k.AnchorCol < col ? Key.Right : k.AnchorCol > col ? Key.Left : k.AnchorRow < row ? Key.Up : Key.Down);
        }
        Assert.Equal((row, col), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        // Past the growth, as a drag would be.
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
    }

    /// <summary>
    /// Flattens the tray into one comparable list. Each slot starts with a pair holding its index
    /// and piece type, not a cell, followed by the offsets of its blocks; two trays match only if
    /// types, shapes and order agree.
    /// </summary>
    private static (int R, int C)[] SlotShapes(GameFixture f) =>
        Enumerable.Range(0, 3).SelectMany(i => GameFixture.Offsets(f.Slot(i).listBlock).Prepend((i, (int)f.Slot(i).myType))).ToArray();

    /// <summary>The bottom row waiting for a flat bar of two at its right end, the bar in the middle slot.</summary>
    internal static GameFixture TurnFixture()
    {
        var f = new GameFixture(GAMEMODE.SUDOKU, seed: 7);
        // The bottom row waits for two blocks at its right end; a flat bar of two fills it.
        f.Lay("#######..");
        f.Deal(null, (Types.I0, 0), null);
        return f;
    }

    [Fact]
    public void A_turn_played_with_the_keys_clears_scores_refills_and_sounds_exactly_as_the_same_drop_by_drag()
    {
        // The dragged turn is played out and settled before the second game is built, since state
        // such as MainState.state is static and shared by both.
        using var dragged = TurnFixture();
        dragged.DragAndDrop(1, 0, 7);
        dragged.Settle(2f);

        using var keyed = TurnFixture();
        KeyTo(keyed, 1, 0, 7);
        // The landing shadow and the preview show before the drop, as under the pointer.
        Assert.True(keyed.Plane.groundAcepted);
        // One shadow cell for each of the bar's two blocks.
        Assert.Equal(2, keyed.Game.GroundView.check.Count(c => c));
        Assert.NotEmpty(keyed.Grid.listFill);
        Press(keyed, Key.Enter);
        keyed.Settle(2f);

        // The row was cleared: the board is empty again, two points a block plus the line.
        Assert.Equal(dragged.Picture(), keyed.Picture());
        // Equal pictures alone would also pass if neither game had cleared the row.
        Assert.DoesNotContain('#', keyed.Picture());
        // Keeps the comparison on the next line from being satisfied by two scores of zero.
        Assert.True(keyed.Game.Header.scoreInt > 0);
        Assert.Equal(dragged.Game.Header.scoreInt, keyed.Game.Header.scoreInt);
        Assert.Equal(1, keyed.PlayCount(TypeAudio.SounCollect1));
        Assert.Equal(dragged.PlayCount(TypeAudio.SounCollect1), keyed.PlayCount(TypeAudio.SounCollect1));
        // The emptied tray was dealt afresh, the same three pieces either way.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(NextViewer.State.Show, keyed.Slot(i).state));
        Assert.Equal(SlotShapes(dragged), SlotShapes(keyed));
        // What is stored under this key must match character for character, so a turn by keys
        // leaves the same stored text as a drag.
        Assert.Equal(dragged.Host.Store.GetString("continuedata", ""), keyed.Host.Store.GetString("continuedata", ""));
        Assert.Equal(PlaneView.State.Free, keyed.Plane.state);
    }

    [Fact]
    public void The_first_piece_is_held_over_the_middle_of_the_board_and_the_next_one_where_the_keys_left_off()
    {
        using var f = new GameFixture();
        f.Deal((Types.O0, 0), (Types.O0, 0), null);
        Press(f, Key.Digit1);
        // Rows and columns run from 0 to 8, so the middle is (4, 4). Left and Up then lead to row
        // 5, column 3.
        Assert.Equal((4, 4), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        Press(f, Key.Left);
        Press(f, Key.Up);
        f.Host.RunSeconds(0.2f);
        Press(f, Key.Space);
        f.Settle();
        Assert.True(f.Filled(5, 3));

        Press(f, Key.Digit2);
        // The keys' position outlives the drop: the second piece starts at (5, 3) although that
        // cell has just been filled, and not at (4, 4) again.
        Assert.Equal((5, 3), (Keys(f).AnchorRow, Keys(f).AnchorCol));
    }

    [Fact]
    public void A_piece_never_leaves_the_board_however_long_an_arrow_is_pressed()
    {
        // A flat bar of two: its first block is the left one.
        using var f = new GameFixture();
        f.Deal(null, (Types.I0, 0), null);
        Press(f, Key.Digit2);
        for (int i = 0; i < 12; i++)
            Press(f, Key.Right);
        // The bar's second block is one column to the right, so the first stops at 7 with the
        // other on 8. Twelve presses are far more than the three needed from the middle.
        Assert.Equal(7, Keys(f).AnchorCol);
        for (int i = 0; i < 12; i++)
            Press(f, Key.Down);
        Assert.Equal(0, Keys(f).AnchorRow);
        Assert.True(f.Plane.groundAcepted);
    }

    /// <summary>A single block picked and moved to column 0, then the right arrow held: it moves to column 1 at once. Start is the clock before the press.</summary>
    private static (GameFixture F, float Start) HoldingRightFromColumn0()
    {
        var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        Press(f, Key.Digit2);
        for (int i = 0; i < 4; i++)
            Press(f, Key.Left);
        Assert.Equal(0, Keys(f).AnchorCol);

        float start = f.Host.Engine.Clock.Time;
        f.Host.HoldKey(Key.Right);
        f.Host.Step();
        Assert.Equal(1, Keys(f).AnchorCol);
        return (f, start);
    }

    [Fact]
    public void A_held_arrow_moves_one_cell_at_once_then_waits_a_third_of_a_second_and_repeats_every_seventy_milliseconds()
    {
        var (f, start) = HoldingRightFromColumn0();
        using var _ = f;
        var moves = new List<(float At, int Col)>();
        int last = 1;
        while (f.Host.Engine.Clock.Time - start < 0.6f)
        {
            f.Host.Step();
            if (Keys(f).AnchorCol != last)
            {
                last = Keys(f).AnchorCol;
                moves.Add((f.Host.Engine.Clock.Time - start, last));
            }
        }
        f.Host.ReleaseKey(Key.Right);
        f.Host.Step(30);

        // The first repeat comes 0.35 s after the press, then one cell each 0.07 s, one frame either way.
        Assert.True(moves.Count >= 3, string.Join(", ", moves));
        Assert.InRange(moves[0].At, 0.35f, 0.35f + 1.5f / 60f);
        for (int i = 1; i < moves.Count; i++)
            Assert.InRange(moves[i].At - moves[i - 1].At, 0.07f - 1.5f / 60f, 0.07f + 1.5f / 60f);
        Assert.Equal(Enumerable.Range(2, moves.Count), moves.Select(m => m.Col));
        // Let go, it stops where it was.
        Assert.Equal(last, Keys(f).AnchorCol);
    }

    [Fact]
    public void One_long_frame_moves_a_held_arrow_four_cells_at_most_and_the_repeat_does_not_catch_up_afterwards()
    {
        var (f, _) = HoldingRightFromColumn0();
        using var fixture = f;

        // A stall of a whole second: eleven repeats are due, four are made.
        float frame = f.Host.FrameSeconds;
        f.Host.FrameSeconds = 1f;
        f.Host.Step();
        f.Host.FrameSeconds = frame;
        Assert.Equal(5, Keys(f).AnchorCol);
        // The next repeat is one interval after the stall, not at once.
        f.Host.Step();
        Assert.Equal(5, Keys(f).AnchorCol);
        f.Host.RunSeconds(0.07f + 1.5f / 60f);
        Assert.Equal(6, Keys(f).AnchorCol);
        f.Host.ReleaseKey(Key.Right);
    }

    [Fact]
    public void The_key_of_an_empty_slot_is_refused_with_the_refusal_sound()
    {
        using var f = new GameFixture();
        f.Deal((Types.O0, 0), null, null);
        Press(f, Key.Digit2);
        Assert.False(Keys(f).IsHolding);
        Assert.Equal(1, Keys(f).Refusals);
        Assert.Equal(1, f.PlayCount(TypeAudio.SoundBop));
        // A piece held, the empty slot's key still refuses and leaves the piece where it is.
        Press(f, Key.Digit1);
        Press(f, Key.Digit3);
        Assert.True(Keys(f).IsHolding);
        Assert.Equal(0, f.Plane.selected);
        Assert.Equal(2, f.PlayCount(TypeAudio.SoundBop));
    }

    [Fact]
    public void A_drop_by_key_where_the_piece_does_not_fit_is_refused_with_the_refusal_sound_and_the_piece_stays_held()
    {
        using var f = new GameFixture();
        // The last string is row 0, so with five of them the taken cell is at row 4, column 4,
        // right where the piece is brought.
        f.Lay("....#....", ".........", ".........", ".........", ".........");
        f.Deal(null, (Types.O0, 0), null);
        KeyTo(f, 1, 4, 4);
        Assert.False(f.Plane.groundAcepted);
        Assert.Equal(0, f.Game.GroundView.check.Count(c => c));
        Press(f, Key.Enter);

        Assert.Equal(1, f.PlayCount(TypeAudio.SoundBop));
        // SoundBop marks the refusal and SoundStop a landing, so exactly one of them may have
        // played here.
        Assert.Equal(0, f.PlayCount(TypeAudio.SoundStop));
        Assert.True(Keys(f).IsHolding);
        // One cell over, the same key drops it.
        Press(f, Key.Right);
        Press(f, Key.Enter);
        f.Settle();
        Assert.True(f.Filled(4, 5));
        Assert.Equal(1, f.PlayCount(TypeAudio.SoundStop));
    }

    // The held piece's blocks as (column, row), rounded off only by float noise.
    private static Vector2[] HeldCells(GameFixture f) =>
        f.Plane.listBlock.Select(b => new Vector2(MathF.Round(b.Position.X, 3), MathF.Round(b.Position.Y, 3))).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();

    private static Vector2[] Outlined(GameFixture f) => f.Game.GroundView.MisfitCells.OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();

    [Fact]
    public void A_piece_held_by_the_keys_stands_on_its_very_cells_outlined_in_red_where_it_does_not_fit_and_only_there()
    {
        using var f = new GameFixture();
        f.Lay("....#....", ".........", ".........", ".........", ".........");
        f.Deal(null, (Types.O1, 0), null);
        KeyTo(f, 1, 4, 4);
        // On whole cells, no lift: the first block on the anchor cell itself.
        Assert.True(Vector2.Distance(new Vector2(4f, 4f), f.Plane.listBlock[0].Position) < 1e-4f);
        Assert.False(f.Plane.groundAcepted);
        Assert.Equal(4, f.Game.GroundView.MisfitCount);
        Assert.Equal(HeldCells(f), Outlined(f));
        // The refused drop leaves the outline; two rows up, clear of the block, it goes.
        Press(f, Key.Enter);
        Assert.Equal(4, f.Game.GroundView.MisfitCount);
        Press(f, Key.Up);
        Press(f, Key.Up);
        Assert.True(f.Plane.groundAcepted);
        Assert.Equal(0, f.Game.GroundView.MisfitCount);
        Press(f, Key.Down);
        Press(f, Key.Down);
        Assert.Equal(4, f.Game.GroundView.MisfitCount);

        // The mouse taking the piece over sees no outline, as no drag with the mouse does.
        f.HoldFirstBlockAt(4f, 4f);
        Assert.False(f.Plane.isKeyboard);
        Assert.False(f.Plane.groundAcepted);
        Assert.Equal(0, f.Game.GroundView.MisfitCount);
        // The keys take it back where it stands; put back home, nothing stays on the board.
        Press(f, Key.Digit2);
        Assert.True(f.Plane.isKeyboard);
        Assert.Equal(4, f.Game.GroundView.MisfitCount);
        Press(f, Key.Backspace);
        Assert.False(f.Plane.IsHolding);
        Assert.Equal(0, f.Game.GroundView.MisfitCount);
    }

    [Fact]
    public void A_drop_by_key_judges_the_board_as_it_is_at_that_moment_not_as_at_the_last_frame()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        KeyTo(f, 1, 4, 4);
        Assert.True(f.Plane.WouldAccept);
        // Taken since the last frame's landing test: the drop must see it.
        f.Put(4, 4);
        Keys(f).Drop();
        Assert.True(Keys(f).IsHolding);
        Assert.Equal(1, Keys(f).Refusals);
        Assert.Equal(1, f.PlayCount(TypeAudio.SoundBop));
    }

    [Fact]
    public void A_piece_that_fits_nowhere_can_be_picked_but_never_dropped()
    {
        using var f = new GameFixture();
        // Every cell filled but one: a bar of two fits nowhere and is dimmed.
        f.Lay(Enumerable.Repeat("#########", 8).Prepend("########.").ToArray());
        // The single block still fits the free cell in the top right corner, so the tray keeps
        // something to play while the bar is dimmed.
        f.Deal((Types.O0, 0), (Types.I0, 0), null);
        Assert.Equal(NextViewer.State.Hide, f.Slot(1).state);

        Press(f, Key.Digit2);
        Assert.True(Keys(f).IsHolding);
        f.Host.RunSeconds(0.2f);
        // Starts at row 4, so the tries fall on rows 4 to 8 and then stay on 8, where Up has no
        // further effect. Each of the nine must be refused with its own sound.
        for (int row = 0; row < 9; row++)
        {
            Press(f, Key.Enter);
            Press(f, Key.Up);
        }
        Assert.Equal(9, f.PlayCount(TypeAudio.SoundBop));
        Assert.True(Keys(f).IsHolding);
        Press(f, Key.Backspace);
        f.Settle();
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        // Back in its slot the piece must be dimmed as before; taking it back must not make it
        // look playable.
        Assert.Equal(NextViewer.State.Hide, f.Slot(1).state);
        Assert.Equal(2, f.Slot(1).listBlock.Count);
    }

    [Fact]
    public void Enter_right_after_the_pick_waits_for_the_piece_to_grow_and_then_drops_it()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        Press(f, Key.Digit2);
        // Makes sure Enter really arrives during the growth; otherwise the test would only show an
        // ordinary drop.
        Assert.True(f.Plane.isScaling);
        Press(f, Key.Enter);
        f.Settle();
        Assert.True(f.Filled(4, 4));
    }

    [Fact]
    public void Tab_goes_round_the_pieces_there_are_and_Shift_Tab_goes_back()
    {
        using var f = new GameFixture();
        f.Deal((Types.O0, 0), null, (Types.O0, 0));
        var picked = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Press(f, Key.Tab);
            picked.Add(f.Plane.selected);
        }
        // Shift has to stay down while Tab is handled, hence a hold and a later release in place
        // of a press.
        f.Host.HoldKey(Key.Shift);
        Press(f, Key.Tab);
        picked.Add(f.Plane.selected);
        f.Host.ReleaseKey(Key.Shift);
        // Slot 1 is empty and is passed over: Tab goes to 0, 2 and round to 0, and Shift+Tab goes
        // from 0 back to 2.
        Assert.Equal(new[] { 0, 2, 0, 2 }, picked);
        f.Settle();
        // Each piece let go on the way is back in its slot.
        Assert.Equal(f.Slot(0).listBlockPos, f.Slot(0).listBlock.Select(b => b.Position));
        Assert.Equal(2, f.Plane.selected);
    }

    public static TheoryData<string> Cancels => new() { "Backspace", "Escape", "right click" };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_piece_held_by_the_keys_is_taken_back_home_by(string how)
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.I0, 0), null);
        // Copied before the piece moves, so the final comparison is with the positions it started
        // from.
        var home = f.Slot(1).listBlockPos.ToArray();
        KeyTo(f, 1, 2, 2);
        Cancel(f, how);
        f.Settle();

        AssertTakenBack(f, home);
        // Matters for Escape, which pauses the game when no piece is held but must only take this
        // one back.
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_piece_dragged_with_the_mouse_is_taken_back_home_and_the_release_then_drops_nothing_by(string how)
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.I0, 0), null);
        var home = f.Slot(1).listBlockPos.ToArray();
        DragOverFreeCells(f);
        Cancel(f, how);
        // The button is still down; let go over the same free cells.
        f.HoldFirstBlockAt(3f, 3f);
        f.Host.PointerUp();
        f.Host.Step();
        f.Settle();

        AssertTakenBack(f, home);
    }

    /// <summary>Slot 1's piece picked up with the mouse, grown, and held with its first block over the free cell (3, 3).</summary>
    private static void DragOverFreeCells(GameFixture f)
    {
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(3f, 3f);
        // A release here would land the piece. Without this precondition, the later checks that
        // nothing was dropped would prove nothing.
        Assert.True(f.Plane.groundAcepted);
    }

    private static void Cancel(GameFixture f, string how)
    {
        switch (how)
        {
            case "Backspace": f.Host.PressKey(Key.Backspace); break;
            // Escape goes in as the host's back press, not as a key like Backspace.
            case "Escape": f.Host.PressBack(); break;
            default: f.Host.RightClick(); break;
        }
        f.Host.Step();
        // One frame is enough for the plane to let go of its blocks, though they may still be on
        // their way to the slot; callers settle before they check positions.
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Empty(f.Plane.listBlock);
        // The shadow and the preview go with it at once.
        Assert.Equal(0, f.Game.GroundView.check.Count(c => c));
        Assert.Empty(f.Grid.listFill);
    }

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_piece_taken_back_over_a_row_it_would_complete_leaves_the_row_in_its_own_colours_by(string how)
    {
        using var f = new GameFixture();
        f.Lay("#######..");
        f.Deal(null, (Types.I0, 0), null);
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(7f, 0f);
        Assert.Equal(7, f.Grid.listFill.Count);
        Cancel(f, how);
        for (int c = 0; c < 7; c++)
        {
            var b = f.Grid.grid[0, c]!;
            Assert.Equal(CubeUnit.IdPlain, b.ID);
            Assert.Same(f.Game.Creater.colorCtr.GetSpriteData(b.cubeColor), b.render.Sprite);
        }
    }

    // One 2 by 2 place, in the bottom left corner; elsewhere only single cells.
    private static readonly string[] OneSquarePlace =
    {
        "####.###.", "###.###.#", "##.###.##", "#####.##.", "####.##.#", "###.##.##", "##.##.###", "..#######", "..#######",
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void The_hint_of_the_last_piece_comes_back_when_the_piece_is_taken_back_by(string how)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(OneSquarePlace);
        f.Deal((Types.O1, 0), null, null);
        f.Game.Tray.CheckHelp();
        Assert.Equal(4, f.Game.Help.listBlockActive.Count(o => o.ActiveInHierarchy));
        f.Press(0);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(4f, 4f);
        Assert.Empty(f.Game.Help.listBlockActive);
        Cancel(f, how);
        Assert.Equal(4, f.Game.Help.listBlockActive.Count(o => o.ActiveInHierarchy));
    }

    /// <summary>
    /// Expects a board that was empty at the start and a piece from slot 1. The sound count and the
    /// score show that no landing took place, even one whose blocks were cleared afterwards.
    /// </summary>
    private static void AssertTakenBack(GameFixture f, Vector2[] home)
    {
        Assert.DoesNotContain('#', f.Picture());
        Assert.Equal(0, f.PlayCount(TypeAudio.SoundStop));
        Assert.Equal(0, f.Game.Header.scoreInt);
        Assert.Equal(NextViewer.State.Show, f.Slot(1).state);
        Assert.Equal(home, f.Slot(1).listBlock.Select(b => b.Position).ToArray());
        // Blocks grow when picked up, so they must also have shrunk back to the slot's scale,
        // compared to three decimals.
        Assert.All(f.Slot(1).listBlock, b => Assert.Equal(f.Slot(1).scale, b.UniformScale, 3));
    }

    public static TheoryData<string> Pauses => new() { "Escape", "P", "the pause button" };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_pause_during_a_drag_sends_the_piece_home_and_a_release_under_the_panel_drops_nothing(string how)
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.I0, 0), null);
        var home = f.Slot(1).listBlockPos.ToArray();
        DragOverFreeCells(f);
        // Escape while dragging puts the piece back first; the next press pauses.
        switch (how)
        {
            case "Escape":
                f.Host.PressBack();
                f.Host.Step();
                f.Host.RunSeconds(0.3f);
                f.Host.PressBack();
                break;
            case "P":
                f.Host.PressKey(Key.P);
                break;
            default:
                // Calls the pause action directly; no click on the button is simulated.
                f.Game.Pause.PauseGame();
                break;
        }
        f.Host.Step();
        Assert.Equal(MainState.State.Pause, MainState.state);
        // With P or the button, a single action must both pause the game and free the plane.
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        f.HoldFirstBlockAt(3f, 3f);
        f.Host.PointerUp();
        f.Host.Step();
        f.Settle();

        AssertTakenBack(f, home);
        // The release over the board must not have closed the pause panel either.
        Assert.True(f.Game.Pause.group.Object.ActiveSelf);
    }

    [Fact]
    public void A_window_that_goes_away_during_a_drag_sends_the_piece_home_since_its_release_may_never_come()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.I0, 0), null);
        var home = f.Slot(1).listBlockPos.ToArray();
        DragOverFreeCells(f);
        // The mouse button is still down when the window goes and when it returns. The piece has
        // to be let go in between, so the late release finds nothing to drop.
        f.Host.Pause();
        f.Host.Step();
        f.Host.Resume();
        f.HoldFirstBlockAt(3f, 3f);
        f.Host.PointerUp();
        f.Host.Step();
        f.Settle();

        AssertTakenBack(f, home);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void A_mouse_move_hands_a_piece_held_by_the_keys_to_the_pointer_without_dropping_it()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        KeyTo(f, 1, 6, 6);
        // Moves only the pointer; no button goes down. The piece must follow from (6, 6) to (2, 2)
        // and still be held.
        f.HoldFirstBlockAt(2f, 2f);
        Assert.False(f.Plane.isKeyboard);
        Assert.True(f.Plane.IsHolding);
        Assert.Equal(new Vec2(2, 2), f.Plane.cellAcepted);
        // An arrow takes it back on the cell it stands over; a click drops it where the keys left it.
        Press(f, Key.Up);
        Assert.True(f.Plane.isKeyboard);
        // Counted from the pointer's cell: one up from (2, 2) is (3, 2). The keys' earlier cell
        // (6, 6) no longer matters.
        Assert.Equal((3, 2), (Keys(f).AnchorRow, Keys(f).AnchorCol));
        f.Host.PointerUp();
        f.Host.Step();
        f.Settle();
        Assert.True(f.Filled(3, 2));
    }

    [Fact]
    public void Picking_another_piece_sends_the_held_one_home()
    {
        using var f = new GameFixture();
        f.Deal((Types.O0, 0), (Types.I0, 0), null);
        var home = f.Slot(0).listBlockPos.ToArray();
        Press(f, Key.Digit1);
        Press(f, Key.Digit2);
        Assert.Equal(1, f.Plane.selected);
        // Just the bar's two blocks; a third would mean the first piece had not been let go.
        Assert.Equal(2, f.Plane.listBlock.Count);
        f.Settle();
        Assert.Equal(home, f.Slot(0).listBlock.Select(b => b.Position).ToArray());
    }

    [Fact]
    public void The_keys_pick_nothing_while_a_panel_covers_the_game()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O0, 0), null);
        f.Game.KeyCard.Show();
        f.Host.Step(2);
        Press(f, Key.Digit2);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        // Escape closes the card, and the game is not paused by it.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.Game.KeyCard.IsShowing);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Press(f, Key.Digit2);
        // The same key now picks the piece, so it was the open card that held it back before.
        Assert.Equal(PlaneView.State.Drag, f.Plane.state);
    }
}
