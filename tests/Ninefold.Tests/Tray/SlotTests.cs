/*
 * Covers a tray slot from the deal to the end of a drag: turning, pop-in, pick-up, dimming and the
 * return after a refused drop. Each test builds its own GameFixture, deals pieces into the three
 * slots, drives the pointer through Press, PointerMoveWorld and PointerUp, and steps the host so
 * that the game reacts. Results are read from both sides of a drag: the slot keeps its own blocks
 * and state, while Plane holds the dragged blocks. Tests that depend on a motion still being under
 * way assert that first, as they would otherwise prove nothing.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

public class SlotTests
{
    /// <summary>
    /// The deal asks for 3, 1 and 2 turns, yet the blocks must match a freshly created piece and
    /// rotateTime must read 0, so the requested turns are dropped rather than stored.
    /// </summary>
    [Fact]
    public void Shapes_that_never_turn_stay_as_drawn_and_store_no_turn()
    {
        using var f = new GameFixture();
        f.Deal((Types.O1, 3), (Types.I3, 1), (Types.O0, 2));
        foreach (var (slot, type) in new[] { (0, Types.O1), (1, Types.I3), (2, Types.O0) })
        {
            var fresh = f.Game.Creater.Create(type, Vector2.Zero, 1f);
            Assert.Equal(GameFixture.Offsets(fresh), GameFixture.Offsets(f.Slot(slot).listBlock));
            Assert.Equal(0, f.Slot(slot).rotateTime);
        }
    }

    /// <summary>
    /// Four turns bring the shape back to its drawn layout, but rotateTime must still read 4: the
    /// count is not reduced to 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_turned_piece_is_its_shape_given_quarter_turns_and_is_centred_on_the_slot(int turns)
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.L0, turns));
        var slot = f.Slot(1);
        var plain = GameFixture.Offsets(f.Game.Creater.Create(Types.L0, Vector2.Zero, 1f));
        // A quarter turn maps (row, col) to (-col, row).
        var expected = plain;
        // Applied once per turn, an offset (0, 1) becomes (-1, 0), (0, -1), (1, 0) and, on the
        // fourth turn, (0, 1) again.
        for (int i = 0; i < turns; i++)
            expected = expected.Select(o => (-o.C, o.R)).ToArray();
        Assert.Equal(expected, GameFixture.Offsets(slot.listBlock));
        Assert.Equal(turns, slot.rotateTime);

        // Turning moves blocks about the first one, so the slot has to centre the piece afresh;
        // the mean of the block positions shows whether it did.
        var centre = slot.listBlock.Aggregate(Vector2.Zero, (s, b) => s + b.Position) / slot.listBlock.Count;
        Assert.True(Vector2.Distance(slot.Pos, centre) < 1e-4f, $"centre {centre}, slot {slot.Pos}");
        foreach (var b in slot.listBlock)
            Assert.Equal(slot.scale, b.UniformScale, 5);
    }

    [Fact]
    public void A_dealt_piece_pops_in_from_nothing_past_full_size_and_settles_on_it()
    {
        using var f = new GameFixture();
        f.Game.Tray.SetAllBlock();
        var slot = f.Slot(0);
        slot.SetPattem(f.Game.Creater.Create(Types.I2, slot.Pos, slot.scale), Types.I2, 0);
        // The first sample is taken before any step, so the list holds one entry more than the
        // frames stepped.
        var sizes = new List<float> { slot.listBlock[0].UniformScale };
        while (slot.isScaling)
        {
            f.Host.Step();
            sizes.Add(slot.listBlock[0].UniformScale);
        }
        Assert.True(sizes[0] < 0.25f * slot.scale, $"starts small: {sizes[0]}");
        // The peak must overshoot full size by 5 to 12 percent, so a curve that only rises to 1
        // fails here.
        Assert.InRange(sizes.Max() / slot.scale, 1.05f, 1.12f);
        Assert.Equal(slot.scale, sizes[^1], 5);
        Assert.InRange(sizes.Count / 60f, SceneValues.slotPopInSeconds - 0.02f, SceneValues.slotPopInSeconds + 0.05f);
        // Spread grows with size: the end block stands at its offset times the size.
        var end = slot.listBlock[^1].Position - slot.Pos;
        // Four cells in a row have their centre at 1.5 cells, so the last one, at 3, stands 3 -
        // 1.5 = 1.5 cells to the right.
        Assert.Equal(1.5f * slot.scale, end.X, 4);
    }

    /// <summary>
    /// Every refused case breaks just one of the two conditions, either the slot's state or the
    /// game's, so neither check can stand in for the other.
    /// </summary>
    public static TheoryData<MainState.State, NextViewer.State, bool> PickUpCases => new()
    {
        { MainState.State.Ingame, NextViewer.State.Show, true },
        { MainState.State.Ingame, NextViewer.State.Hide, false },
        { MainState.State.Ingame, NextViewer.State.Null, false },
        { MainState.State.Pause, NextViewer.State.Show, false },
        { MainState.State.GameOver, NextViewer.State.Show, false },
        { MainState.State.Waiting, NextViewer.State.Show, false },
        { MainState.State.Home, NextViewer.State.Show, false },
    };

    [Theory]
    [MemberData(nameof(PickUpCases))]
    public void Only_a_Show_slot_is_picked_up_and_only_in_game(MainState.State game, NextViewer.State slotState, bool picked)
    {
        using var f = new GameFixture();
        f.Deal((Types.O1, 0), (Types.O1, 0), (Types.O1, 0));
        var slot = f.Slot(1);
        // Both states are set after the deal, so they replace whatever the deal left in them.
        slot.state = slotState;
        MainState.state = game;
        var home = slot.listBlock.Select(b => b.Position).ToArray();

        f.Press(1);

        Assert.Equal(picked ? PlaneView.State.Drag : PlaneView.State.Free, f.Plane.state);
        Assert.Equal(picked ? 4 : 0, f.Plane.listBlock.Count);
        // A pick-up leaves the slot's state alone; a picked slot still reads Show during the drag.
        Assert.Equal(slotState, slot.state);
        if (picked)
        {
            // The slot keeps its blocks in listBlock during the drag, but they wait at ParkingPos
            // while Plane shows blocks of its own.
            Assert.All(slot.listBlock, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));
            Assert.Equal(1, f.Plane.selected);
        }
        else
        {
            Assert.Equal(home, slot.listBlock.Select(b => b.Position).ToArray());
        }
    }

    [Fact]
    public void A_piece_touched_during_its_pop_in_is_dragged_from_its_full_size_layout()
    {
        using var f = new GameFixture();
        f.Game.Tray.SetAllBlock();
        var slot = f.Slot(2);
        slot.SetPattem(f.Game.Creater.Create(Types.L1, slot.Pos, slot.scale), Types.L1, 1);
        slot.state = NextViewer.State.Show;
        f.Host.Step(3);
        // Three frames must still fall within the pop-in.
        Assert.True(slot.isScaling);

        f.Press(2);

        Assert.False(slot.isScaling);
        // In cell units: each block's offset from the centre of the piece.
        float meanC = (float)slot.listBlock.Average(b => b.indexCol), meanR = (float)slot.listBlock.Average(b => b.indexRow);
        // Local positions are in cells, whatever the size on screen: a block one column right of
        // the mean is expected at (1, 0). Offsets taken from the half-grown piece would come out
        // too short.
        for (int i = 0; i < slot.listBlock.Count; i++)
        {
            var b = slot.listBlock[i];
            var expected = new Vector2(b.indexCol - meanC, b.indexRow - meanR);
            Assert.True(Vector2.Distance(expected, f.Plane.listBlockLocalPos[i]) < 1e-4f, $"block {i}: {f.Plane.listBlockLocalPos[i]}, expected {expected}");
            Assert.Equal(slot.scale, b.UniformScale, 5);
        }
    }

    [Fact]
    public void A_piece_that_fits_nowhere_dims_cannot_be_picked_up_and_comes_back_when_room_is_made()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // One free cell in every row and column, none side by side: a bar of two fits nowhere.
        f.Lay("#######.#", "######.##", "#####.###", "####.####", "###.#####", "##.######", "#.#######", ".########", "########.");
        // The single block O0 fits any of the holes, so slot 0 stays playable and can make room
        // later.
        f.Deal((Types.O0, 0), (Types.I0, 0), null);
        // Despite its name, this slot holds I0, the bar of two.
        var square = f.Slot(1);
        Assert.Equal(NextViewer.State.Hide, square.state);
        Assert.All(square.listBlock, b => Assert.Equal(GameDefine.pattemDarkAlpha, b.render.Color.A, 4));

        f.Press(1);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        // Ends the refused press, so the drag below starts with the pointer up.
        f.Host.PointerUp();
        f.Host.Step();

        // The single block completes row 0 and column 8, and the emptied row has room for the bar.
        f.DragAndDrop(0, 0, 8);
        // The state is checked right after the drop, the colour only once the board has settled.
        Assert.Equal(NextViewer.State.Show, square.state);
        f.Settle();
        Assert.All(square.listBlock, b => Assert.Equal(GameDefine.pattemLightAlpha, b.render.Color.A, 4));
        f.Press(1);
        Assert.Equal(PlaneView.State.Drag, f.Plane.state);
    }

    [Theory]
    [InlineData(4f, 4f)]   // over the board, about 8 units from the tray
    [InlineData(7.5f, 8f)] // the far top corner, beyond the cap's reach
    public void A_refused_drop_flies_home_in_at_most_0_37_s_and_plays_nothing(float x, float y)
    {
        using var f = new GameFixture();
        f.Lay("########.", "########.", "########.", "########.", "########.", "########.", "########.");
        f.Deal((Types.O1, 0), null, null);
        // Compared again at the end: a refused drop may neither add blocks nor clear any.
        int blocks = f.Grid.CountBlocks();
        var slot = f.Slot(0);
        var home = slot.listBlockPos.ToArray();
        // Counted before the press, so a sound at pick-up would fail the test as well.
        int played = f.Host.Audio.Played.Count();

        f.Press(0);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(x, y);
        var releasedAt = f.Plane.listBlock[0].Position;
        f.Host.PointerUp();
        f.Host.Step();

        Assert.True(slot.isRunningHome);
        // The way is measured on the first block, from where it was let go; a long way is cut to
        // maxGoHomeSeconds.
        float expected = MathF.Min(Vector2.Distance(releasedAt, home[0]) / slot.speed, NextViewer.maxGoHomeSeconds);
        int frames = 0;
        while (slot.isRunningHome && frames < 100)
        {
            f.Host.Step();
            frames++;
        }
        // The flight is over on the first frame whose time reaches the flight time.
        Assert.InRange(frames / 60f, expected - 1e-3f, expected + 1f / 60f + 1e-3f);
        // With a cap of 0.37 s, or 22.2 frames, the flight ends on frame 23, at about 0.383 s,
        // which is why one extra frame is allowed.
        Assert.True(frames / 60f <= NextViewer.maxGoHomeSeconds + 1f / 60f, $"{frames} frames");
        Assert.Equal(home, slot.listBlock.Select(b => b.Position).ToArray());
        Assert.All(slot.listBlock, b => Assert.Equal(slot.scale, b.UniformScale, 5));
        Assert.Equal(played, f.Host.Audio.Played.Count());
        Assert.Equal(NextViewer.State.Show, slot.state);
        Assert.Equal(blocks, f.Grid.CountBlocks());
    }

    [Fact]
    public void Touching_a_piece_on_its_way_home_snaps_it_home_and_starts_a_new_drag()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.T0, 0), null);
        var slot = f.Slot(1);
        var home = slot.listBlockPos.ToArray();
        f.Press(1);
        f.Host.Step();
        // Let go during the growth: refused, so the piece flies home.
        f.Host.PointerMoveWorld(4f, 6f);
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        f.Host.Step(3);
        // The second press must come in mid-flight.
        Assert.True(slot.isRunningHome);

        // A copy, to show that the slot still holds the same blocks in the same order after the
        // second pick-up.
        var blocks = slot.listBlock.ToArray();
        f.Press(1);

        Assert.False(slot.isRunningHome);
        Assert.Equal(PlaneView.State.Drag, f.Plane.state);
        // The interrupted flight must leave no extra blocks behind in the new drag.
        Assert.Equal(home.Length, f.Plane.listBlock.Count);
        Assert.Equal(blocks, slot.listBlock.ToArray());
        Assert.All(slot.listBlock, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));
        Assert.Equal(0, f.PlayCount(TypeAudio.SoundStop));
    }
}
