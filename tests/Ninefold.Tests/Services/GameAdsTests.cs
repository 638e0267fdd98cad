/*
 * Runs the whole game scene through GameFixture and checks when ads appear, what they pay, what
 * they do to music, input and layout, and when the networks start. Most tests build the scene with
 * Game(), trigger an ad through the game-over flow, the wallet or a network, then advance the
 * host's clock and read the result from the ad screen, wallet, store, log or audio events. The
 * waits are simulated time, so a step asserted too early sees the previous state. Only the consent
 * test also waits in real time, because a worker thread takes part there.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services.Desktop;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The whole game scene with its own networks: no configuration address, house ads after consent.</summary>
public class GameAdsTests
{
    /// <summary>
    /// Consent is stored as already given, so the house network is initialized without a call to
    /// AcceptPolicy. The coins go under the same key the shop test reads back, so 10 put in and 35
    /// read out is the video's 25.
    /// </summary>
    private static GameFixture Game(int coins = 10) => new(GAMEMODE.CLASSIC, store: s =>
    {
        s.SetInt("userconsent", 1);
        s.SetInt(RewardedCoin.FirstRunKey, 1);
        s.SetInt(RewardedCoin.CoinsKey, coins);
    });

    /// <summary>
    /// The target is an absolute time on the engine clock, not a duration: with the clock at 4,
    /// asking for 181 runs the 177 seconds that remain. Half-second frames keep that long wait
    /// cheap.
    /// </summary>
    private static void RunClockTo(GameFixture f, float seconds)
    {
        f.Host.FrameSeconds = 0.5f;
        f.Host.RunSeconds(seconds - f.Host.Engine.Clock.Time);
        // Back to sixtieths, so the short waits that follow are stepped finely again.
        f.Host.FrameSeconds = 1f / 60f;
    }

    [Fact]
    public void Without_an_address_the_configuration_says_so_in_the_log_and_the_house_ads_still_serve()
    {
        using var f = Game();
        // How the game ships: a plain message, for --verbose and the log file, not an error on the terminal.
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Message && l.Text.EndsWith(": UnavailableMissing", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
        // The test runs no time of its own before this: both house placements must be ready once
        // the fixture is built.
        Assert.True(f.Game.Ads.HouseNetwork.Initialized);
        Assert.True(f.Game.Ads.HouseNetwork.IsReady("Interstitial_Android"));
        Assert.True(f.Game.Ads.HouseNetwork.IsReady("Rewarded_Android"));
    }

    [Fact]
    public void A_game_over_before_the_interval_shows_no_ad_and_one_after_it_shows_the_house_interstitial()
    {
        using var f = Game();
        var screen = f.Game.Ads.Screen;
        f.Game.Lost.GameOver(true);
        // Long enough to reach the game-over state, yet early on the clock, so the later game over
        // differs in the time at which it comes.
        f.Host.RunSeconds(4f);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        Assert.False(screen.IsShowingFullScreen);

        f.Game.Lost.TryAgainButton();
        RunClockTo(f, 181f);
        // The second game over has to start from play, so the retry must have finished by now.
        Assert.Equal(MainState.State.Ingame, MainState.state);
        f.Game.Lost.GameOver(true);
        f.Host.RunSeconds(3f);
        Assert.True(screen.IsShowingFullScreen);
        Assert.Equal("SUDOKU PLUS", GameFixture.Find(screen.Object, "Title")!.GetComponent<UiText>()!.Text);
        // The close control comes after three seconds, and closing leaves the game-over screen as it was.
        Assert.False(screen.IsCloseShown);
        // The ad opened at some point in the 3 seconds just run, so 3.1 more take it past its
        // three seconds whichever frame that was.
        f.Host.RunSeconds(3.1f);
        Assert.True(screen.IsCloseShown);
        f.TapButton(screen.Object, "CloseButton");
        f.Host.RunSeconds(0.5f);
        Assert.False(screen.IsShowingFullScreen);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        Assert.True(f.Game.Lost.Object.ActiveInHierarchy);
        // The interstitial placement is loaded again for the next time.
        f.Host.RunSeconds(2f);
        Assert.True(f.Game.Ads.HouseNetwork.IsReady("Interstitial_Android"));
    }

    [Fact]
    public void The_shops_video_runs_to_its_end_and_pays_25_coins_that_are_stored()
    {
        using var f = Game(coins: 10);
        var screen = f.Game.Ads.Screen;
        f.Game.Wallet.ShowShopPopup();
        f.TapButton(f.Game.ShopPopup, "VideoButton");
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Game.ShopPopup.ActiveInHierarchy);
        Assert.True(screen.IsShowingFullScreen);
        // The game under the video is saved, as at any pause.
        Assert.Equal(1, f.Host.Store.GetInt("continue", 0));
        // With the half second above this is 14.5 seconds after the tap, and nothing is paid yet;
        // the payment has to fall in the next second, by 15.5.
        f.Host.RunSeconds(14f);
        Assert.Equal(10, f.Game.Wallet.coins);
        f.Host.RunSeconds(1f);
        Assert.False(screen.IsShowingFullScreen);
        // The label and the store are checked separately, since the new balance must be both shown
        // and kept.
        Assert.Equal("35", f.Game.Coins.Count.Text);
        Assert.Equal(35, f.Host.Store.GetInt(RewardedCoin.CoinsKey, 0));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_is_ready_again()
    {
        using var f = Game(coins: 10);
        var screen = f.Game.Ads.Screen;
        f.Game.Wallet.ShowRewardedVideo();
        // Well inside the video, which the shop test finds still unpaid after 14.5 seconds.
        f.Host.RunSeconds(5f);
        f.TapButton(screen.Object, "CloseButton");
        f.Host.RunSeconds(0.5f);
        Assert.False(screen.IsShowingFullScreen);
        Assert.Equal(10, f.Game.Wallet.coins);
        f.Host.RunSeconds(2f);
        Assert.True(f.Game.Ads.HouseNetwork.IsReady("Rewarded_Android"));
    }

    // Under the game-over screen, where the music is ducked, and in play at full music.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_window_ad_fades_the_music_out_and_gives_it_back_at_the_level_it_had_without_a_jump(bool gameOver)
    {
        using var f = Game();
        var music = f.Game.Audio.audioDict[TypeAudio.SoundBG];
        if (gameOver)
        {
            f.Game.Lost.GameOver(true);
            f.Host.RunSeconds(4f);
        }
        float before = music.Volume;
        // With silent music the checks below would pass without any fade having happened.
        Assert.True(before > 0f);
        var events = f.Host.Audio.Events;
        // Marks the end of the events so far, so the ducking done by the game over is not counted
        // as part of the ad's fade.
        int from = events.Count;
        if (gameOver)
            f.Game.Ads.SecondAds.ShowInterstitial("video");
        else
            f.Game.Wallet.ShowRewardedVideo();
        f.Host.RunSeconds(1f);
        Assert.True(f.Game.Ads.Screen.IsShowingFullScreen);
        Assert.Equal(0f, music.Volume);
        // Called directly, because after one second an interstitial does not show its close
        // control yet.
        f.Game.Ads.Screen.CloseFull();
        f.Host.RunSeconds(1f);
        Assert.False(f.Game.Ads.Screen.IsShowingFullScreen);
        Assert.Equal(before, music.Volume, 4);

        // Every level the music was set to, in order: no step bigger than a quarter of where it
        // returns, so going and coming back each take four frames or more, and nothing above it.
        var levels = events.Skip(from).Where(e => e.Kind == AudioEventKind.Volume && e.Clip == music.Clip!.Name).Select(e => e.Volume).Prepend(before).ToList();
        // The starting level is prepended, so four steps down and four back up make 1 + 4 + 4 = 9
        // levels at the least.
        Assert.True(levels.Count > 8, $"{levels.Count} levels");
        for (int i = 1; i < levels.Count; i++)
            Assert.True(MathF.Abs(levels[i] - levels[i - 1]) <= before / 4f + 1e-5f, $"the music went from {levels[i - 1]} to {levels[i]} (it had {before})");
        Assert.True(levels.Max() <= before + 1e-5f, $"the music rose to {levels.Max()} over the {before} it had");
    }

    // The three house banners in their turn, and what a tap on each brings up.
    [Fact]
    public void A_house_banner_tap_opens_what_the_banner_promotes_and_counts_toward_no_lock()
    {
        using var f = Game();
        var house = f.Game.Ads.HouseNetwork;
        var expected = new[]
        {
            ("SUDOKU PLUS: every game pays coins", "modes"),
            ("Try CLASSIC: rows and columns only", "modes"),
            ("Stuck? 25 coins buy new pieces", "shop"),
        };
        // The order of the table matters: each ShowBanner is expected to bring the next banner in
        // the turn.
        foreach (var (line, opens) in expected)
        {
            house.ShowBanner(HouseAdNetwork.BannerPlacement, new BannerOptions());
            f.Host.Step();
            var banner = GameFixture.Find(f.Game.Ads.Screen.Object, "Banner")!;
            Assert.Equal(line, GameFixture.Find(banner, "Line")!.GetComponent<UiText>()!.Text);
            // Both panels must be closed before the tap, or one left open would pass for its
            // result.
            Assert.False(f.Game.Modes.HomePanelShowing);
            Assert.False(f.Game.ShopPopup.ActiveSelf);
            banner.GetComponent<UiButton>()!.Click();
            f.Host.RunSeconds(1f);
            // Comparing for equality checks both directions: for the shop banner the modes panel
            // must stay closed while the shop opens.
            Assert.True((opens == "modes") == f.Game.Modes.HomePanelShowing, $"{line}: the modes panel");
            Assert.True((opens == "shop") == f.Game.ShopPopup.ActiveSelf, $"{line}: the shop");
            if (opens == "modes")
                Assert.True(GameFixture.Find(f.Game.HomePanel, "SUDOKUPLUSCard")!.ActiveInHierarchy);
            // Both are closed whichever one opened, so the next banner starts from the same state.
            f.Game.Modes.HideHomePanel();
            f.Game.Wallet.CloseShopPopup();
            f.Host.RunSeconds(1f);
            house.HideBanner();
        }
        Assert.Empty(f.Host.App.OpenedUrls);
        Assert.Equal(0, f.Game.Ads.MainAds.bannerClickCount);
    }

    [Fact]
    public void A_full_window_ad_takes_the_pointer_from_the_board()
    {
        using var f = Game();
        f.Game.Wallet.ShowRewardedVideo();
        f.Host.RunSeconds(0.5f);
        // The video is up by now, so a press that still reached the board would leave blocks in
        // the plane's list.
        f.Press(0);
        Assert.Empty(f.Plane.listBlock);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_banner_leaves_the_board_and_the_tallest_tray_piece_uncovered(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height, store: s => s.SetInt("userconsent", 1));
        f.Deal((Types.New5, 0), (Types.New5, 1), (Types.I3, 0));
        f.Game.Ads.SecondAds.ShowBanner();
        f.Host.Step();
        var banner = GameFixture.Find(f.Game.Ads.Screen.Object, "Banner")!.GetComponent<UiRect>()!.ScreenRect;
        // Rules out an empty rectangle before its height is used as a divisor.
        Assert.True(banner.H > 0);
        // 320 by 50 points at the bottom centre, scaled as the screens are.
        Assert.Equal(320f / 50f, banner.W / banner.H, 3);
        Assert.Equal(height, banner.Y + banner.H, 1);
        Assert.Equal(width / 2f, banner.X + banner.W / 2f, 1);
        var cam = f.Host.Engine.Camera;
        float half = BlockArt.BlockWorldSize / 2f;
        // Screen y grows downward, so the lowest edge is the largest y and the search starts from
        // the top of the screen. World y grows upward, hence half a block, at the slot's scale, is
        // subtracted from each block's centre.
        float lowest = 0f;
        foreach (var slot in f.Game.Slots)
            foreach (var b in slot.listBlock)
                lowest = MathF.Max(lowest, cam.WorldToScreen(f.World(b.Position) - new Vector2(0f, half * slot.scale)).Y);
        // Half a cell below y 0 is the edge of the bottom row, and the panel's padding reaches
        // further down.
        float boardBottom = cam.WorldToScreen(f.World(new Vector2(0f, -0.5f - SceneValues.boardPanelPadding))).Y;
        Assert.True(lowest < banner.Y, $"lowest tray block edge at y {lowest}, banner from y {banner.Y}");
        Assert.True(boardBottom < banner.Y, $"board bottom at y {boardBottom}, banner from y {banner.Y}");
    }

    [Fact]
    public void Accepting_the_consent_panel_starts_both_networks_three_seconds_later()
    {
        var store = new MemoryStore();
        // No consent is stored here, unlike in Game(), so the panel is up and the networks wait
        // for it.
        store.SetInt("timeplay", 1);
        using var f = new GameFixture(GAMEMODE.CLASSIC, memoryStore: store);
        Assert.True(f.Game.Privacy.dataPrivacy.ActiveSelf);
        Assert.False(f.Game.Ads.HouseNetwork.Initialized);
        f.Game.Privacy.AcceptPolicy();
        // 2.9 seconds and then 0.2 more bracket the three-second delay from both sides.
        f.Host.RunSeconds(2.9f);
        Assert.False(f.Game.Ads.HouseNetwork.Initialized);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Game.Ads.HouseNetwork.Initialized);
        // The main network's one-second sequence, then its loads fail (no feed): the house banner stands in.
        // The failure comes from a worker thread: wait for it in real time, a frame at a time.
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (f.Game.Ads.Screen.BannerOwner != f.Game.Ads.HouseNetwork)
        {
            // The deadline turns a fallback that does not come into a failure instead of an
            // endless loop.
            Assert.True(DateTime.UtcNow < limit, "the house banner never stood in");
            f.Host.Step();
            // Simulated frames pass almost at once, so a short real pause gives the worker thread
            // time to report.
            Poll.Pause(2);
        }
        Assert.NotNull(f.Game.Ads.MainAds.interstitial);
    }
}
