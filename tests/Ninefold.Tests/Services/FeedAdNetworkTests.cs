/*
 * Runs the desktop ad network against a small local web server and checks what reaches the ad
 * screen, the wallet and the second network. Feed ties the parts together: it sets up the server's
 * answers, then builds the fixture, whose callback creates the screen and wraps the network in
 * Answers. Loads finish on worker threads, so tests step frames until a condition holds, and
 * Answers tells a load that failed from one still out. Routes must be in place before StartMain,
 * which sets the loads going.
 */
using System.Collections.Concurrent;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Services.Desktop;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The desktop main network against a loopback ad feed, shown on the ad screen.</summary>
public class FeedAdNetworkTests
{
    /// <summary>
    /// Built once and shared by all the tests here, since every fixture can show the same art.
    /// </summary>
    private static readonly ScreenArt Art = ScreenArt.Build();
    private static readonly ModeArt Mode = ModeArt.Build(Rgba.White, Rgba.Black);

    /// <summary>
    /// The feed network as the game gets it, noting each ad's answer to its load as it comes back
    /// from the worker: "loaded", or "failed: " and the reason.
    /// </summary>
    private sealed class Answers : IMainAdNetwork
    {
        private readonly IMainAdNetwork inner;
        /// <summary>
        /// Written where a load's answer is raised and read from the test, hence the concurrent
        /// dictionary. Keys compare by reference, so a replacement ad never inherits the answer of
        /// the one before it.
        /// </summary>
        private readonly ConcurrentDictionary<object, string> answers = new(ReferenceEqualityComparer.Instance);

        public Answers(IMainAdNetwork inner) => this.inner = inner;

        /// <summary>The ad's answer; null while its load is still out.</summary>
        public string? Of(object? ad) => ad != null && answers.TryGetValue(ad, out var a) ? a : null;

        /// <summary>
        /// Passed straight through: only the ads' answers are of interest, not the start of the
        /// network.
        /// </summary>
        public void Initialize(Action onComplete) => inner.Initialize(onComplete);

        // Watched before the game can start a load, so no answer comes unseen.
        public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
        {
            var ad = inner.CreateBanner(unitId, size, position);
            ad.Loaded += () => answers[ad] = "loaded";
            // The indexer overwrites, so an ad that answers twice keeps its latest answer and
            // adding never throws.
            ad.FailedToLoad += m => answers[ad] = "failed: " + m;
            return ad;
        }

        public IInterstitialAd CreateInterstitial(string unitId)
        {
            var ad = inner.CreateInterstitial(unitId);
            ad.Loaded += () => answers[ad] = "loaded";
            ad.FailedToLoad += m => answers[ad] = "failed: " + m;
            return ad;
        }

        public IRewardedAd CreateRewarded(string unitId)
        {
            var ad = inner.CreateRewarded(unitId);
            ad.Loaded += () => answers[ad] = "loaded";
            ad.FailedToLoad += m => answers[ad] = "failed: " + m;
            return ad;
        }
    }

    /// <summary>
    /// Owns the server, the HTTP client and the fixture of one test. Screen and Answers stay null
    /// until the fixture calls the main-network callback, so they are usable only once the
    /// constructor has finished.
    /// </summary>
    private sealed class Feed : IDisposable
    {
        public readonly LoopbackServer Server = new();
        public readonly HttpClient Http = new();
        public readonly AdsFixture F;
        public AdScreen Screen = null!;
        public Answers Answers = null!;
        /// <summary>The addresses the player was told could not be opened.</summary>
        public readonly List<string> CannotOpen = new();

        public Feed(Action<LoopbackServer> serve, string fill = "")
        {
            // The routes come first, so that no request can arrive before its answer is there.
            serve(Server);
            F = new AdsFixture(store: s =>
                {
                    // The server's address is known only at run time, so it is written into the
                    // store of each fixture.
                    s.SetString(ServiceSettings.AdFeedUrlKey, Server.Url("/feed.json"));
                    s.SetString(ServiceSettings.MainFillKey, fill);
                },
                network: new NetworkAccess { Http = Http },
                main: e =>
                {
                    // The screen needs the engine the fixture makes, so it is built in this
                    // callback and kept for the tests to look at.
                    Screen = AdScreen.Build(e, null, Art, Mode);
                    return Answers = new Answers(new FeedAdNetwork(e, e.Services.Network, Screen, CannotOpen.Add));
                });
        }

        public void Dispose()
        {
            // The game goes first because its loads use the client and the server; disposing those
            // earlier would pull them from under a running request.
            F.Dispose();
            Http.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Makes a valid picture of exactly the wanted size in one opaque colour, so tests can choose
    /// dimensions freely without image files.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Four bytes make a pixel, so 64 by 10 takes 2560 bytes. Only red and alpha are set; green
        // and blue keep the zero of a new array.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 200;
            rgba[i + 3] = 255;
        }
        return PngWriter.Encode(w, h, rgba);
    }

    // A whole, valid picture of one white pixel, in a kind the feed may not send.
    private static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

    /// <summary>
    /// The picture paths are relative and so resolve against whatever address the server got. The
    /// rewarded ad has no click address.
    /// </summary>
    private const string FeedJson = """
        {"banner": {"image": "/b.png", "click": "https://ads.example.com/b"},
         "interstitial": {"image": "/i.png", "click": "https://ads.example.com/i"},
         "rewarded": {"image": "/r.png"}}
        """;

    /// <summary>
    /// The feed and all three pictures in good order; tests that need one fault call this first and
    /// then replace a single answer.
    /// </summary>
    private static void Everything(LoopbackServer s)
    {
        s.Json("/feed.json", FeedJson);
        s.Bytes("/b.png", Png(64, 10), "image/png");
        s.Bytes("/i.png", Png(54, 96), "image/png");
        s.Bytes("/r.png", Png(54, 96), "image/png");
    }

    [Fact]
    public void A_feed_with_png_creatives_fills_all_three_and_the_interstitial_shows_its_picture()
    {
        using var feed = new Feed(Everything);
        var f = feed.F;
        f.StartMain();
        // The three loads finish in no fixed order, so the wait is for all of them together.
        f.StepUntil(() => f.Ads.interstitial!.IsLoaded() && f.Ads.rewardBasedVideo!.IsLoaded() && feed.Screen.IsShowingBanner);
        // The main banner loaded: the second network's is told to hide.
        Assert.Equal(1, f.Second.BannerHides);

        f.Ads.ShowInterstitialNow();
        Assert.True(feed.Screen.IsShowingFullScreen);
        // Nothing was shown by the second network, so the full-screen ad came from the main one.
        Assert.Empty(f.Second.Shows);
        var creative = GameFixture.Find(feed.Screen.Object, "Creative")!;
        Assert.NotNull(creative);
        // The close control is absent at 2.5 s and present 1 s later, so its delay lies between
        // 2.5 and 3.5 s.
        f.Host.RunSeconds(2.5f);
        Assert.False(feed.Screen.IsCloseShown);
        // The game under the ad got its pause.
        Assert.True(f.Host.Engine.AppPaused);
        f.Host.RunSeconds(1f);
        Assert.True(feed.Screen.IsCloseShown);
        // Held so that its replacement can be recognised as a different object after the close.
        var first = f.Ads.interstitial;
        feed.Screen.CloseFull();
        // Closed: a new interstitial is asked for.
        f.StepUntil(() => f.Ads.interstitial != first);
        Assert.False(f.Host.Engine.AppPaused);
    }

    // Whether the banner has an address, whether the system opens it; what the player sees and whether the lock counts the tap.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_banner_tap_counts_toward_the_lock_only_when_it_opened_the_ads_address(bool hasAddress, bool opens)
    {
        using var feed = new Feed(s =>
        {
            Everything(s);
            // Answers the same path again after Everything, leaving a banner that has a picture
            // but no click address.
            if (!hasAddress)
                s.Json("/feed.json", """{"banner": {"image": "/b.png"}}""");
        });
        var f = feed.F;
        f.Host.App.CanOpenUrls = opens;
        f.StartMain();
        f.StepUntil(() => feed.Screen.IsShowingBanner);
        var banner = GameFixture.Find(feed.Screen.Object, "Banner")!.GetComponent<UiButton>()!;
        // The button is clicked directly, so the test does not depend on where the banner lies on
        // the screen.
        banner.Click();
        if (hasAddress && opens)
        {
            f.StepUntil(() => f.Ads.bannerClickCount == 1);
        }
        else
        {
            // Long enough for an opening raised from a worker to have come through.
            f.Host.Step(30);
            Poll.Pause(50);
            f.Host.Step(30);
            Assert.Equal(0, f.Ads.bannerClickCount);
            Assert.Equal(0, f.Host.Store.GetInt("bannerClickCount", 0));
        }
        // OpenedUrls records the attempt even when the system refuses it. So a refused address
        // appears in both lists, an opened one only in this list, and a banner without an address
        // in neither.
        Assert.Equal(hasAddress ? new[] { "https://ads.example.com/b" } : Array.Empty<string>(), f.Host.App.OpenedUrls);
        Assert.Equal(hasAddress && !opens ? new[] { "https://ads.example.com/b" } : Array.Empty<string>(), feed.CannotOpen);
    }

    [Fact]
    public void A_rewarded_video_from_the_feed_counts_down_and_pays_when_run_to_the_end()
    {
        using var feed = new Feed(Everything);
        var f = feed.F;
        f.StartMain();
        f.StepUntil(() => f.Ads.rewardBasedVideo!.IsLoaded());
        // Kept because the property later holds the next video, and the change of object marks the
        // moment it was asked for.
        var shown = f.Ads.rewardBasedVideo;
        f.Ads.ShowRewardBasedVideo();
        f.Host.Step();
        Assert.Equal("Reward in 15 s", feed.Screen.Countdown);
        // Ten seconds off the 15 leave 5, and the coins are still the 10 of the start: nothing is
        // paid before the end.
        f.Host.RunSeconds(10f);
        Assert.Equal("Reward in 5 s", feed.Screen.Countdown);
        Assert.Equal(10, f.Wallet.coins);
        // Brings the total to 15.5 s, just past the end; the reward of 25 then lifts the coins
        // from 10 to 35.
        f.Host.RunSeconds(5.5f);
        f.StepUntil(() => f.Wallet.coins == 35);
        Assert.False(feed.Screen.IsShowingFullScreen);
        // The video's close asks for the next one; by then everything the shown one had to say has come.
        f.StepUntil(() => f.Ads.rewardBasedVideo != shown && feed.Answers.Of(f.Ads.rewardBasedVideo) == "loaded");
        // Checked again after the close and the next load, so a reward paid twice, which would
        // give 60, is caught.
        Assert.Equal(35, f.Wallet.coins);
    }

    // Feeds that cannot fill the interstitial, and why its load fails: the second network is asked instead.
    public static TheoryData<string, string> BadFeeds => new()
    {
        { "no address", "no ad feed address is set" },
        { "500", "answered HTTP 500" },
        { "malformed", "the ad feed is not valid" },
        { "wrong types", "the ad feed is not valid" },
        { "oversized image", "the creative is 3000x2 pixels" },
        { "not an image", "the creative is not a PNG or JPEG picture" },
        { "a gif", "the creative is not a PNG or JPEG picture" },
        { "a truncated png", "the creative is cut short: the PNG file ends before its IEND chunk" },
        { "too big", "more than the 4194304 allowed" },
        { "file address", "\"file:///etc/passwd\" is not an http or https address" },
        { "feed redirected to a file", "/feed.json redirects to an address that is not fetched (only http and https are)" },
        { "creative redirected to a file", "/i.png redirects to an address that is not fetched (only http and https are)" },
        { "forced fail", "set to fail every load" },
    };

    /// <summary>
    /// The first value chooses what the server answers or how the network is set, the second is a
    /// part of the failure text. Matching the reason keeps a case from passing because of some
    /// other failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFeeds))]
    public void A_feed_that_cannot_fill_falls_back_to_the_second_network(string bad, string reason)
    {
        using var feed = new Feed(s =>
        {
            switch (bad)
            {
                // Nothing is served; the address itself is emptied below, after the fixture has
                // stored it.
                case "no address": break;
                case "500": s.Json("/feed.json", FeedJson, status: 500); break;
                // The text breaks off after the colon, so it cannot be parsed at all, while the
                // next case is well-formed JSON with values of the wrong kind.
                case "malformed": s.Json("/feed.json", "{\"interstitial\": "); break;
                case "wrong types": s.Json("/feed.json", """{"interstitial": {"image": 5}, "banner": [1]}"""); break;
                case "file address": s.Json("/feed.json", """{"interstitial": {"image": "file:///etc/passwd"}}"""); break;
                case "feed redirected to a file": s.Redirect("/feed.json", "file:///etc/passwd"); break;
                case "creative redirected to a file":
                    // The feed and the other two pictures stay good, so only the interstitial's
                    // fetch meets the redirect.
                    Everything(s);
                    s.Redirect("/i.png", "file:///etc/passwd");
                    break;
                default:
                    Everything(s);
                    var whole = Png(54, 96);
                    // All of these go out as image/png, so the refusal has to come from the bytes
                    // and not from the declared type. The truncated file loses its last 20 bytes:
                    // the 12 of the IEND chunk and 8 of the chunk before it. The too-big one is a
                    // single byte over the limit. The last arm, 3000 by 2, also serves "forced
                    // fail", whose expected reason shows that the setting decides first.
                    s.Bytes("/i.png", bad switch
                    {
                        "not an image" => "GIF89a not really"u8.ToArray(),
                        "a gif" => Gif,
                        "a truncated png" => whole.AsSpan(0, whole.Length - 20).ToArray(),
                        "too big" => new byte[AdCreative.MaxImageBytes + 1],
                        _ => Png(3000, 2),
                    }, "image/png");
                    break;
            }
        }, fill: bad == "forced fail" ? "fail" : "");
        var f = feed.F;
        // The constructor always stores the server's address, so it is blanked here, before
        // StartMain begins the loads.
        if (bad == "no address")
            f.Host.Store.SetString(ServiceSettings.AdFeedUrlKey, "");
        f.StartMain();
        // In the listed cases the banner fails too, so the second network must be asked to show
        // one. For the other cases the condition is true at once and nothing is waited for.
        f.StepUntil(() => f.Second.BannerShows > 0 || bad is not ("no address" or "500" or "malformed" or "wrong types" or "forced fail"
            or "feed redirected to a file"));
        // Every load has come back, and the interstitial's failed for the feed's own fault, not a slow answer.
        var answers = feed.Answers;
        // Waits for all three, so no late answer can change what is checked below.
        f.StepUntil(() => answers.Of(f.Ads.bannerView) != null && answers.Of(f.Ads.interstitial) != null && answers.Of(f.Ads.rewardBasedVideo) != null);
        var failure = answers.Of(f.Ads.interstitial)!;
        Assert.True(failure.StartsWith("failed: ", StringComparison.Ordinal) && failure.Contains(reason, StringComparison.Ordinal), $"{bad}: {failure}");
        // Said once in the log, with its reason, as a plain message: what --verbose shows and a default run does not.
        f.StepUntil(() => f.Host.Log.Lines.Any(l => l.Text.StartsWith("Ad feed: the interstitial ad was not loaded: ", StringComparison.Ordinal)));
        // Exactly one line may begin this way: a failure logged twice fails the test just as a
        // missing one does.
        var told = Assert.Single(f.Host.Log.Lines, l => l.Text.StartsWith("Ad feed: the interstitial ad was not loaded: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Message, told.Level);
        Assert.True(told.Text.Contains(reason, StringComparison.Ordinal), $"{bad}: {told.Text}");
        Assert.False(f.Ads.interstitial!.IsLoaded());
        // With no loaded interstitial the call goes to the second network, which must be asked
        // once, while the main ad screen stays empty.
        f.Ads.ShowInterstitialNow();
        Assert.Equal(new[] { "Interstitial_Android" }, f.Second.Shows);
        Assert.False(feed.Screen.IsShowingFullScreen);
    }

    [Fact]
    public void A_network_told_to_fill_shows_its_own_test_creative_without_a_feed()
    {
        // No routes are served and the address is emptied below, so the fill setting is the only
        // thing that can produce an ad.
        using var feed = new Feed(_ => { }, fill: "fill");
        var f = feed.F;
        f.Host.Store.SetString(ServiceSettings.AdFeedUrlKey, "");
        f.StartMain();
        f.StepUntil(() => f.Ads.interstitial!.IsLoaded());
        f.Ads.ShowInterstitialNow();
        Assert.True(feed.Screen.IsShowingFullScreen);
        // Zero requests prove that the creative was made locally and the network was not tried
        // first.
        Assert.Equal(0, feed.Server.Requests);
    }
}
