using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>What the screens call for advertising and the two outside links. One instance for the whole run.</summary>
public sealed class AdsControl : SingleInstance<AdsControl>, IInterstitialAds
{
    public const string SocialPageKey = "social_page_url";
    public const string DefaultSocialPage = "https://social.example.com/ninefold";

    /// <summary>Says on screen when an address cannot be opened; absent, only the log says it.</summary>
    public Action<string>? cannotOpen;

    /// <summary>An interstitial; the pacing of the main network decides whether one shows.</summary>
    public void showAds() => (MobileAdsDemoScript.Instance
        ?? throw new InvalidOperationException("No MobileAdsDemoScript is live to show an interstitial: the scene builds one beside AdsControl.")).ShowSafeInterstitial();

    /// <summary>The maker's social page.</summary>
    public void ShowFB() => Open(ReadAddress(SocialPageKey, DefaultSocialPage));

    /// <summary>The game's page in the store.</summary>
    public void RateMyGame() => Open(StoreLinks.AppPage(Engine.App.PackageIdentifier));

    private void Open(string url)
    {
        if (Engine.App.OpenUrl(url))
            return;
        Engine.Log.Warning($"The address {url} could not be opened.");
        cannotOpen?.Invoke(url);
    }

    private string ReadAddress(string key, string fallback)
    {
        var value = Engine.Store.GetString(key, fallback).Trim();
        return value.Length == 0 ? fallback : value;
    }
}
