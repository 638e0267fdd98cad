using System.Numerics;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>Escape, the back key, in the real window: it pauses and resumes play, and on the game-over screen starts the next game.</summary>
public sealed class BackKeyWindowTests : WindowTestFolder
{
    [WindowFact]
    public void Escape_pauses_and_resumes_play_and_after_a_game_over_starts_the_next_game()
    {
        // Where the crowded board's last fitting piece is and where it goes, from the same game headless.
        using var f = new GameFixture(waitForDeal: false, store: CrowdedGame.Seed);
        var cam = f.Host.Engine.Camera;
        var from = CrowdedGame.Pixel(cam, f.World(f.Slot(0).Pos));
        var to = CrowdedGame.Pixel(cam, f.World(new Vector2(0, 0 - f.Plane.distanceMouse)));

        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, CrowdedGame.Seed);
        var game = window.StartGame("--scene", "game", "--data-dir", data);
        var id = window.WaitForWindow(game);
        game.WaitForLog("Tray ready.");

        window.KeyUntil(id, "Escape", game, "Game paused.");
        window.KeyUntil(id, "Escape", game, "Game resumed.");

        window.Press(id, from.X, from.Y);
        window.DragTo(id, from.X, from.Y, to.X, to.Y, steps: 10);
        window.Release();
        game.WaitForLog("Game over: no tray piece fits.");
        // Ignored while the screen is still coming in; taken once it offers try again.
        window.KeyUntil(id, "Escape", game, "New game.");
        game.WaitForLog("Tray ready.", count: 2);

        RealWindow.Terminate(game);
        RealWindow.Finish(game, RealWindow.SafetyNet);
        // The next game was dealt fresh: the lost one's saved game is gone, a new one was written at the close.
        var saved = ReadStore(data)!["texts"]!["continuedata"]!.GetValue<string>();
        Assert.NotEqual(CrowdedGame.Save(), saved);
        Assert.Equal("0", saved.Split('+')[1]);
    }
}
