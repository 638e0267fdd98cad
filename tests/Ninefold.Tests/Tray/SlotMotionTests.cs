/*
 * Steps a slot's two animations frame by frame: the pop-in that SetPattem starts and the flight
 * home after a refused drop. Each test gives the slot a curve whose value can be computed by a
 * plain formula, then compares block sizes and positions with that formula after every Host.Step.
 * The curve and its duration or speed are set before the motion begins. The loops run until
 * isScaling or isRunningHome turns false, with a 60-frame limit so that a stuck animation fails
 * instead of hanging.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>How a slot's piece moves: growing out of the slot's centre, and flying home from where it was let go.</summary>
public class SlotMotionTests
{
    /// <summary>
    /// The expected values count time in frames of this length, so they hold only while Host.Step
    /// advances the game by 1/60 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_dealt_piece_spreads_with_its_size_around_the_slot_centre_while_it_pops_in()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        var slot = f.Slot(1);
        // A straight ramp of the test's own, so each frame's size is known: t / duration of full size.
        slot.ac = Curve.Linear();
        slot.duration = 0.3f;
        slot.SetAllBlock();
        slot.SetPattem(f.Game.Creater.Create(Types.I2, slot.Pos, slot.scale), Types.I2, 0);
        slot.state = NextViewer.State.Show;
        var blocks = slot.listBlock;
        int frames = 0;
        // The body runs before the first step, so the size at zero frames is checked too.
        do
        {
            float s = blocks[0].UniformScale;
            // At n = 9, 0.15 s of the 0.3 s have passed, giving half of slot.scale; from n = 18
            // on, Min holds full size.
            float Size(int n) => slot.scale * MathF.Min(1f, n * Frame / 0.3f);
            // One frame of leeway: the clock may already be a frame ahead of the count.
            Assert.True(s >= Size(frames) - 1e-4f && s <= Size(frames + 1) + 1e-4f, $"after {frames} frames the size is {s}");
            for (int i = 1; i < blocks.Count; i++)
                Assert.True(MathF.Abs(Vector2.Distance(blocks[i - 1].Position, blocks[i].Position) - s) < 1e-3f, $"at size {s} blocks {i - 1} and {i} stand {Vector2.Distance(blocks[i - 1].Position, blocks[i].Position)} apart");
            var mean = blocks.Aggregate(Vector2.Zero, (a, b) => a + b.Position) / blocks.Count;
            Assert.True(Vector2.Distance(slot.Pos, mean) < 1e-3f, $"at size {s} the piece is centred at {mean}");
            f.Host.Step();
            frames++;
        } while (slot.isScaling && frames < 60);
        Assert.All(blocks, b => Assert.Equal(slot.scale, b.UniformScale));
    }

    [Fact]
    public void A_refused_piece_flies_home_along_the_slots_curve_shrinking_as_it_goes_drawn_over_the_board()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        // Fills the row the piece is held over below, so the drop is refused.
        f.Lay("#########");
        f.Deal(null, (Types.I2, 0), null);
        var slot = f.Slot(1);
        // An ease-in of the test's own: the share of the way covered after a share p of the time is p².
        slot.goHomeAc = new Curve(new Curve.Key(0f, 0f, 0f, 0f), new Curve.Key(1f, 1f, 2f, 2f));
        slot.speed = 10f;
        var home = slot.listBlockPos.ToArray();
        f.Press(1);
        // Waits out the growth of the dragged piece, so startSize is read at a settled size.
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(4f, 0f);
        Assert.False(f.Plane.groundAcepted);
        var from = f.Plane.listBlock.Select(b => b.Position).ToArray();
        float startSize = f.Plane.listBlock[0].UniformScale;
        // At speed 10 a way of 3 units takes 0.3 s; from 3.7 units on, the 0.37 s cap applies.
        float flight = MathF.Min(Vector2.Distance(from[0], home[0]) / 10f, 0.37f);
        Assert.True(flight > 10 * Frame, $"a flight of {flight} s is too short to watch");
        f.Host.PointerUp();
        f.Host.Step();

        int frames = 0;
        while (slot.isRunningHome)
        {
            // Measured on block 0, then reused for the other blocks and the size, so all of them
            // must keep the same pace.
            float k = Vector2.Distance(from[0], slot.listBlock[0].Position) / Vector2.Distance(from[0], home[0]);
            float Share(int n) => MathF.Pow(MathF.Min(1f, n * Frame / flight), 2f);
            Assert.True(k >= Share(frames) - 1e-3f && k <= Share(frames + 1) + 1e-3f, $"after {frames} frames {k:0.000} of the way is covered");
            for (int i = 0; i < home.Length; i++)
                Assert.True(Vector2.Distance(from[i] + (home[i] - from[i]) * k, slot.listBlock[i].Position) < 1e-3f, $"block {i} left the straight way home");
            float size = startSize + (slot.scale - startSize) * k;
            Assert.All(slot.listBlock, b => Assert.True(MathF.Abs(size - b.UniformScale) < 1e-3f, $"at {k:0.000} of the way the size is {b.UniformScale}, expected {size}"));
            // Over the board's blocks and under a dragged piece.
            Assert.All(slot.listBlock, b => Assert.Equal(4, b.render.Order));
            f.Host.Step();
            frames++;
            Assert.True(frames < 60, "the flight never ended");
        }
        // Compared without tolerance: the flight must end exactly on the home positions.
        Assert.Equal(home, slot.listBlock.Select(b => b.Position).ToArray());
        Assert.All(slot.listBlock, b => Assert.Equal(slot.scale, b.UniformScale));
        Assert.All(slot.listBlock, b => Assert.Equal(4, b.render.Order));
    }
}
