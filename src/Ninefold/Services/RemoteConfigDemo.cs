using System.Globalization;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The five advertising values the game's maker can change without a release. Fetched once per
/// run at start-up; whatever the fetch did, the main ad network is started afterwards. One
/// instance for the whole run.
/// </summary>
public sealed class RemoteConfigDemo : SingleInstance<RemoteConfigDemo>
{
    public const string BANNER_MAX_CLICKS = "banner_max_clicks";
    public const string LOCKED_DAYS_TOTAL = "locked_days_total";
    public const string IS_ENABLE_ADAPTIVE_BANNER = "is_enable_adaptive_banner";
    public const string INTERSTITIAL_ADS_INTERVAL = "interstitial_ads_interval";
    public const string BANNER_ADS_INTERVAL = "banner_ads_interval";

    /// <summary>
    /// These hold until a reload finds a usable value, and InitializeConfigService registers the
    /// same numbers with the service, so a default has to be changed in both places.
    /// </summary>
    public int bannerMaxClicks = 5;
    public bool isEnableAdaptiveBanner;
    public int interstitialAdsInterval = 180;
    public int bannerAdsInterval = 180;
    public int lockedDaysTotal = 180;

    /// <summary>The remote configuration service; the scene sets it.</summary>
    public IRemoteConfigService service = null!;

    private bool fetchStarted;

    protected override void OnInstanceCreated() => Require(service, nameof(service));

    protected internal override void OnFirstFrame() => InitSDK();

    public void InitSDK()
    {
        service.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                InitializeConfigService();
                return;
            }
            var message = "Not all dependencies of the remote configuration could be resolved: " + status;
            // No address is how the game ships: the log says so, the terminal does not call it an error.
            // An address that is there and still fails is one.
            if (status == DependencyStatus.UnavailableMissing)
                Engine.Log.Message(message);
            else
                Engine.Log.Error(message);
        });
    }

    public void InitializeConfigService()
    {
        var defaults = new List<KeyValuePair<string, object>>
        {
            new(BANNER_MAX_CLICKS, 5),
            new(INTERSTITIAL_ADS_INTERVAL, 180),
            new(BANNER_ADS_INTERVAL, 180),
            new(LOCKED_DAYS_TOTAL, 180),
            new(IS_ENABLE_ADAPTIVE_BANNER, false),
        };
        service.SetDefaults(defaults, () =>
        {
            Engine.Log.Message("RemoteConfig configured and ready!");
            FetchRemoteConfig();
        });
    }

    public void FetchRemoteConfig()
    {
        // Once per run: a second start of the service (a repeated InitSDK) must not fetch again.
        if (fetchStarted)
            return;
        // Set before the request goes out, so a second call made while the first is still pending
        // also stops at the check above. It is not cleared on failure, so a failed fetch is not
        // repeated in this run.
        fetchStarted = true;
        service.FetchAndActivate(outcome =>
        {
            if (outcome.Failed)
                Engine.Log.Warning("Config params failed to update");
            else
                Engine.Log.Message("Config params updated: " + (outcome.Activated ? "True" : "False"));
            OnFetchComplete();
        });
    }

    public void OnFetchComplete()
    {
        // The fields are refreshed before the ad network starts, so whatever reads them from then
        // on sees the fetched values.
        ReloadConfig();
        MobileAdsDemoScript.Instance?.InitSDK();
    }

    public void ReloadConfig()
    {
        // Each field is passed in as its own fallback, so a missing or malformed value leaves just
        // that field as it was and the others still update.
        bannerMaxClicks = ReadInt(BANNER_MAX_CLICKS, bannerMaxClicks);
        isEnableAdaptiveBanner = ReadBool(IS_ENABLE_ADAPTIVE_BANNER, isEnableAdaptiveBanner);
        interstitialAdsInterval = ReadInt(INTERSTITIAL_ADS_INTERVAL, interstitialAdsInterval);
        bannerAdsInterval = ReadInt(BANNER_ADS_INTERVAL, bannerAdsInterval);
        lockedDaysTotal = ReadInt(LOCKED_DAYS_TOTAL, lockedDaysTotal);
    }

    /// <summary>
    /// Logs the service's raw text for each key, then the parsed interval field; the two differ
    /// when the text was rejected or has not been reloaded yet.
    /// </summary>
    public void DisplayAllKeys()
    {
        var log = Engine.Log;
        log.Message("Current Keys:");
        foreach (var key in service.Keys)
            log.Message("key:  " + key + "--> value:" + service.GetValue(key));
        log.Message("New interstitial_ads_interval:" + interstitialAdsInterval.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Trimming comes first because the number style allows no spaces: " 60 " gives 60 and "-5"
    /// gives -5, while "2147483648" overflows and keeps the current value.
    /// </summary>
    private int ReadInt(string key, int current)
    {
        var text = service.GetValue(key);
        if (string.IsNullOrEmpty(text))
            return current;
        // A sign and decimal digits only: "60.5", "1e2" or "0x10" keep the old value.
        return int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : current;
    }

    /// <summary>
    /// Accepts only the two words, in any case: " TRUE " gives true, while "1" or "yes" keeps the
    /// current value instead of counting as false.
    /// </summary>
    private bool ReadBool(string key, bool current)
    {
        var text = service.GetValue(key);
        if (string.IsNullOrEmpty(text))
            return current;
        var word = text.Trim();
        if (word.Equals("true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (word.Equals("false", StringComparison.OrdinalIgnoreCase))
            return false;
        return current;
    }
}
