using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>What the screens call for advertising and the two outside links. One instance for the whole run.</summary>
public sealed class AdsControl : SingleInstance<AdsControl>, IInterstitialAds
{
    /// <summary>The maker's social page; unset, the link leads to the project's page as the store links do.</summary>
    public const string SocialPageKey = "social_page_url";

    /// <summary>Says on screen when an address cannot be opened; absent, only the log says it.</summary>
    public Action<string>? cannotOpen;

    /// <summary>An interstitial; the pacing of the main network decides whether one shows.</summary>
    public void showAds() => (MobileAdsDemoScript.Instance
        ?? throw new InvalidOperationException("No MobileAdsDemoScript is live to show an interstitial: the scene builds one beside AdsControl.")).ShowSafeInterstitial();

    /// <summary>The maker's social page.</summary>
    public void ShowFB() => Open(ReadAddress(SocialPageKey) ?? StoreLinks.ProjectPage, "the maker's social page");

    /// <summary>The game's page: a store's, else the project's, as the rate button has it.</summary>
    public void RateMyGame() => Open(StoreLinks.AppPage(Engine.App.PackageIdentifier), "the game's page");

    private void Open(string? url, string what)
    {
        if (url == null)
        {
            Engine.Log.Message($"No address is set for {what}; nothing is opened.");
            return;
        }
        if (Engine.App.OpenUrl(url))
            return;
        Engine.Log.Warning($"The address {url} could not be opened.");
        cannotOpen?.Invoke(url);
    }

    private string? ReadAddress(string key)
    {
        var value = Engine.Store.GetString(key, "").Trim();
        return value.Length == 0 ? null : value;
    }
}
