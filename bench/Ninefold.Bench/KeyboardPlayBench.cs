using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tray;

namespace Ninefold.Bench;

/// <summary>
/// One frame of the game scene while the keys hold a piece and walk it over the board, a cell a
/// frame (snaking row by row up and back down): the key handling, the landing test, the shadow and
/// the preview wherever the cell changes. Like the drag, it allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class KeyboardPlayBench
{
    private HeadlessHost host = null!;
    private Key[] path = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        host = new HeadlessHost(seed: 5, store: store);
        using var scope = host.Engine.Enter();
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);

        // The same board as the drag's: rows 0 to 2 full but for column 4 and the bottom corners.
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

        host.PressKey(Key.Digit2);
        host.Step();
        host.RunSeconds(0.5f);
        if (!game.Keyboard.IsHolding)
            throw new InvalidOperationException("The keys did not pick the bar up.");
        // To the bottom left corner, then up in a snake and back down the same way.
        var keys = new List<Key>();
        for (int i = 0; i < 9; i++)
        {
            keys.Add(Key.Left);
            keys.Add(Key.Down);
        }
        for (int row = 0; row < 8; row++)
        {
            for (int i = 0; i < 8; i++)
                keys.Add(row % 2 == 0 ? Key.Right : Key.Left);
            keys.Add(Key.Up);
        }
        int up = keys.Count;
        for (int i = up - 1; i >= 18; i--)
            keys.Add(keys[i] switch { Key.Left => Key.Right, Key.Right => Key.Left, Key.Up => Key.Down, _ => Key.Up });
        path = keys.ToArray();
        for (int i = 0; i < path.Length; i++)
            KeyFrame();
    }

    [Benchmark]
    public void KeyFrame()
    {
        host.PressKey(path[step]);
        step = (step + 1) % path.Length;
        host.Step();
    }
}
