using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The second ad network, which stands in when the main one has nothing to show: an interstitial,
/// a rewarded video and a banner placement. Started only once the player has consented. One
/// instance for the whole run.
/// </summary>
public sealed class VideoAdDemo : SingleInstance<VideoAdDemo>, IAdNetworkStart, IAdLoadListener, IAdShowListener
{
    public string gameID = "ninefold-house";
    public string rewardedVideoAdUnitId = "Rewarded_Android";
    public string videoAdUnitId = "Interstitial_Android";
    public string bannerAdUnitId = "Banner_Android";
    public bool testMode;

    /// <summary>The second ad network; the scene sets it.</summary>
    public ISecondAdNetwork network = null!;

    protected override void OnInstanceCreated() => Require(network, nameof(network));

    protected internal override void OnFirstFrame()
    {
        if (PlayModeState.IsValidUserConsent())
            InitSDK();
    }

    public void InitSDK()
    {
        network.Initialize(gameID, testMode);
        RequestInterstitial();
        RequestRewardedVideo();
    }

    public void RequestInterstitial() => network.Load(videoAdUnitId, this);

    public void RequestRewardedVideo() => network.Load(rewardedVideoAdUnitId, this);

    /// <summary>The zone is accepted and not used.</summary>
    public void ShowInterstitial(string zone) => network.Show(videoAdUnitId, this);

    public void ShowRewardedVideo(string zone) => network.Show(rewardedVideoAdUnitId, this);

    public void ShowBanner()
    {
        network.SetBannerPosition(BannerPosition.BottomCenter);
        var options = new BannerOptions { Clicked = OnBannerClicked, Hidden = OnBannerHidden, Shown = OnBannerShown };
        network.ShowBanner(bannerAdUnitId, options);
    }

    public void HideBanner() => network.HideBanner();

    public void OnInitializationComplete() { }

    public void OnInitializationFailed(string message) { }

    public void OnAdLoaded(string placement) { }

    public void OnAdFailedToLoad(string placement, string message) { }

    public void OnShowFailure(string placement, string message) { }

    public void OnShowStart(string placement) { }

    public void OnShowClick(string placement) { }

    public void OnShowComplete(string? placement, ShowCompletion state)
    {
        if (placement == null)
            return;
        if (string.Equals(placement, rewardedVideoAdUnitId, StringComparison.Ordinal))
        {
            if (state == ShowCompletion.Completed)
                RewardedCoin.Instance?.AddRewardedCoin();
            RequestRewardedVideo();
        }
        else if (string.Equals(placement, videoAdUnitId, StringComparison.Ordinal))
        {
            RequestInterstitial();
        }
    }

    public void OnBannerClicked() { }

    public void OnBannerShown() { }

    public void OnBannerHidden() { }
}
