using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The consent panel: shown at a start until the player accepts the privacy policy; then the
/// consent is stored and, 3 seconds later, both ad networks start (each skipped when the game has none).
/// </summary>
public sealed class PrivacyPolicy : Component
{
    public const string ConsentKey = "userconsent";
    public const string PolicyAddressKey = "privacy_url";

    /// <summary>The document that ships with the game, so the policy opens without a network.</summary>
    public const string BundledPolicy = "privacy-policy.html";

    public const float NetworkStartDelay = 3f;

    /// <summary>The consent panel.</summary>
    public SceneObject dataPrivacy = null!;

    /// <summary>The second network and the main one, started in that order; either may be absent.</summary>
    public IAdNetworkStart? videoAds;
    public IAdNetworkStart? mobileAds;

    /// <summary>Says on screen when an address cannot be opened; absent, only the log says it.</summary>
    public Action<string>? cannotOpen;

    /// <summary>Told when the player accepts: what waited for the consent (the score server) may begin.</summary>
    public Action? accepted;

    public bool IsShowing => dataPrivacy.ActiveSelf;

    protected internal override void OnFirstFrame() => dataPrivacy.SetActive(Settings.Store.GetInt(ConsentKey, 0) == 0);

    public void AcceptPolicy()
    {
        Settings.Store.SetInt(ConsentKey, 1);
        dataPrivacy.SetActive(false);
        Engine.Log.Message("Privacy policy accepted.");
        accepted?.Invoke();
        StartRoutine(InitAdsSDK());
    }

    public void OpenPrivacyPolicy()
    {
        var address = PolicyAddress;
        if (!Engine.App.OpenUrl(address))
            cannotOpen?.Invoke(address);
    }

    /// <summary>The setting when one is stored, else the page that ships with the game.</summary>
    public string PolicyAddress
    {
        get
        {
            var stored = Settings.Store.GetString(PolicyAddressKey, "").Trim();
            return stored.Length > 0 ? stored : Engine.App.BundledDocumentUrl(BundledPolicy);
        }
    }

    private IEnumerator<Wait> InitAdsSDK()
    {
        yield return Wait.Seconds(NetworkStartDelay);
        videoAds?.InitSDK();
        mobileAds?.InitSDK();
    }
}
