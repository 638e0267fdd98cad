using System.Text.Json;
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>
/// The main ad network on the desktop: each load fetches the ad feed (a JSON object naming, per ad
/// kind, a creative picture and a click-through address) and the creative, on a worker thread,
/// and reports loaded or failed to load from there. With no feed address set every load fails, so
/// the game falls back to its second network. Shown ads appear on the <see cref="AdScreen"/>.
/// Every load that fails says why in the log, once, as a plain message (seen with --verbose).
/// </summary>
public sealed class FeedAdNetwork : IMainAdNetwork
{
    public const int MaxFeedBytes = 64 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    internal readonly Engine engine;
    internal readonly AdScreen screen;
    private readonly NetworkAccess? network;
    private readonly Action<string> cannotOpen;

    /// <param name="cannotOpen">Tells the player an ad's address could not be opened, and what it is.</param>
    public FeedAdNetwork(Engine engine, NetworkAccess? network, AdScreen screen, Action<string> cannotOpen)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        this.cannotOpen = cannotOpen ?? throw new ArgumentNullException(nameof(cannotOpen));
        this.network = network;
    }

    public void Initialize(Action onComplete) => engine.PostToMainThread(onComplete);

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new FeedBanner(this, size);

    public IInterstitialAd CreateInterstitial(string unitId) => new FeedInterstitial(this);

    public IRewardedAd CreateRewarded(string unitId) => new FeedRewarded(this);

    internal enum Kind { Banner, Interstitial, Rewarded }

    /// <summary>A loaded ad: its picture and where a click leads (none for a test creative).</summary>
    internal sealed record Creative(Sprite Picture, Uri? Click);

    /// <summary>Starts a load; exactly one of the two call-backs comes, on a worker thread.</summary>
    internal void Load(Kind kind, Action<Creative> loaded, Action<string> failed)
    {
        // Settings are read here, on the main loop; the store is not for worker threads.
        var fill = ServiceSettings.ReadFill(engine.Store, ServiceSettings.MainFillKey);
        var feedText = ServiceSettings.Address(network?.AdFeedUrl, engine.Store, ServiceSettings.AdFeedUrlKey);
        var http = network?.Http;
        _ = Task.Run(async () =>
        {
            try
            {
                if (fill == FillMode.Slow)
                    await Task.Delay(TimeSpan.FromSeconds(AdLayout.SlowExtraSeconds)).ConfigureAwait(false);
                if (fill == FillMode.Fail)
                    throw new FetchFailedException("the network is set to fail every load");
                if (feedText.Length == 0 || http == null)
                {
                    if (fill == FillMode.Fill)
                    {
                        var (w, h) = kind == Kind.Banner ? (640, 100) : (540, 960);
                        loaded(new Creative(AdCreative.TestCreative("TestAd" + kind, w, h), null));
                        return;
                    }
                    throw new FetchFailedException(http == null ? "this game has no network access" : "no ad feed address is set");
                }
                if (!ServiceSettings.TryWebAddress(feedText, out var feedUri))
                    throw new FetchFailedException($"the ad feed address \"{feedText}\" is not an http or https address");
                var feedBytes = await LimitedHttp.GetAsync(http, feedUri, MaxFeedBytes, Timeout).ConfigureAwait(false);
                AdFeed? feed;
                try
                {
                    feed = JsonSerializer.Deserialize(feedBytes, ServiceJson.Default.AdFeed);
                }
                catch (JsonException e)
                {
                    throw new FetchFailedException("the ad feed is not valid: " + e.Message, e);
                }
                var entry = kind switch
                {
                    Kind.Banner => feed?.Banner,
                    Kind.Interstitial => feed?.Interstitial,
                    _ => feed?.Rewarded,
                };
                if (entry?.Image is not { Length: > 0 } imageText)
                    throw new FetchFailedException($"the ad feed has no {kind.ToString().ToLowerInvariant()} ad");
                // The picture's address may be relative to the feed's.
                if (!Uri.TryCreate(feedUri, imageText, out var imageUri) || !ServiceSettings.TryWebAddress(imageUri.AbsoluteUri, out imageUri))
                    throw new FetchFailedException($"the creative address \"{imageText}\" is not an http or https address");
                Uri? click = null;
                if (entry.Click is { Length: > 0 } clickText && ServiceSettings.TryWebAddress(clickText, out var clickUri))
                    click = clickUri;
                var imageBytes = await LimitedHttp.GetAsync(http, imageUri, AdCreative.MaxImageBytes, Timeout).ConfigureAwait(false);
                loaded(new Creative(AdCreative.Decode("Creative" + kind, imageBytes), click));
            }
            catch (FetchFailedException e)
            {
                Refused(kind, e.Message, fault: false);
                failed(e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Not a refusal the feed earned but a fault here: still an answer, so the game falls back.
                Refused(kind, e.ToString(), fault: true);
                failed(e.Message);
            }
        });
    }

    // The log is the main loop's; the ad's own answer stays on the worker, as a network's does.
    private void Refused(Kind kind, string why, bool fault)
    {
        var line = $"Ad feed: the {kind.ToString().ToLowerInvariant()} ad was not loaded: {why}";
        engine.PostToMainThread(() =>
        {
            if (fault)
                engine.Log.Error(line);
            else
                engine.Log.Message(line);
        });
    }

    /// <summary>Opens the ad's address; false when it has none or it could not be opened (the player is told).</summary>
    internal bool OpenClick(Creative creative)
    {
        if (creative.Click == null)
            return false;
        var url = creative.Click.AbsoluteUri;
        if (engine.App.OpenUrl(url))
            return true;
        engine.Log.Warning($"The ad's address {url} could not be opened.");
        cannotOpen(url);
        return false;
    }
}

/// <summary>What the three ad objects share: loading once, the creative, and being destroyed.</summary>
internal abstract class FeedAd
{
    protected readonly FeedAdNetwork net;
    private readonly object gate = new();
    private FeedAdNetwork.Creative? creative;
    private bool loading;
    protected volatile bool destroyed;

    protected FeedAd(FeedAdNetwork net) => this.net = net;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    protected abstract FeedAdNetwork.Kind Kind { get; }

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            if (loading || creative != null || destroyed)
                return;
            loading = true;
        }
        net.Load(Kind, c =>
        {
            lock (gate)
            {
                loading = false;
                if (destroyed)
                {
                    c.Picture.Sheet.Release();
                    return;
                }
                creative = c;
            }
            OnLoadedOnWorker(c);
            Loaded?.Invoke();
        }, message =>
        {
            lock (gate)
                loading = false;
            if (!destroyed)
                FailedToLoad?.Invoke(message);
        });
    }

    public bool IsLoaded()
    {
        lock (gate)
            return creative != null && !destroyed;
    }

    /// <summary>Takes the creative for one showing; an ad shows once.</summary>
    protected FeedAdNetwork.Creative? Take()
    {
        lock (gate)
        {
            var c = creative;
            if (!destroyed)
                creative = null;
            return destroyed ? null : c;
        }
    }

    protected FeedAdNetwork.Creative? Current
    {
        get { lock (gate) return creative; }
    }

    protected virtual void OnLoadedOnWorker(FeedAdNetwork.Creative c) { }

    // The ad's notifications come from a worker thread, as a real network's do.
    protected void RaiseOpening() => Task.Run(() => { if (!destroyed) Opening?.Invoke(); });
    protected void RaiseClosed() => Task.Run(RaiseClosedHere);

    /// <summary>On the calling worker thread, after whatever it raised before.</summary>
    protected void RaiseClosedHere()
    {
        if (!destroyed)
            Closed?.Invoke();
    }

    public virtual void Destroy()
    {
        FeedAdNetwork.Creative? c;
        lock (gate)
        {
            destroyed = true;
            c = creative;
            creative = null;
        }
        if (c != null)
            net.engine.PostToMainThread(() => c.Picture.Sheet.Release());
    }
}

internal sealed class FeedInterstitial : FeedAd, IInterstitialAd
{
    public FeedInterstitial(FeedAdNetwork net) : base(net) { }

    protected override FeedAdNetwork.Kind Kind => FeedAdNetwork.Kind.Interstitial;

    public void Show()
    {
        // Another ad on the screen: this one stays loaded for a later show.
        if (net.screen.IsShowingFullScreen)
            return;
        var c = Take();
        if (c == null)
            return;
        net.screen.ShowInterstitial(AdLook.Of(c.Picture), () => _ = net.OpenClick(c), () =>
        {
            c.Picture.Sheet.Release();
            RaiseClosed();
        });
        RaiseOpening();
    }
}

internal sealed class FeedRewarded : FeedAd, IRewardedAd
{
    public FeedRewarded(FeedAdNetwork net) : base(net) { }

    public event Action<string>? FailedToShow;
    public event Action<AdReward>? UserEarnedReward;

    protected override FeedAdNetwork.Kind Kind => FeedAdNetwork.Kind.Rewarded;

    public void Show()
    {
        if (net.screen.IsShowingFullScreen)
        {
            Task.Run(() => FailedToShow?.Invoke("another ad is showing"));
            return;
        }
        var c = Take();
        if (c == null)
        {
            Task.Run(() => FailedToShow?.Invoke("the rewarded video is not loaded"));
            return;
        }
        bool shown = net.screen.ShowRewarded(AdLook.Of(c.Picture), AdLayout.RewardedSeconds, completed =>
        {
            c.Picture.Sheet.Release();
            // Earned before closed, in one worker's order, so the reward is in before the reload.
            Task.Run(() =>
            {
                if (destroyed)
                    return;
                if (completed)
                    UserEarnedReward?.Invoke(new AdReward("coins", 1));
                RaiseClosedHere();
            });
        });
        if (shown)
            RaiseOpening();
        else
            Task.Run(() => FailedToShow?.Invoke("another ad is showing"));
    }
}

internal sealed class FeedBanner : FeedAd, IBannerAd
{
    private volatile bool hidden;

    public FeedBanner(FeedAdNetwork net, AdSize size) : base(net) { }

    protected override FeedAdNetwork.Kind Kind => FeedAdNetwork.Kind.Banner;

    // A banner shows itself once loaded, unless it was hidden.
    protected override void OnLoadedOnWorker(FeedAdNetwork.Creative c) =>
        net.engine.PostToMainThread(() =>
        {
            if (!hidden && !destroyed)
                Display(c);
        });

    public void Show()
    {
        hidden = false;
        if (Current is { } c && !destroyed)
            Display(c);
    }

    public void Hide()
    {
        hidden = true;
        net.screen.HideBanner(this);
    }

    public override void Destroy()
    {
        net.screen.HideBanner(this);
        base.Destroy();
    }

    private void Display(FeedAdNetwork.Creative c) =>
        net.screen.ShowBanner(this, AdLook.Of(c.Picture), () =>
        {
            // A tap that opens the ad's address is the banner "opening", the one the lock counts;
            // a tap that opened nothing is not.
            if (net.OpenClick(c))
                RaiseOpening();
        });
}
