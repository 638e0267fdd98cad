using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class CoinTests
{
    private static GameFixture Game(GAMEMODE mode, int? coins, int? open0 = 1) => new(mode, store: s =>
    {
        if (coins is int c)
            s.SetInt(RewardedCoin.CoinsKey, c);
        if (open0 is int o)
            s.SetInt(RewardedCoin.FirstRunKey, o);
    });

    private static Types[] TrayTypes(GameFixture f) => f.Game.Slots.Select(s => s.myType).ToArray();

    // What the store holds at start-up ("coins", "open0"; null for absent) and the wallet after it.
    [Theory]
    [InlineData(null, null, 100)]
    [InlineData(40, 1, 40)]
    [InlineData(40, 0, 100)]
    [InlineData(null, 1, 0)]
    public void The_first_start_grants_100_coins_once(int? coins, int? open0, int expected)
    {
        using var f = Game(GAMEMODE.CLASSIC, coins, open0);
        Assert.Equal(expected, f.Game.Wallet.coins);
        Assert.Equal(expected.ToString(), f.Game.Coins.Count.Text);
        Assert.Equal(1, f.Host.Store.GetInt(RewardedCoin.FirstRunKey, -1));
        // A wallet that found no coins and made no grant has nothing to write.
        Assert.Equal(expected, f.Host.Store.GetInt(RewardedCoin.CoinsKey, 0));

        // The next start keeps what the wallet holds, a spend included.
        f.Game.Wallet.DecreaseCoins();
        int left = f.Game.Wallet.coins;
        using var again = new GameFixture(GAMEMODE.CLASSIC, memoryStore: f.Host.Store);
        Assert.Equal(left, again.Game.Wallet.coins);
    }

    [Fact]
    public void Twenty_five_coins_pay_for_one_re_deal_and_the_next_press_opens_the_shop()
    {
        using var f = Game(GAMEMODE.CLASSIC, 25);
        f.Deal((Types.O2, 0), (Types.I2, 1), (Types.L0, 2));
        var header = f.Game.Header.Object;

        f.TapButton(header, "ReDealButton");
        Assert.Equal(0, f.Game.Wallet.coins);
        Assert.Equal("0", f.Game.Coins.Count.Text);
        Assert.Equal(0, f.Host.Store.GetInt(RewardedCoin.CoinsKey, -1));
        Assert.False(f.Game.ShopPopup.ActiveSelf);
        // Three pieces of the catalogue's first shape, in every slot.
        var first = f.Game.Tray.pattemTableObj.GetType0();
        Assert.Equal(new[] { first, first, first }, TrayTypes(f));
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
        f.Settle();

        var blocks = f.Game.Slots.Select(s => s.listBlock.ToArray()).ToArray();
        f.TapButton(header, "ReDealButton");
        Assert.True(f.Game.ShopPopup.ActiveInHierarchy);
        Assert.Equal(0, f.Game.Wallet.coins);
        Assert.Equal(blocks, f.Game.Slots.Select(s => s.listBlock.ToArray()).ToArray());

        f.TapButton(f.Game.ShopPopup, "CloseButton");
        Assert.False(f.Game.ShopPopup.ActiveSelf);
    }

    [Fact]
    public void Twenty_four_coins_open_the_shop_and_change_nothing_else()
    {
        using var f = Game(GAMEMODE.SUDOKUPLUS, 24);
        var before = TrayTypes(f);
        f.Game.Tray.RotateBlocks();
        Assert.True(f.Game.ShopPopup.ActiveInHierarchy);
        Assert.Equal(24, f.Game.Wallet.coins);
        Assert.Equal(before, TrayTypes(f));
    }

    // The states in which the button is pressed: over (ignored), the game-over screen entering
    // (let through), the tutorial (ignored).
    [Theory]
    [InlineData("game over", false)]
    [InlineData("waiting", true)]
    [InlineData("tutorial", false)]
    public void The_re_deal_is_ignored_once_the_game_is_over_and_in_the_tutorial(string when, bool dealt)
    {
        using var f = Game(GAMEMODE.CLASSIC, 60);
        f.Deal((Types.O2, 0), (Types.I2, 1), (Types.L0, 2));
        switch (when)
        {
            case "game over":
                MainState.state = MainState.State.GameOver;
                break;
            case "waiting":
                MainState.state = MainState.State.Waiting;
                break;
            case "tutorial":
                MainState.typePlay = MainState.TypePlay.Tutorial;
                break;
        }
        f.Game.Tray.RotateBlocks();
        Assert.Equal(dealt ? 35 : 60, f.Game.Wallet.coins);
        Assert.False(f.Game.ShopPopup.ActiveSelf);
        Assert.Equal(dealt, TrayTypes(f).All(t => t == f.Game.Tray.pattemTableObj.GetType0()));
    }

    [Fact]
    public void A_re_deal_pressed_before_a_new_game_is_dealt_costs_nothing_and_the_first_deal_comes_as_ever()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, waitForDeal: false, store: s =>
        {
            s.SetInt(RewardedCoin.CoinsKey, 60);
            s.SetInt(RewardedCoin.FirstRunKey, 1);
        });
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Null, s.state));
        f.Game.Tray.RotateBlocks();
        Assert.Equal(60, f.Game.Wallet.coins);
        Assert.Equal(0, f.Game.Recorder.ReDeals);
        Assert.False(f.Game.ShopPopup.ActiveSelf);

        f.Settle(SceneValues.firstDealDelay);
        Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Show, s.state));
        // Once dealt, the re-deal works and is paid for.
        f.Game.Tray.RotateBlocks();
        Assert.Equal(35, f.Game.Wallet.coins);
        Assert.Equal(1, f.Game.Recorder.ReDeals);
    }

    [Fact]
    public void A_piece_flying_home_is_not_steered_into_the_new_deal()
    {
        using var f = Game(GAMEMODE.CLASSIC, 100);
        f.Deal((Types.O2, 0), (Types.I2, 1), (Types.L0, 2));
        // A drop refused far from home, and the re-deal before the piece is back.
        f.Press(0);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        f.HoldFirstBlockAt(7f, 12f);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.True(f.Slot(0).isRunningHome);
        f.Game.Tray.RotateBlocks();
        f.Settle();
        foreach (var slot in f.Game.Slots)
        {
            // Each new single block sits on its own slot.
            var b = Assert.Single(slot.listBlock);
            Assert.Equal(slot.Pos, b.Position);
        }
    }

    // The SUDOKUPLUS bonus at the end of a game: a coin per 100 points, truncated; the label shows
    // "+0" too, until the next game begins. In CLASSIC nothing is paid and the label keeps what it showed.
    [Theory]
    [InlineData(GAMEMODE.SUDOKUPLUS, 1299, 62, "+12")]
    [InlineData(GAMEMODE.SUDOKUPLUS, 99, 50, "+0")]
    [InlineData(GAMEMODE.CLASSIC, 1299, 50, "")]
    public void The_coin_mode_pays_its_bonus_when_the_game_over_screen_comes(GAMEMODE mode, int score, int coinsAfter, string label)
    {
        using var f = Game(mode, 50);
        f.Game.Header.UpScoreTxt(score);
        f.Settle(1f);
        f.Game.Canvas.GameOverFromTray(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        Assert.Equal(coinsAfter, f.Game.Wallet.coins);
        Assert.Equal(coinsAfter, f.Host.Store.GetInt(RewardedCoin.CoinsKey, -1));
        Assert.Equal(coinsAfter.ToString(), f.Game.Coins.Count.Text);
        Assert.Equal(label, f.Game.Coins.Plus.Text);
        // In sight over the game-over screen.
        Assert.True(f.Game.Coins.Counter.ActiveInHierarchy);
        // Gold bursts out of the counter only when coins were paid.
        Assert.Equal(coinsAfter > 50, f.Game.Coins.Burst.allParticles.Any(ps => ps.Elapsed > 0f));

        // The label belongs to the game that earned it: gone once the next game is on.
        f.Game.Lost.TryAgainButton();
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        f.Host.Step();
        Assert.Equal("", f.Game.Coins.Plus.Text);
    }

    [Fact]
    public void Coins_from_a_video_reach_the_disk_at_once_and_survive_the_program_closed_without_a_pause()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-coins-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new RecordingLog();
            using (var store = new JsonFileStore(folder, log))
            {
                store.SetInt("timeplay", 1);
                store.SetInt(RewardedCoin.FirstRunKey, 1);
                store.SetInt(RewardedCoin.CoinsKey, 10);
                using var f = new GameFixture(GAMEMODE.CLASSIC, memoryStore: store);
                f.Game.Wallet.AddRewardedCoin();
                Assert.Equal("35", f.Game.Coins.Count.Text);
                // The frame ends; then the program is gone, with no pause and no closing flush.
                f.Host.Step();
            }
            using var reopened = new JsonFileStore(folder, new RecordingLog());
            Assert.Equal(35, reopened.GetInt(RewardedCoin.CoinsKey, -1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_video_button_closes_the_shop_and_asks_for_a_video_that_has_not_paid_yet()
    {
        using var f = Game(GAMEMODE.CLASSIC, 10);
        f.Game.Tray.RotateBlocks();
        Assert.True(f.Game.ShopPopup.ActiveInHierarchy);
        f.TapButton(f.Game.ShopPopup, "VideoButton");
        f.Settle();
        Assert.False(f.Game.ShopPopup.ActiveSelf);
        Assert.Equal(10, f.Game.Wallet.coins);
        // The house video is playing; its coins come only at its end.
        Assert.True(f.Game.Ads.Screen.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(25, 0)]
    [InlineData(24, 24)]
    [InlineData(0, 0)]
    public void A_spend_takes_25_coins_only_from_a_wallet_that_holds_them(int coins, int after)
    {
        using var f = Game(GAMEMODE.CLASSIC, coins);
        Assert.Equal(coins > 24, f.Game.Wallet.HaveEnoughCoins());
        f.Game.Wallet.DecreaseCoins();
        Assert.Equal(after, f.Game.Wallet.coins);
        Assert.Equal(after, f.Host.Store.GetInt(RewardedCoin.CoinsKey, -1));
    }
}
