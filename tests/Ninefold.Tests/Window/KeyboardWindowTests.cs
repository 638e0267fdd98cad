using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class KeyboardWindowTests : WindowTestFolder
{
    private const int Seed = 11;

    // The keys the window gets after "2", as the game's own key names and as xdotool's.
    private static readonly (Key Game, string X)[] Moves = { (Key.Left, "Left"), (Key.Left, "Left"), (Key.Down, "Down"), (Key.Down, "Down"), (Key.Down, "Down") };

    private static (int X, int Y) Pixel(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [WindowFact]
    public void Pause_with_P_resume_with_Enter_place_a_piece_with_2_the_arrows_and_Enter_and_take_back_a_drag_with_the_right_button()
    {
        // The same game headless (seed, size, deal) says where the keys put the middle piece.
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        var host = new HeadlessHost(Seed, 540, 960, store);
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        int colour = game.Slots[1].listBlock[0].cubeColor;
        host.PressKey(Key.Digit2);
        host.Step();
        foreach (var (key, _) in Moves)
        {
            host.PressKey(key);
            host.Step(3);
        }
        host.RunSeconds(0.3f);
        host.PressKey(Key.Enter);
        host.Step();
        host.RunSeconds(1f);
        var cells = new List<(int R, int C)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (game.Grid.grid[r, c] != null)
                    cells.Add((r, c));
        Assert.NotEmpty(cells);
        var cam = host.Engine.Camera;
        var origin = game.BoardSpace.Position2;
        var slot0 = Pixel(cam, origin + game.Slots[0].Pos);
        // Somewhere over the board's empty top rows for the drag that is taken back.
        var over = Pixel(cam, origin + new Vector2(4f, 7f - game.PlaneView.distanceMouse));

        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
        });
        var shot = Path.Combine(dir, "keys.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--seed", Seed.ToString(), "--verbose", "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");

        window.KeyUntil(id, "p", run, "Game paused.");
        // Enter presses the focused button, RESUME; a press while the panel still fades in is ignored, so try again.
        window.KeyUntil(id, "Return", run, "Game resumed.");

        window.KeyUntil(id, "2", run, "Keys hold piece 2.");
        foreach (var (_, key) in Moves)
            window.Key(id, key);
        window.KeyUntil(id, "Return", run, "Keys dropped the piece.");

        // A mouse drag of the first piece, taken back with the right button before the left one is let go.
        window.Press(id, slot0.X, slot0.Y);
        window.DragTo(id, slot0.X, slot0.Y, over.X, over.Y);
        window.ButtonDown(id, 3);
        window.ButtonUp(id, 3);
        run.WaitForLog("Piece taken back.");
        window.Release();

        var (cr, cg, cb) = BlockArt.Colors[colour];
        // Once the board has settled: the piece taken back flies home over the bottom rows for a moment.
        var png = RealWindow.Snap(run, shot, p => BoardPicture.Settled(p, (r, c) => Pixel(cam, origin + new Vector2(c, r)), cells, (cr, cg, cb)),
            "the piece on the cells the keys chose and every other cell empty");
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                if (cells.Contains((r, c)))
                    continue;
                var (x, y) = Pixel(cam, origin + new Vector2(c, r));
                var p = png[x, y];
                Assert.True(p.R + p.G + p.B < 3 * 80, $"cell ({r},{c}) should be empty: {png.Describe(x, y)}");
            }
        }

        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        // The saved game holds exactly the keys' piece, and the first piece is still in its slot.
        var text = ReadStore(data)!["texts"]!["continuedata"]!.GetValue<string>();
        var tokens = text.Split('+')[0].Split('-');
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.True((tokens[r * 9 + c] != "0") == cells.Contains((r, c)), $"saved cell ({r},{c}) is \"{tokens[r * 9 + c]}\"");
        var fields = text.Split('+');
        Assert.StartsWith(game.Slots[0].myType + "-", fields[2]);
        Assert.Equal("", fields[3]);
    }
}
