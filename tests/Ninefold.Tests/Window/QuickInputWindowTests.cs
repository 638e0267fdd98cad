using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// Clicks and keys with no hold, pressed and let go between two of the game's frames as a
/// touchpad's tap or a fast finger makes them: each one acts, every time it is sent.
/// </summary>
public sealed class QuickInputWindowTests : WindowTestFolder
{
    // The game's frames a quick press is given to act; a lost one never does, however long it is given.
    private const int Frames = 90;

    private const int Repeats = 4;

    [WindowFact]
    public void A_quick_click_on_ACCEPT_accepts_the_privacy_policy_at_a_first_start()
    {
        using var window = new RealWindow();
        // In the middle of the card, in the 540 x 960 window: half size, y down from the centre.
        var accept = ConsentLayout.CardPosition + ConsentLayout.AcceptPosition;
        var (x, y) = ((int)(270 + accept.X * 0.5f), (int)(480 - accept.Y * 0.5f));
        // The click a new player makes first of all; each start is a new player.
        for (int start = 1; start <= 3; start++)
        {
            var data = Path.Combine(dir, $"data{start}");
            var game = window.StartGame("--data-dir", data);
            var id = window.WaitForWindow(game);
            game.WaitForLog("Tray ready.");
            window.QuickClick(id, x, y);
            Assert.True(game.SaysWithin("Privacy policy accepted.", 1, Frames), $"start {start}: the quick click on ACCEPT did nothing:\n{game.Messages}");
            RealWindow.Terminate(game);
            RealWindow.Finish(game, RealWindow.SafetyNet);
            Assert.Equal(1, ReadStore(data)!["ints"]![PrivacyPolicy.ConsentKey]!.GetValue<int>());
        }
    }

    [WindowFact]
    public void Quick_clicks_on_the_pause_button_pause_on_the_re_deal_button_deal_and_a_quick_right_click_takes_back_a_drag_each_time()
    {
        static void Store(IKeyValueStore s)
        {
            s.SetInt("timeplay", 1);
            s.SetInt(PrivacyPolicy.ConsentKey, 1);
            s.SetString(GameModeDemo.ModeKey, "CLASSIC");
            s.SetInt(RewardedCoin.FirstRunKey, 1);
            // Four re-deals at 25 coins each.
            s.SetInt(RewardedCoin.CoinsKey, 100);
        }
        (int X, int Y) pause, reDeal, slot, over;
        using (var f = new GameFixture(GAMEMODE.CLASSIC, store: Store))
        {
            pause = RealWindow.CentreOf(UiChecks.Find(f.Game.Header.Object, "PauseButton")!);
            // The tray's own button: it takes back all three pieces and deals new ones.
            reDeal = RealWindow.CentreOf(f.Game.ReDeal.Object);
            var cam = f.Host.Engine.Camera;
            slot = CrowdedGame.Pixel(cam, f.World(f.Slot(1).Pos));
            over = CrowdedGame.Pixel(cam, f.World(new Vector2(4f, 6f)));
        }

        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, Store);
        var run = window.StartGame("--scene", "game", "--data-dir", data);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");

        for (int i = 1; i <= Repeats; i++)
        {
            window.QuickClick(id, pause.X, pause.Y);
            Assert.True(run.SaysWithin("Game paused.", i, Frames), $"quick click {i} on the pause button did nothing:\n{run.Messages}");
            // Back to the game by the key, which is not what is tried here; it is ignored while the panel fades in.
            window.KeyUntil(id, "Escape", run, "Game resumed.", count: i);
        }
        for (int i = 1; i <= Repeats; i++)
        {
            window.QuickClick(id, reDeal.X, reDeal.Y);
            Assert.True(run.SaysWithin("Tray ready.", i + 1, Frames), $"quick click {i} on the re-deal button dealt nothing:\n{run.Messages}");
        }
        for (int i = 1; i <= Repeats; i++)
        {
            window.Press(id, slot.X, slot.Y);
            window.DragTo(id, slot.X, slot.Y, over.X, over.Y, steps: 4);
            window.QuickClick(id, over.X, over.Y, button: 3);
            Assert.True(run.SaysWithin("Piece taken back.", i, Frames), $"quick right click {i} did not take back the dragged piece:\n{run.Messages}");
            window.Release();
        }
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        // Each click paid for one re-deal, no more.
        Assert.Equal(0, ReadStore(data)!["ints"]![RewardedCoin.CoinsKey]!.GetValue<int>());
    }

    [WindowFact]
    public void A_quick_F11_or_Alt_Enter_switches_full_screen_and_back_each_time()
    {
        using var window = new RealWindow("1280x1024x24");
        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt(PrivacyPolicy.ConsentKey, 1);
        });
        var shot = Path.Combine(dir, "full.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");
        window.Move(id, 200, 300);

        int toggles = 0;
        foreach (var key in new[] { "F11", "alt+Return" })
        {
            for (int i = 0; i < Repeats; i++)
            {
                bool full = i % 2 == 0;
                window.QuickKey(id, key);
                toggles++;
                Assert.True(run.SaysWithin(full ? "Full screen." : "Windowed.", (toggles + 1) / 2, Frames),
                    $"quick {key} {i + 1} did not switch to {(full ? "full screen" : "the window")}:\n{run.Messages}");
                if (i == 0)
                    RealWindow.Snap(run, shot, png => (png.Width, png.Height) == (1280, 1024), $"the full screen by a quick {key}");
            }
            RealWindow.Snap(run, shot, png => (png.Width, png.Height) == (540, 960), $"the window back by a quick {key}");
        }
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
    }
}
