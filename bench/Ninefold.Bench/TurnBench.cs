using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tray;

namespace Ninefold.Bench;

/// <summary>
/// A whole turn of the game scene, frame by frame as the window runs it: the last piece of the tray
/// picked up, dragged across the board, dropped so that it completes the bottom row, the row
/// cleared with its score pop-up, and the tray dealt afresh, until everything has settled. The
/// allocation figure is the turn's garbage, clear included.
/// </summary>
[MemoryDiagnoser]
public class TurnBench
{
    private const int DragFrames = 20;
    private const int SettleFrames = 90;
    private HeadlessHost host = null!;
    private GameScene.Handles game = null!;
    private Vector2 from;

    /// <summary>The store the game plays on: a memory store unless the frame probe gives it a file.</summary>
    internal MemoryStore? Store;

    /// <summary>Told every frame of a turn how long it took, in stopwatch ticks (the frame probe).</summary>
    internal Action<long>? AfterFrame;

    [GlobalSetup]
    public void Setup()
    {
        var store = Store ?? new MemoryStore();
        store.SetInt("timeplay", 1);
        // A player who has answered the consent panel, which would otherwise cover the tray.
        store.SetInt("userconsent", 1);
        host = new HeadlessHost(seed: 7, store: store);
        using var scope = host.Engine.Enter();
        game = GameScene.Build(host.Engine);
        host.RunSeconds(2f);
        // Two turns warm every pool and list to its working size.
        SetUpTurn();
        Turn();
        SetUpTurn();
        Turn();
    }

    [IterationSetup]
    public void SetUpTurn()
    {
        // The bottom row full but for its middle three cells, and a flat bar of three as the tray's
        // only piece: dropping it there clears the row, and the empty tray is dealt again.
        using var scope = host.Engine.Enter();
        game.Grid.SetAllBlock();
        for (int c = 0; c < 9; c++)
        {
            if (c is < 3 or > 5)
                game.Grid.PutBlock(game.Creater.CreateABlockNew(new Vector2(c, 0), 1f, 2), 0, c);
        }
        game.Tray.SetAllBlock();
        var slot = game.Slots[1];
        slot.SetPattem(game.Creater.Create(Types.I1, slot.Pos, slot.scale), Types.I1, 0);
        slot.state = NextViewer.State.Show;
        host.Step();

        from = host.Engine.Camera.WorldToScreen(game.BoardSpace.Position2 + slot.Pos);
    }

    [Benchmark]
    public void Turn()
    {
        host.PointerDown(from);
        Step();
        // The bar's first block over cell (0, 3), allowing for the piece being held above the finger.
        var plane = game.PlaneView;
        var held = plane.listBlockLocalPos[0] + new Vector2(0f, plane.HeldDistance);
        var to = host.Engine.Camera.WorldToScreen(game.BoardSpace.Position2 + new Vector2(3f, 0f) - held);
        for (int i = 1; i <= DragFrames; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, i / (float)DragFrames));
            Step();
        }
        host.PointerUp();
        Step(SettleFrames);
        if (game.Grid.grid[0, 0] != null)
            throw new InvalidOperationException("The drop did not clear the bottom row.");
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (AfterFrame == null)
            {
                host.Step();
                continue;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            AfterFrame(System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }
}
