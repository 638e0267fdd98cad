namespace Ninefold.Flow.State;

/// <summary>What the game-over screen asks of advertising: an interstitial, which the pacing rules may refuse.</summary>
public interface IInterstitialAds
{
    void showAds();
}

/// <summary>What the shop asks of advertising: a rewarded video. The coins come later, and only if it was watched.</summary>
public interface IRewardedVideoAds
{
    void ShowRewardBasedVideo();
}

/// <summary>An ad network the consent panel starts once the player has accepted.</summary>
public interface IAdNetworkStart
{
    void InitSDK();
}
