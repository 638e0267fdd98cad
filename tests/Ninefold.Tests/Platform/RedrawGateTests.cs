using System.Numerics;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

public class RedrawGateTests
{
    // The gate is asked once a frame, after the frame ran, as the window's host does.
    private static RedrawReason Frame(GameFixture f, RedrawGate gate)
    {
        f.Host.Step();
        gate.NeedsDraw(f.Host.Engine);
        return gate.LastReason;
    }

    private static List<RedrawReason> Frames(GameFixture f, RedrawGate gate, int n) =>
        Enumerable.Range(0, n).Select(_ => Frame(f, gate)).ToList();

    [Fact]
    public void Once_the_dealt_game_settles_its_frames_are_not_drawn_again_until_something_changes()
    {
        var f = new GameFixture();
        var gate = new RedrawGate();
        Assert.Equal(RedrawReason.First, Frame(f, gate));
        // The tray's pieces have popped in: nothing moves.
        f.Settle(1f);
        Frame(f, gate);
        Assert.All(Frames(f, gate, 120), r => Assert.Equal(RedrawReason.None, r));

        // A new window size is drawn in its own frame; the view fits itself to it, then rests again.
        f.Host.Engine.SetScreenSize(600, 960);
        Assert.Equal(RedrawReason.Resized, Frame(f, gate));
        var after = Frames(f, gate, 60);
        Assert.All(after.Take(after.IndexOf(RedrawReason.None)), r => Assert.Equal(RedrawReason.Changed, r));
        Assert.All(after.Skip(30), r => Assert.Equal(RedrawReason.None, r));

        // A change the game makes by itself is drawn in the frame it happens.
        f.Put(4, 4);
        Assert.Equal(RedrawReason.Changed, Frame(f, gate));
        Assert.Equal(RedrawReason.None, Frame(f, gate));
    }

    [Fact]
    public void A_pointer_move_a_press_and_a_key_wake_the_drawing_in_the_frame_they_arrive()
    {
        var f = new GameFixture();
        var gate = new RedrawGate();
        f.Settle(1f);
        Frames(f, gate, 10);
        Assert.Equal(RedrawReason.None, gate.LastReason);

        // Over an empty part of the sky, where the move itself changes nothing drawn.
        f.Host.PointerMove(new Vector2(20, 900));
        Assert.Equal(RedrawReason.Input, Frame(f, gate));
        Assert.Equal(RedrawReason.None, Frame(f, gate));
        // An arrow with no piece held changes nothing drawn (Tab would pick a piece up).
        f.Host.PressKey(Key.Left);
        Assert.Equal(RedrawReason.Input, Frame(f, gate));
        Assert.Equal(RedrawReason.None, Frame(f, gate));
        f.Host.PressBack();
        Assert.Equal(RedrawReason.Input, Frame(f, gate));
    }

    [Fact]
    public void The_fingerprint_changes_with_what_is_drawn_and_only_with_that()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var sheet = new TextureSheet("Sheet", 4, 4);
        var obj = engine.CreateObject("Block");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Block", sheet, new PixelRect(0, 0, 4, 4), 4f);
        var hidden = engine.CreateObject("Hidden");
        hidden.AddComponent<TextRenderer>().Text = "hidden";
        hidden.SetActive(false);
        host.Step();
        int start = RedrawGate.Fingerprint(engine);

        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("moved", () => obj.LocalPosition = new Vector3(1, 0, 0), () => obj.LocalPosition = Vector3.Zero),
            ("turned", () => obj.LocalAngles = new Vector3(0, 0, 10f), () => obj.LocalAngles = Vector3.Zero),
            ("faded", () => sprite.Color = Rgba.White.WithAlpha(0.5f), () => sprite.Color = Rgba.White),
            ("reordered", () => sprite.Order = 3, () => sprite.Order = 0),
            ("sheet redrawn", sheet.MarkChanged, () => { }),
            ("camera moved", () => engine.Camera.Position = new Vector2(0, 1), () => engine.Camera.Position = Vector2.Zero),
        };
        int last = start;
        foreach (var (what, doIt, undo) in changes)
        {
            doIt();
            int changed = RedrawGate.Fingerprint(engine);
            Assert.True(changed != last, what);
            undo();
            last = RedrawGate.Fingerprint(engine);
        }

        // What is not drawn does not count: a hidden text's words, a sprite with no opacity.
        int before = RedrawGate.Fingerprint(engine);
        hidden.GetComponent<TextRenderer>()!.Text = "still hidden";
        Assert.Equal(before, RedrawGate.Fingerprint(engine));
    }
}
