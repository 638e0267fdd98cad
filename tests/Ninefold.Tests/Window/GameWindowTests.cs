using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class GameWindowTests : WindowTestFolder
{
    private const int Seed = 11;
    /// <summary>The same game in the headless host: same seed, same window size, same deal.</summary>
    private static (HeadlessHost Host, GameScene.Handles Game) Replica()
    {
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        var host = new HeadlessHost(Seed, 540, 960, store);
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        return (host, game);
    }

    private static (int X, int Y) Pixel(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [WindowFact]
    public void A_piece_dragged_with_the_real_mouse_lands_on_the_board_where_it_was_dropped()
    {
        // Where the pointer goes: from the middle slot to a point that holds the piece over the board's middle.
        var (host, game) = Replica();
        var cam = host.Engine.Camera;
        var slot = game.Slots[1];
        var from = Pixel(cam, game.BoardSpace.Position2 + slot.Pos);
        var to = Pixel(cam, game.BoardSpace.Position2 + new Vector2(4.2f, 4.3f - game.PlaneView.distanceMouse));
        int colour = slot.listBlock[0].cubeColor;

        // The replica plays the same pointer and tells which cells the piece takes.
        host.PointerDown(new Vector2(from.X, from.Y));
        host.Step();
        for (int i = 1; i <= 12; i++)
        {
            host.PointerMove(new Vector2(from.X + (to.X - from.X) * i / 12, from.Y + (to.Y - from.Y) * i / 12));
            host.Step(2);
        }
        host.PointerUp();
        host.Step();
        host.RunSeconds(1f);
        var cells = new List<(int R, int C)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (game.Grid.grid[r, c] != null)
                    cells.Add((r, c));
        Assert.NotEmpty(cells);

        using var window = new RealWindow();
        var shot = Path.Combine(dir, "drop.png");
        var data = Path.Combine(dir, "data");
        // A later start: the very first one would open the tutorial instead of dealing.
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
        });
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--seed", Seed.ToString(), "--snapshot", shot);
        var id = window.WaitForWindow(run);
        // The tray is dealt 0.7 s into the game and pops in.
        run.WaitForLog("Tray ready.");
        window.Press(id, from.X, from.Y);
        window.DragTo(id, from.X, from.Y, to.X, to.Y);
        window.Release();
        var (cr, cg, cb) = BlockArt.Colors[colour];
        // Once the board has settled: the piece on its cells, and nothing in flight over the others.
        var png = RealWindow.Snap(run, shot, p => BoardPicture.Settled(p, (r, c) => Pixel(cam, game.BoardSpace.Position2 + new Vector2(c, r)), cells, (cr, cg, cb)),
            $"the piece on its cells in #{cr:X2}{cg:X2}{cb:X2} and every other cell empty");
        Assert.Equal((540, 960), (png.Width, png.Height));
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        // And nowhere else: every other cell still shows the empty board.
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                if (cells.Contains((r, c)))
                    continue;
                var (x, y) = Pixel(cam, game.BoardSpace.Position2 + new Vector2(c, r));
                var p = png[x, y];
                Assert.True(p.R + p.G + p.B < 3 * 80, $"cell ({r},{c}) should be empty: {png.Describe(x, y)}");
            }
        }

        // Leaving the window saved the game: the board as dropped, and the tray.
        var saved = ReadStore(data)!;
        Assert.Equal(1, saved["ints"]!["continue"]!.GetValue<int>());
        var text = saved["texts"]!["continuedata"]!.GetValue<string>();
        var tokens = text.Split('+')[0].Split('-');
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.True((tokens[r * 9 + c] != "0") == cells.Contains((r, c)), $"saved cell ({r},{c}) is \"{tokens[r * 9 + c]}\"");

        // The next start brings the same board back, in its colours.
        var shot2 = Path.Combine(dir, "restored.png");
        var second = window.StartGame("--scene", "game", "--data-dir", data, "--seed", "99", "--frames", "150", "--screenshot", shot2);
        RealWindow.Finish(second, RealWindow.SafetyNet);
        var restored = PngImage.Load(shot2);
        foreach (var (r, c) in cells)
        {
            var (x, y) = Pixel(cam, game.BoardSpace.Position2 + new Vector2(c, r));
            Assert.True(restored.IsNear(x, y, cr, cg, cb), $"restored cell ({r},{c}): {restored.Describe(x, y)}");
        }
        Assert.Equal(text, ReadStore(data)!["texts"]!["continuedata"]!.GetValue<string>());

        // A game restored and then closed by a terminate (the player's close) is saved again.
        var third = window.StartGame("--scene", "game", "--data-dir", data);
        third.WaitForLog("Saved game restored.");
        RealWindow.Terminate(third);
        RealWindow.Finish(third, RealWindow.SafetyNet);
        var after = ReadStore(data)!;
        Assert.Equal(1, after["ints"]!["continue"]!.GetValue<int>());
        Assert.Equal(text, after["texts"]!["continuedata"]!.GetValue<string>());
    }
}
