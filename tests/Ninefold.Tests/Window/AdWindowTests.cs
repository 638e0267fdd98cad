/*
 * Plays the ads twice over: a headless copy of the game yields the pixel positions, then the real
 * window gets mouse input at those positions. Both hosts start from the same seeded store, so the
 * measured points only hold while the two lay the game out alike. Log lines pace the window run,
 * each wait letting the next click or drag find the state it needs. The verdict comes from colours
 * in a snapshot and, for the coins, from the store read after the process has ended.
 */
using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services.Desktop;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// The ads as a player meets them in the window: a configuration served on the loopback address
/// sets the interstitial interval to 0, the main network has no feed, and the house ads fill in.
/// </summary>
public sealed class AdWindowTests : WindowTestFolder
{
    [WindowFact]
    public void A_game_over_shows_the_house_interstitial_and_its_close_control_returns_to_the_game_over_screen()
    {
        using var server = new LoopbackServer();
        server.Json("/config.json", """{"interstitial_ads_interval": 0}""");

        // Where things are, from the same game in the headless host.
        (int X, int Y) from, to, close, play;
        using (var f = new GameFixture(waitForDeal: false, store: CrowdedGame.Seed))
        {
            var cam = f.Host.Engine.Camera;
            from = CrowdedGame.Pixel(cam, f.World(f.Slot(0).Pos));
            // The pointer's goal, not the piece's: it lies distanceMouse below the world origin,
            // because a dragged piece is held that far above the pointer.
            to = CrowdedGame.Pixel(cam, f.World(new Vector2(0, 0 - f.Plane.distanceMouse)));
            var screen = f.Game.Ads.Screen;
            f.Host.RunSeconds(2f);
            // Shown here only to measure its close button. The ad is closed again before the game
            // over, so that the try-again button is then laid out without it.
            f.Game.Ads.SecondAds.ShowInterstitial("video");
            f.Host.RunSeconds(3.5f);
            close = RealWindow.CentreOf(GameFixture.Find(screen.Object, "CloseButton")!);
            screen.CloseFull();
            f.Game.Lost.GameOver(true);
            f.Host.RunSeconds(6f);
            var rect = f.Game.Lost.playButton.GetComponentInChildren<UiRect>()!.ScreenRect;
            // Samples the button at 80% of its width and half its height: with X 100 and W 200
            // that is x = 260.
            play = ((int)(rect.X + rect.W * 0.8f), (int)(rect.Y + rect.H / 2));
        }

        using var window = new RealWindow();
        // One run leaves the ad up, the other closes it. Each has its own folder, dataFalse or
        // dataTrue, so the second starts from the crowded board and not from what the first saved.
        foreach (var closeIt in new[] { false, true })
        {
            var data = Path.Combine(dir, "data" + closeIt);
            SeedStore(data, CrowdedGame.Seed);
            var shot = Path.Combine(dir, closeIt ? "after.png" : "interstitial.png");
            var run = window.StartGame("--scene", "game", "--data-dir", data, "--snapshot", shot,
                "--config-url", server.Url("/config.json"));
            var id = window.WaitForWindow(run);
            // The interval of 0 has to be in force before the drop below ends the game, or the
            // interstitial might not be due.
            run.WaitForLog("Config params updated: True");
            run.WaitForLog("Tray ready.");
            window.Press(id, from.X, from.Y);
            window.DragTo(id, from.X, from.Y, to.X, to.Y, steps: 10);
            window.Release();
            run.WaitForLog("Game over: no tray piece fits.");
            run.WaitForLog("An interstitial is showing.");
            run.WaitForLog("The ad's close control is shown.");
            var green = ScreenLayout.PrimaryColor;
            bool PlayShown(PngImage png) => png.IsNear(play.X, play.Y, green.RByte, green.GByte, green.BByte);
            if (closeIt)
            {
                window.Click(id, close.X, close.Y);
                run.WaitForLog("The ad was closed.");
                RealWindow.Snap(run, shot, PlayShown, "the try-again button after the ad");
            }
            else
            {
                // The overlay covers the game-over screen: its close control is up, the try-again button hidden.
                var grey = ScreenLayout.SecondaryColor;
                // Taken 20 pixels right of the control's centre. Waiting for this grey proves the
                // ad is up in the very picture the next assertion examines.
                var png = RealWindow.Snap(run, shot, p => p.IsNear(close.X + 20, close.Y, grey.RByte, grey.GByte, grey.BByte), "the ad's close control");
                Assert.False(PlayShown(png), $"under the ad: {png.Describe(play.X, play.Y)}");
            }
            RealWindow.Terminate(run);
            RealWindow.Finish(run, RealWindow.SafetyNet);
        }
    }

    [WindowFact]
    public void The_shops_video_plays_to_its_end_and_the_25_coins_are_shown_and_stored()
    {
        // Seeds the headless game and the windowed one alike. The 10 coins are the starting
        // balance for the sum checked at the end.
        static void Store(IKeyValueStore s)
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "CLASSIC");
            s.SetInt(RewardedCoin.FirstRunKey, 1);
            s.SetInt(RewardedCoin.CoinsKey, 10);
        }
        (int X, int Y) reDeal, video;
        using (var f = new GameFixture(GAMEMODE.CLASSIC, store: Store))
        {
            // Read before the shop opens, as the window's first click also comes with no popup up.
            reDeal = RealWindow.CentreOf(f.Game.ReDeal.Object);
            f.Game.Wallet.ShowShopPopup();
            f.Host.RunSeconds(1f);
            video = RealWindow.CentreOf(GameFixture.Find(f.Game.ShopPopup, "VideoButton")!);
        }

        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, Store);
        var shot = Path.Combine(dir, "video.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--snapshot", shot);
        var id = window.WaitForWindow(run);
        run.WaitForLog("Tray ready.");
        run.WaitForLog("House ad ready: Rewarded_Android.");
        // With only 10 coins the re-deal button leads to the shop's video offer, which the next
        // wait confirms.
        window.Click(id, reDeal.X, reDeal.Y);
        run.WaitForLog("The shop offers a video for coins.");
        window.Click(id, video.X, video.Y);
        run.WaitForLog("A rewarded video is showing.");
        run.WaitForLog("The ad ran to its end.");
        // The overlay is gone: the re-deal button shows again in its own orange.
        var cover = AdLayout.CoverColor;
        // A negative test: any colour at that point other than the ad's cover passes.
        RealWindow.Snap(run, shot, png => !png.IsNear(reDeal.X, reDeal.Y, cover.RByte, cover.GByte, cover.BByte), "the re-deal button without the ad's cover");
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);

        var json = ReadStore(data)!;
        // 10 seeded + 25 for the video = 35, so the click on re-deal itself cost nothing.
        Assert.Equal(35, json["ints"]!["coins"]!.GetValue<int>());
    }
}
