/*
 * Replaces the ad networks and the remote configuration service with fakes that record calls, and
 * wires the advertising components to them in a headless engine. A test constructs AdsFixture,
 * usually calls StartMain, moves the clock with RunTo or StepUntil, and then reads the fakes'
 * counters and lists. Ads created through FakeMainNetwork keep a reference to it and take the
 * outcome of each load from it. The fixture enters the engine's scope in its constructor and
 * leaves it in Dispose, so it has to be disposed.
 */
using Ninefold.Flow.Modes;
using Ninefold.Platform;
using Ninefold.Services;
using Ninefold.Tests.Support;

namespace Ninefold.Tests.Services;

/// <summary>A main network that loads what the test says and remembers what it was asked.</summary>
public sealed class FakeMainNetwork : IMainAdNetwork
{
    /// <summary>
    /// A count, not a flag, so that a test can tell a repeated initialization from a single one.
    /// </summary>
    public int Initialized;
    /// <summary>
    /// Read at each load, not when the ad is created, so changing it also affects the next load of
    /// an existing ad.
    /// </summary>
    public bool LoadSucceeds = true;
    /// <summary>
    /// Ads are kept in creation order, including those whose load failed, so a test can pick out a
    /// given attempt by index.
    /// </summary>
    public readonly List<FakeAd> Banners = new(), Interstitials = new(), Rewarded = new();

    public void Initialize(Action onComplete) { Initialized++; onComplete(); }
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => Add(Banners);
    public IInterstitialAd CreateInterstitial(string unitId) => Add(Interstitials);
    public IRewardedAd CreateRewarded(string unitId) => Add(Rewarded);

    private FakeAd Add(List<FakeAd> list)
    {
        var ad = new FakeAd(this);
        list.Add(ad);
        return ad;
    }
}

/// <summary>
/// One class serves all three ad kinds. Only Load raises events by itself; Show, Hide and Destroy
/// just record the call, and a test plays the user's part through the Raise methods.
/// </summary>
public sealed class FakeAd : IBannerAd, IInterstitialAd, IRewardedAd
{
    private readonly FakeMainNetwork net;
    public bool loaded, destroyed, hidden;
    public int Shows;

    public FakeAd(FakeMainNetwork net) => this.net = net;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? UserEarnedReward;

    public void Load(AdRequest request)
    {
        // As the real network: the answer comes from another thread.
        loaded = net.LoadSucceeds;
        // Join makes Load return only after the handlers have finished on the other thread, so the
        // answer is complete by then and tests stay repeatable. A handler that waited for the
        // calling thread would block until the timeout.
        var t = new Thread(() => { if (loaded) Loaded?.Invoke(); else FailedToLoad?.Invoke("no fill"); });
        t.Start();
        if (!t.Join(Poll.SafetyNet))
            throw new TimeoutException("the ad's answer never came");
    }

    public bool IsLoaded() => loaded;
    public void Show() { Shows++; hidden = false; }
    public void Hide() => hidden = true;
    public void Destroy() => destroyed = true;
    public void RaiseOpening() => Opening?.Invoke();
    public void RaiseEarned() => UserEarnedReward?.Invoke(new AdReward("coins", 10));
    public void RaiseClosed() => Closed?.Invoke();
    public void RaiseFailedToShow() => FailedToShow?.Invoke("x");
}

/// <summary>A second network that remembers loads, shows and banner calls.</summary>
public sealed class FakeSecondNetwork : ISecondAdNetwork
{
    public readonly List<string> Loads = new(), Shows = new();
    public int BannerShows, BannerHides;
    public bool Initialized;

    public void Initialize(string gameId, bool testMode) => Initialized = true;
    /// <summary>
    /// The listener is never called, here or in Show, so requests to this network are recorded but
    /// stay unanswered.
    /// </summary>
    public void Load(string placement, IAdLoadListener listener) => Loads.Add(placement);
    public void Show(string placement, IAdShowListener listener) => Shows.Add(placement);
    public void SetBannerPosition(BannerPosition position) { }
    public void ShowBanner(string placement, BannerOptions options) => BannerShows++;
    public void HideBanner() => BannerHides++;
}

/// <summary>A configuration service that answers at once with the texts the test gives.</summary>
public sealed class FakeConfig : IRemoteConfigService
{
    public DependencyStatus Status = DependencyStatus.Available;
    public bool Fails;
    public readonly Dictionary<string, string> Values = new();

    public void CheckAndFixDependencies(Action<DependencyStatus> done) => done(Status);
    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action done) => done();
    /// <summary>
    /// Answers before returning. Fails drives both values: false gives (false, true), true gives
    /// (true, false).
    /// </summary>
    public void FetchAndActivate(Action<FetchOutcome> done) => done(new FetchOutcome(Fails, !Fails));
    /// <summary>
    /// A key the test did not set yields an empty string, not an exception.
    /// </summary>
    public string GetValue(string key) => Values.TryGetValue(key, out var v) ? v : "";
    public IReadOnlyList<string> Keys => Values.Keys.ToList();
}

/// <summary>The advertising components alone, on fakes, in a headless engine.</summary>
public sealed class AdsFixture : IDisposable
{
    private readonly Engine.Scope scope;
    public readonly HeadlessHost Host;
    public readonly FakeMainNetwork Main = new();
    public readonly FakeSecondNetwork Second = new();
    public readonly FakeConfig ConfigService = new();
    public readonly RemoteConfigDemo Config;
    public readonly MobileAdsDemoScript Ads;
    public readonly VideoAdDemo Video;
    public readonly RewardedCoin Wallet;

    /// <summary>
    /// Order matters here: the store and the configuration are filled before the host exists, the
    /// scope is entered before any object is created, and one frame runs at the end. Every optional
    /// argument replaces one default.
    /// </summary>
    public AdsFixture(Action<MemoryStore>? store = null, Action<FakeConfig>? config = null, DateTime? now = null, bool consent = true,
        NetworkAccess? network = null, Func<Engine, IRemoteConfigService>? service = null, Func<Engine, IMainAdNetwork>? main = null)
    {
        var memory = new MemoryStore();
        memory.SetInt(RewardedCoin.FirstRunKey, 1);
        memory.SetInt(RewardedCoin.CoinsKey, 10);
        if (consent)
            memory.SetInt("userconsent", 1);
        // Runs after the defaults, so a test can overwrite the first-run mark, the 10 coins or the
        // consent.
        store?.Invoke(memory);
        // The service is started by hand in most tests: no dependencies, no start of its own.
        ConfigService.Status = DependencyStatus.UnavailableMissing;
        // Runs after the status is set, so a test that wants the service to start by itself can
        // put Available back.
        config?.Invoke(ConfigService);
        // A frame lasts a quarter of a second, so one game second takes four steps.
        Host = new HeadlessHost(store: memory, frameSeconds: 0.25f, network: network);
        Host.LocalClock.Now = now ?? new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        scope = Host.Engine.Enter();
        var e = Host.Engine;
        Wallet = e.CreateObject("RewardedCoin").AddComponent(new RewardedCoin { videoAds = new Ninefold.Tests.Support.RecordingAds() });
        // The replacements are functions of the engine because the engine only exists once the
        // host has been built.
        Config = e.CreateObject("RemoteConfigDemo").AddComponent(new RemoteConfigDemo { service = service?.Invoke(e) ?? ConfigService });
        Ads = e.CreateObject("MobileAdsDemoScript").AddComponent(new MobileAdsDemoScript { network = main?.Invoke(e) ?? Main });
        Video = e.CreateObject("VideoAdDemo").AddComponent(new VideoAdDemo { network = Second });
        Host.Step();
    }

    /// <summary>Starts the main network and waits out its one-second sequence.</summary>
    public void StartMain()
    {
        Ads.InitSDK();
        // Six frames of 0.25 s, half a second more than the sequence needs.
        Host.RunSeconds(1.5f);
    }

    /// <summary>
    /// Takes an absolute clock time and runs the difference: with the clock at 0.25, RunTo(3) runs
    /// 2.75 seconds.
    /// </summary>
    public void RunTo(float gameClock) => Host.RunSeconds(gameClock - Host.Engine.Clock.Time);

    /// <summary>
    /// Steps frames, with a little real time between them, until the condition holds (answers come
    /// from other threads). The limit is only a safety net, wide enough for a machine under load.
    /// </summary>
    public void StepUntil(Func<bool> condition, double seconds = 60)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        // Tested before the first step, so a condition that already holds advances no frame. The
        // limit is in real time, while each pass moves the game clock by one frame.
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException($"not reached within {seconds} s");
            Host.Step();
            Poll.Pause(2);
        }
    }

    /// <summary>
    /// Matches a whole log line exactly; part of a line is not enough.
    /// </summary>
    public bool Logged(string text) => Host.Log.Lines.Any(l => l.Text == text);

    public void Dispose() => scope.Dispose();
}
