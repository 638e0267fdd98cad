using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>A game played to its end in the window: a crowded board is set up through the data folder's saved game.</summary>
public sealed class GameOverWindowTests : WindowTestFolder
{
    [WindowFact]
    public void The_last_fitting_piece_dropped_with_the_mouse_ends_the_game_on_the_game_over_screen()
    {
        // The same game in the headless host tells where things are.
        using var f = new GameFixture(waitForDeal: false, store: CrowdedGame.Seed);
        var cam = f.Host.Engine.Camera;
        var from = CrowdedGame.Pixel(cam, f.World(f.Slot(0).Pos));
        var to = CrowdedGame.Pixel(cam, f.World(new Vector2(0, 0 - f.Plane.distanceMouse)));
        f.Host.PointerDown(new Vector2(from.X, from.Y));
        f.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            f.Host.PointerMove(new Vector2(from.X + (to.X - from.X) * i / 10, from.Y + (to.Y - from.Y) * i / 10));
            f.Host.Step(2);
        }
        f.Host.PointerUp();
        f.Host.RunSeconds(6f);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        var play = f.Game.Lost.playButton.GetComponentInChildren<UiRect>()!.ScreenRect;
        var button = ((int)(play.X + play.W * 0.8f), (int)(play.Y + play.H / 2));

        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, CrowdedGame.Seed);
        var shot = Path.Combine(dir, "gameover.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--snapshot", shot);
        var id = window.WaitForWindow(run);
        // The crowded board comes back from the saved game, its pieces popping into the tray.
        run.WaitForLog("Tray ready.");
        window.Press(id, from.X, from.Y);
        window.DragTo(id, from.X, from.Y, to.X, to.Y, steps: 10);
        window.Release();
        run.WaitForLog("Game over: no tray piece fits.");
        var green = ScreenLayout.PrimaryColor;
        RealWindow.Snap(run, shot, png => png.IsNear(button.Item1, button.Item2, green.RByte, green.GByte, green.BByte), "the try-again button");
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        var json = ReadStore(data)!;
        Assert.Equal(0, json["ints"]!["continue"]!.GetValue<int>());
    }
}
