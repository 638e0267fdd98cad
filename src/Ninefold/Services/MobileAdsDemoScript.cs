using System.Globalization;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The game's way into the main ad network: one banner, one interstitial and one rewarded video,
/// the interval between interstitials on the game clock, the fall-back to the second network when
/// the main one has nothing, and the banner's protection against repeated taps (a daily count and
/// a lock). One instance for the whole run.
/// </summary>
public sealed class MobileAdsDemoScript : SingleInstance<MobileAdsDemoScript>, IAdNetworkStart, IRewardedVideoAds
{
    public const string BannerClickCountKey = "bannerClickCount";
    public const string BannerClickCountTimeKey = "bannerClickCountTime";
    public const string InvalidClickTimeKey = "invalidClickTime";

    /// <summary>The network's standard banner, at the bottom centre.</summary>
    public static readonly AdSize BannerSize = AdSize.Banner;

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardBasedVideo;
    public int bannerClickCount;
    public float lastTime;

    // The three unit identifiers are fixed texts of the network's own form.
    public string bannerAdUnitId = "ninefold/banner/bottom-1";
    public string interstitialAdUnitId = "ninefold/interstitial/game-over-1";
    public string rewardedAdUnitId = "ninefold/rewarded/coins-1";

    /// <summary>The main ad network; the scene sets it.</summary>
    public IMainAdNetwork network = null!;

    protected override void OnInstanceCreated() => Require(network, nameof(network));

    protected internal override void OnFirstFrame() => LoadBannerClickCount();

    protected override void OnInstanceRemoved() => bannerView?.Destroy();

    public void InitSDK()
    {
        // Not guarded: every start repeats the whole sequence and replaces the ads.
        network.Initialize(() => { });
        StartRoutine(InitAdsRequests());
    }

    private IEnumerator<Wait> InitAdsRequests()
    {
        yield return Wait.Seconds(1f);
        if (!IsInBlacklist())
            RequestBanner();
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public AdRequest CreateAdRequest() => AdRequest.Plain;

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = network.CreateBanner(bannerAdUnitId, BannerSize, AdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += () => Post(HandleAdLoaded);
        banner.FailedToLoad += message => Post(() => HandleAdFailedToLoad(message));
        banner.Opening += () => Post(HandleAdOpened);
        banner.Closed += () => Post(HandleAdClosed);
        banner.Load(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = network.CreateInterstitial(interstitialAdUnitId);
        interstitial = ad;
        ad.Loaded += () => Post(HandleInterstitialLoaded);
        ad.FailedToLoad += message => Post(() => HandleInterstitialFailedToLoad(message));
        ad.Opening += () => Post(HandleInterstitialOpened);
        ad.Closed += () => Post(HandleInterstitialClosed);
        ad.Load(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        var ad = network.CreateRewarded(rewardedAdUnitId);
        rewardBasedVideo = ad;
        ad.Loaded += () => Post(HandleRewardedAdLoaded);
        ad.FailedToLoad += message => Post(() => HandleRewardedAdFailedToLoad(message));
        ad.Opening += () => Post(HandleRewardedAdOpening);
        ad.FailedToShow += message => Post(() => HandleRewardedAdFailedToShow(message));
        ad.UserEarnedReward += reward => Post(() => HandleUserEarnedReward(reward));
        ad.Closed += () => Post(HandleRewardedAdClosed);
        ad.Load(CreateAdRequest());
    }

    /// <summary>An interstitial, if the interval since the last one allowed on the game clock has passed.</summary>
    public void ShowSafeInterstitial()
    {
        float now = Time.Time;
        if (now - lastTime < RemoteConfigDemo.Instance!.interstitialAdsInterval)
            return;
        // The interval restarts here even when neither network then has anything to show.
        lastTime = now;
        ShowInterstitialNow();
    }

    public void ShowInterstitial() => ShowSafeInterstitial();

    public void ShowInterstitialNow()
    {
        if (interstitial != null && interstitial.IsLoaded())
            interstitial.Show();
        else
            VideoAdDemo.Instance?.ShowInterstitial("video");
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
            rewardBasedVideo.Show();
        else
            VideoAdDemo.Instance?.ShowRewardedVideo("video");
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    // ---- banner tap protection ----

    /// <summary>The day's count, restored only when the last opening was on today's date (or a day the clock has not reached yet).</summary>
    public void LoadBannerClickCount()
    {
        var store = Engine.Store;
        var text = store.GetString(BannerClickCountTimeKey, "");
        if (text.Length == 0 || !TryReadDateTime(text, out var last))
            return;
        var start = last.Date;
        int wholeDays = (int)(LocalNow() - start).TotalDays;
        if (wholeDays == 0)
            bannerClickCount = store.GetInt(BannerClickCountKey, 0);
    }

    public void IncreaseBannerClickCount()
    {
        bannerClickCount += 1;
        Engine.Store.SetInt(BannerClickCountKey, bannerClickCount);
        Engine.Store.SetString(BannerClickCountTimeKey, DateTimeText(LocalNow()));
    }

    public void ShowSafeBanner()
    {
        IncreaseBannerClickCount();
        if (bannerClickCount < RemoteConfigDemo.Instance!.bannerMaxClicks)
            return;
        bannerView?.Hide();
        Engine.Store.SetString(InvalidClickTimeKey, DateTimeText(LocalNow()));
    }

    public bool IsInBlacklist() => Engine.Store.GetString(InvalidClickTimeKey, "").Length != 0;

    /// <summary>Whether a stored banner lock has run out; nothing calls it yet, the start-up asks only <see cref="IsInBlacklist"/>.</summary>
    public bool IsAllowedBannerAds()
    {
        var text = Engine.Store.GetString(InvalidClickTimeKey, "");
        if (text.Length == 0)
            return true;
        // An unreadable lock date counts as a lock set today.
        var start = TryReadDateTime(text, out var set) ? set.Date : LocalNow().Date;
        int wholeDays = (int)(LocalNow() - start).TotalDays;
        if (wholeDays < RemoteConfigDemo.Instance!.lockedDaysTotal)
            return false;
        Engine.Store.SetString(InvalidClickTimeKey, "");
        return true;
    }

    // ---- notifications of the main network ----

    public void HandleAdLoaded() => VideoAdDemo.Instance?.HideBanner();

    public void HandleAdFailedToLoad(string message) => VideoAdDemo.Instance?.ShowBanner();

    public void HandleAdOpened() => ShowSafeBanner();

    public void HandleAdClosed() { }

    public void HandleInterstitialLoaded() { }

    public void HandleInterstitialFailedToLoad(string message) { }

    public void HandleInterstitialOpened() { }

    public void HandleInterstitialClosed() => RequestInterstitial();

    public void HandleRewardedAdLoaded() { }

    public void HandleRewardedAdFailedToLoad(string message) { }

    public void HandleRewardedAdOpening() { }

    public void HandleRewardedAdFailedToShow(string message) { }

    /// <summary>The network's own reward type and amount are not used: a video pays the wallet's reward.</summary>
    public void HandleUserEarnedReward(AdReward reward) => RewardedCoin.Instance?.AddRewardedCoin();

    public void HandleRewardedAdClosed() => RequestRewardBasedVideo();

    // The network may call from another thread; the handlers write the store and call the second network.
    private void Post(Action handler)
    {
        var engine = Engine;
        engine.PostToMainThread(() =>
        {
            if (!Removed)
                handler();
        });
    }

    private DateTime LocalNow()
    {
        var now = Engine.LocalClock.Now;
        return now.Kind == DateTimeKind.Local ? now : DateTime.SpecifyKind(now, DateTimeKind.Local);
    }

    /// <summary>The stored form of a local date-time: its 64-bit binary form in decimal, negative for a local time.</summary>
    public static string DateTimeText(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the stored form back as a local date-time; any other text counts as absent.</summary>
    public static bool TryReadDateTime(string text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary))
            return false;
        try
        {
            var read = DateTime.FromBinary(binary);
            local = read.Kind == DateTimeKind.Utc ? read.ToLocalTime() : read;
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
