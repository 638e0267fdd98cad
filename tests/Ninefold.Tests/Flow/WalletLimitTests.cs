/*
 * Checks that the coin count stops at the largest int instead of wrapping to a negative number.
 * Each test starts a game with a nearly full wallet in its store, adds coins, and compares the
 * wallet, the saved value and the text on screen.
 */
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class WalletLimitTests
{
    private static GameFixture Game(GAMEMODE mode, int coins) => new(mode, store: s =>
    {
        s.SetInt(RewardedCoin.CoinsKey, coins);
        s.SetInt(RewardedCoin.FirstRunKey, 1);
    });

    /// <summary>
    /// A video adds 25 coins: the first case has room for all of them, the second would pass the
    /// limit by 18 and is cut to it, the third is already full.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, 2_147_483_625)]
    [InlineData(2_147_483_640, 2_147_483_647)]
    [InlineData(2_147_483_647, 2_147_483_647)]
    public void A_video_fills_the_wallet_up_to_the_largest_count_and_never_past_it(int coins, int after)
    {
        using var f = Game(GAMEMODE.CLASSIC, coins);
        f.Game.Wallet.AddRewardedCoin();
        Assert.Equal(after, f.Game.Wallet.coins);
        Assert.Equal(after, f.Host.Store.GetInt(RewardedCoin.CoinsKey));
        Assert.Equal(after.ToString(), f.Game.Coins.Count.Text);
    }

    [Fact]
    public void The_end_of_game_bonus_on_a_nearly_full_wallet_stops_at_the_largest_count()
    {
        using var f = Game(GAMEMODE.SUDOKUPLUS, int.MaxValue - 3);
        f.Game.Header.scoreInt = 50_000;
        f.Game.Wallet.AddPlusCoin();
        Assert.Equal(int.MaxValue, f.Game.Wallet.coins);
        Assert.Equal(int.MaxValue, f.Host.Store.GetInt(RewardedCoin.CoinsKey));
        // The label shows the whole bonus of 500 for 50,000 points, although only 3 coins still
        // fitted in the wallet.
        Assert.Equal("+500", f.Game.Coins.Plus.Text);
    }
}
