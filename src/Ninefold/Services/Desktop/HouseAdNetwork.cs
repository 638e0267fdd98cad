/*
 * Serves rewarded, interstitial and banner placements from the game's own promotions, drawing them
 * through the shared AdScreen. Initialize has to come before Load or ShowBanner has any effect
 * beyond a failure report. A full-window placement goes from the loading set to the ready set when
 * its timed wait ends, and leaves the ready set once the screen accepts it, so each showing needs
 * a new Load. Banners skip that cycle and show at once. Neither set is locked, so calls belong on
 * the main loop, where the screen's call-backs also run.
 */
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>
/// The second ad network on the desktop: house ads made by the game itself, cross-promoting its
/// own modes and features. A placement is ready a short while after it is loaded; everything
/// runs and reports on the main loop. A tap on its banner leads to what the banner promotes.
/// </summary>
public sealed class HouseAdNetwork : ISecondAdNetwork
{
    public const string RewardedPlacement = "Rewarded_Android";
    public const string InterstitialPlacement = "Interstitial_Android";
    public const string BannerPlacement = "Banner_Android";

    private readonly Engine engine;
    private readonly AdScreen screen;
    private readonly Action<HouseTarget> open;
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept from the latest ShowBanner so that later taps and HideBanner can reach its call-backs.
    /// </summary>
    private BannerOptions? bannerOptions;
    private int nextPromo;

    /// <param name="open">Brings up the part of the game a banner promotes.</param>
    public HouseAdNetwork(Engine engine, AdScreen screen, Action<HouseTarget> open)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        this.open = open ?? throw new ArgumentNullException(nameof(open));
    }

    public bool Initialized { get; private set; }

    public BannerPosition BannerPosition { get; private set; }

    public void Initialize(string gameId, bool testMode) => Initialized = true;

    public bool IsReady(string placement) => ready.Contains(placement);

    public void Load(string placement, IAdLoadListener listener)
    {
        if (!Initialized)
        {
            listener.OnAdFailedToLoad(placement, "the network is not initialised");
            return;
        }
        if (placement is not (RewardedPlacement or InterstitialPlacement))
        {
            listener.OnAdFailedToLoad(placement, $"there is no placement \"{placement}\"");
            return;
        }
        // A repeat request returns without telling the listener; Add both tests for a running load
        // and marks this one as running.
        if (ready.Contains(placement) || !loading.Add(placement))
            return;
        // Read once per load, so a setting changed during the wait counts from the next load. The
        // wait is 1.5 s, or 1.5 + 8 = 9.5 s when slow.
        var fill = ServiceSettings.ReadFill(engine.Store, ServiceSettings.HouseFillKey);
        float delay = AdLayout.HouseLoadSeconds + (fill == FillMode.Slow ? AdLayout.SlowExtraSeconds : 0f);
        screen.After(delay, () =>
        {
            // Cleared before either answer, so a listener may call Load again from inside its
            // failure call-back.
            loading.Remove(placement);
            if (fill == FillMode.Fail)
            {
                listener.OnAdFailedToLoad(placement, "the network is set to fail every load");
                return;
            }
            ready.Add(placement);
            engine.Log.Message($"House ad ready: {placement}.");
            listener.OnAdLoaded(placement);
        });
    }

    public void Show(string placement, IAdShowListener listener)
    {
        if (!ready.Contains(placement))
        {
            listener.OnShowFailure(placement, "the placement is not ready");
            return;
        }
        var look = AdLook.Of(NextPromo());
        // A rewarded video closed early reports Skipped, while an interstitial has no such
        // distinction and reports Completed on closing.
        bool shown = placement == RewardedPlacement
            ? screen.ShowRewarded(look, AdLayout.RewardedSeconds, completed =>
                listener.OnShowComplete(placement, completed ? ShowCompletion.Completed : ShowCompletion.Skipped))
            : screen.ShowInterstitial(look, null, () => listener.OnShowComplete(placement, ShowCompletion.Completed));
        if (!shown)
        {
            listener.OnShowFailure(placement, "another ad is showing");
            return;
        }
        // Reached only after the screen accepted the ad; a refused one stays ready for another
        // try.
        ready.Remove(placement);
        listener.OnShowStart(placement);
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placement, BannerOptions options)
    {
        if (!Initialized || placement != BannerPlacement)
            return;
        bannerOptions = options;
        var promo = NextPromo();
        screen.ShowBanner(this, AdLook.Of(promo), () =>
        {
            engine.Log.Message($"House banner tapped: {promo.Title}.");
            open(promo.Opens);
            bannerOptions?.Clicked?.Invoke();
        });
        options.Shown?.Invoke();
    }

    public void HideBanner()
    {
        // The main network's banner may have taken over the strip; then it stays up and Hidden is
        // not raised.
        if (screen.BannerOwner != this)
            return;
        screen.HideBanner(this);
        bannerOptions?.Hidden?.Invoke();
    }

    private HousePromo NextPromo()
    {
        // Full-window ads and banners share this counter; the remainder wraps it back to the first
        // promotion after the last.
        var promo = HouseAds.Promos[nextPromo % HouseAds.Promos.Count];
        nextPromo++;
        return promo;
    }
}
