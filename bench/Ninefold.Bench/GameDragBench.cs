using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tray;

namespace Ninefold.Bench;

/// <summary>
/// One frame of the game scene while a piece is dragged across the board: the follow, the landing
/// test, the shadow, and the fill preview wherever the anchor cell changes. Steady-state
/// dragging allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class GameDragBench
{
    private HeadlessHost host = null!;
    private Vector2[] path = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        // A player who has answered the consent panel, which would otherwise cover the tray.
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        host = new HeadlessHost(seed: 5, store: store);
        using var scope = host.Engine.Enter();
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);

        // Rows 0 to 2 full but for column 4 and the two bottom corners: an upright bar of three at
        // the foot of column 4 completes rows 1 and 2 and the bottom middle box.
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                bool taken = r <= 2 && c != 4 && !(r == 0 && (c == 0 || c == 8));
                if (taken)
                    game.Grid.PutBlock(game.Creater.CreateABlockNew(new Vector2(c, r), 1f, 3), r, c);
            }
        }
        var slot = game.Slots[1];
        slot.SetAllBlock();
        slot.SetPattem(game.Creater.Create(Types.I1, slot.Pos, slot.scale), Types.I1, 1);
        slot.state = NextViewer.State.Show;
        host.RunSeconds(1f);

        var cam = host.Engine.Camera;
        var origin = game.BoardSpace.Position2;
        host.PointerDown(cam.WorldToScreen(origin + slot.Pos));
        host.Step();
        host.RunSeconds(0.5f);
        var plane = game.PlaneView;
        if (plane.state != PlaneView.State.Drag)
            throw new InvalidOperationException("The bar was not picked up.");

        // The first block visits every cell, four frames in each with a small wobble: the preview
        // is rebuilt on every new cell where the bar fits (or completes lines), the shadow follows
        // every frame, and off the board or over blocks both are taken away.
        var held = plane.listBlockLocalPos[0] + new Vector2(0f, plane.distanceTouch);
        var wobble = new[] { new Vector2(-0.2f, -0.2f), new Vector2(0.2f, -0.1f), new Vector2(0.1f, 0.2f), new Vector2(-0.15f, 0.15f) };
        path = new Vector2[81 * wobble.Length];
        for (int i = 0; i < path.Length; i++)
        {
            int cell = i / wobble.Length;
            var first = new Vector2(cell % 9, 8 - cell / 9) + wobble[i % wobble.Length];
            path[i] = cam.WorldToScreen(origin + first - held);
        }
        // Warm up: one full pass grows every list to its working size.
        for (int i = 0; i < path.Length; i++)
            DragFrame();
    }

    [Benchmark]
    public void DragFrame()
    {
        host.PointerMove(path[step]);
        step = (step + 1) % path.Length;
        host.Step();
    }
}
