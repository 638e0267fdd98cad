using Ninefold.Flow.State;

namespace Ninefold.Tests.Support;

/// <summary>Advertising that only counts what it was asked for.</summary>
public sealed class RecordingAds : IInterstitialAds, IRewardedVideoAds
{
    public int Interstitials { get; private set; }
    public int RewardedVideos { get; private set; }

    public void showAds() => Interstitials++;

    public void ShowRewardBasedVideo() => RewardedVideos++;
}
