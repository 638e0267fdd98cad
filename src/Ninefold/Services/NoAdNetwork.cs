using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>Advertising for a build that has no ad network: every request is answered in the log, and nothing is shown or paid.</summary>
public sealed class NoAdNetwork : IInterstitialAds, IRewardedVideoAds
{
    private readonly ILog log;

    public NoAdNetwork(ILog log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public void showAds() => log.Message("No interstitial can be shown: this build has no advertising.");

    public void ShowRewardBasedVideo() => log.Message("No rewarded video can be shown: this build has no advertising.");
}
