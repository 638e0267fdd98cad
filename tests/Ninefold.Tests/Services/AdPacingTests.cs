/*
 * Checks when ads appear, which network shows them and what they pay. The interstitial tests move
 * the game clock and call ShowSafeInterstitial at chosen moments. The rewarded tests raise the
 * fake ad's events, or call OnShowComplete directly, and compare the wallet with its opening 10
 * coins. The main network starts through StartMain or through an available configuration service;
 * without either, requests reach the second network.
 */
using Ninefold.Platform;
using Ninefold.Services;
using Xunit;

namespace Ninefold.Tests.Services;

public class AdPacingTests
{
    // Game-over moments on the game clock, and whether each showed an interstitial (interval 180 s).
    [Theory]
    [InlineData(new[] { 100f }, new[] { false })]
    [InlineData(new[] { 179f, 181f }, new[] { false, true })]
    [InlineData(new[] { 200f, 300f, 380f }, new[] { true, false, true })]
    [InlineData(new[] { 200f, 379f }, new[] { true, false })]
    public void Interstitials_keep_the_interval_on_the_game_clock(float[] moments, bool[] shown)
    {
        // The first interstitial also has to wait for 180 s on the clock: 179 is refused and 181
        // accepted. After one at 200, 300 is only 100 s later and is refused, while 380 is exactly
        // 180 s later and is accepted; 379 falls one second short.
        using var f = new AdsFixture();
        f.StartMain();
        var interstitial = f.Main.Interstitials.Single();
        for (int i = 0; i < moments.Length; i++)
        {
            f.RunTo(moments[i]);
            // Counted afresh before each call, so each moment is judged by its own show and not by
            // the running total.
            int before = interstitial.Shows;
            f.Ads.ShowSafeInterstitial();
            Assert.True(shown[i] == (interstitial.Shows == before + 1), $"game over {i + 1} at {moments[i]} s");
        }
        // A refusal by the interval is final: it is not passed on to the second network.
        Assert.Empty(f.Second.Shows);
    }

    [Fact]
    public void With_nothing_loaded_the_second_network_is_asked_and_the_interval_restarts_anyway()
    {
        using var f = new AdsFixture();
        // Must be set before StartMain, because the ads are loaded during the start.
        f.Main.LoadSucceeds = false;
        f.StartMain();
        f.RunTo(200f);
        f.Ads.ShowSafeInterstitial();
        Assert.Equal(new[] { "Interstitial_Android" }, f.Second.Shows);
        // The range leaves room for the quarter-second frames, which may carry the clock a little
        // past 200.
        Assert.InRange(f.Ads.lastTime, 199.9f, 200.5f);
        f.RunTo(300f);
        f.Ads.ShowSafeInterstitial();
        // Only 100 s have passed since the request at 200 s, so nothing more is asked for,
        // although the main network had nothing to show then.
        Assert.Single(f.Second.Shows);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-30")]
    public void An_interval_of_zero_or_less_lets_every_game_over_show_one(string remote)
    {
        using var f = new AdsFixture(config: c =>
        {
            // An available service lets the configuration finish, and that starts the main
            // network. So StartMain is not called here, and the count of one start is checked
            // below.
            c.Status = DependencyStatus.Available;
            c.Values[RemoteConfigDemo.INTERSTITIAL_ADS_INTERVAL] = remote;
        });
        f.Host.RunSeconds(1.5f);
        Assert.Equal(1, f.Main.Initialized);
        var interstitial = f.Main.Interstitials.Single();
        f.Ads.ShowSafeInterstitial();
        // No frame runs between the two calls, so the game clock stands still and a positive
        // interval would refuse the second.
        f.Ads.ShowSafeInterstitial();
        Assert.Equal(2, interstitial.Shows);
    }

    [Fact]
    public void A_rewarded_video_before_the_main_network_started_goes_to_the_second_network()
    {
        using var f = new AdsFixture();
        f.Ads.ShowRewardBasedVideo();
        Assert.Equal(new[] { "Rewarded_Android" }, f.Second.Shows);
        Assert.Empty(f.Main.Rewarded);
    }

    [Fact]
    public void A_main_network_video_pays_once_when_earned_and_reloads_once_when_closed()
    {
        using var f = new AdsFixture();
        f.StartMain();
        var first = f.Main.Rewarded.Single();
        f.Ads.ShowRewardBasedVideo();
        Assert.Equal(1, first.Shows);
        first.RaiseEarned();
        first.RaiseClosed();
        // A frame runs before the checks, so they also hold for event work that is put off to the
        // engine's thread.
        f.Host.Step();
        Assert.Equal(35, f.Wallet.coins);
        // The store is checked as well as the wallet, so the reward must be saved and not just
        // held in memory.
        Assert.Equal(35, f.Host.Store.GetInt("coins", 0));
        Assert.Equal(2, f.Main.Rewarded.Count);

        // Closed early: no reward, and the next one is loaded all the same.
        var second = f.Main.Rewarded[1];
        f.Ads.ShowRewardBasedVideo();
        second.RaiseClosed();
        f.Host.Step();
        Assert.Equal(35, f.Wallet.coins);
        Assert.Equal(3, f.Main.Rewarded.Count);
    }

    // Second network: placement and state of a completed show, the coins after it, and what is loaded again.
    [Theory]
    [InlineData("Rewarded_Android", ShowCompletion.Completed, 35, "Rewarded_Android")]
    [InlineData("Rewarded_Android", ShowCompletion.Skipped, 10, "Rewarded_Android")]
    [InlineData("Rewarded_Android", ShowCompletion.Undetermined, 10, "Rewarded_Android")]
    [InlineData("Interstitial_Android", ShowCompletion.Completed, 10, "Interstitial_Android")]
    [InlineData("rewarded_android", ShowCompletion.Completed, 10, null)]
    [InlineData(null, ShowCompletion.Completed, 10, null)]
    public void The_second_network_pays_only_a_completed_rewarded_video(string? placement, ShowCompletion state, int coins, string? reloaded)
    {
        using var f = new AdsFixture();
        Assert.Equal(new[] { "Interstitial_Android", "Rewarded_Android" }, f.Second.Loads);
        // Only the exact placement name together with Completed pays, taking 10 to 35. A skipped
        // video pays nothing but is loaded again; a name in another case, or null, does neither.
        f.Video.OnShowComplete(placement, state);
        Assert.Equal(coins, f.Wallet.coins);
        // The first two loads belong to the start, checked above, so skipping them leaves what the
        // completion asked for.
        Assert.Equal(reloaded == null ? Array.Empty<string>() : new[] { reloaded }, f.Second.Loads.Skip(2));
    }

    [Fact]
    public void Without_consent_the_second_network_does_not_start()
    {
        using var f = new AdsFixture(consent: false);
        Assert.False(f.Second.Initialized);
        Assert.Empty(f.Second.Loads);
    }

    [Fact]
    public void The_banner_hands_over_between_the_networks()
    {
        using var f = new AdsFixture();
        f.Main.LoadSucceeds = false;
        f.StartMain();
        Assert.Equal(1, f.Second.BannerShows);
        f.Main.LoadSucceeds = true;
        // The new request succeeds, so the second network's banner is hidden, and the failed first
        // banner is destroyed, not left behind.
        f.Ads.RequestBanner();
        f.Host.Step();
        Assert.Equal(1, f.Second.BannerHides);
        Assert.True(f.Main.Banners[0].destroyed);
    }
}
