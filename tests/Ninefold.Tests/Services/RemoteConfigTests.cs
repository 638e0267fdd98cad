/*
 * Feeds remote values, a failed dependency check or a failed fetch into the ads fixture, and reads
 * the outcome from the configuration's fields, the log and the main network's start count. The
 * callback passed to the fixture prepares the configuration service, and some tests then step the
 * host once before reading. The last test does without the fixture and asks HttpRemoteConfig, on a
 * headless host, whether its address can be used.
 */
using Ninefold.Platform;
using Ninefold.Services;
using Ninefold.Services.Desktop;
using Xunit;

namespace Ninefold.Tests.Services;

public class RemoteConfigTests
{
    // A remote text and the field it gives (interval and max clicks default 180 and 5).
    [Theory]
    [InlineData("interstitial_ads_interval", "60", 60)]
    [InlineData("interstitial_ads_interval", "60.5", 180)]
    [InlineData("interstitial_ads_interval", "sixty", 180)]
    [InlineData("interstitial_ads_interval", " -7 ", -7)]
    [InlineData("interstitial_ads_interval", "", 180)]
    [InlineData("interstitial_ads_interval", "2147483648", 180)]
    [InlineData("banner_max_clicks", "+1", 1)]
    [InlineData("locked_days_total", "0", 0)]
    [InlineData("banner_ads_interval", "1e2", 180)]
    public void Whole_numbers_are_taken_and_anything_else_keeps_the_field(string key, string remote, int expected)
    {
        using var f = new AdsFixture(config: c =>
        {
            // The check has to succeed first; with a failed status the fields would stay at their
            // defaults whatever the remote text.
            c.Status = DependencyStatus.Available;
            c.Values[key] = remote;
        });
        f.Host.Step();
        // The last arm serves banner_ads_interval, so a row with a new key needs its own arm or it
        // would read that field. Among the rows, 2147483648 is one above the largest int and falls
        // back to 180, while -7 loses its spaces and is taken, negative as it is.
        int value = key switch
        {
            "interstitial_ads_interval" => f.Config.interstitialAdsInterval,
            "banner_max_clicks" => f.Config.bannerMaxClicks,
            "locked_days_total" => f.Config.lockedDaysTotal,
            _ => f.Config.bannerAdsInterval,
        };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" true ", true)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    public void The_adaptive_banner_switch_takes_true_or_false_in_any_case(string remote, bool expected)
    {
        using var f = new AdsFixture(config: c =>
        {
            c.Status = DependencyStatus.Available;
            c.Values[RemoteConfigDemo.IS_ENABLE_ADAPTIVE_BANNER] = remote;
        });
        // The switch is off by default, so the rows for 1 and yes show that such text does not
        // turn it on.
        Assert.Equal(expected, f.Config.isEnableAdaptiveBanner);
    }

    // No address is the shipped setup, told as a plain message; an address that is there and unusable is an error.
    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing, LogLevel.Message)]
    [InlineData(DependencyStatus.UnavailableInvalid, LogLevel.Error)]
    [InlineData(DependencyStatus.UnavailableOther, LogLevel.Error)]
    public void A_failed_check_logs_its_status_and_starts_nothing(DependencyStatus status, LogLevel level)
    {
        using var f = new AdsFixture(config: c => c.Status = status);
        // Single also fails on a second such line, so the status must be logged exactly once.
        var line = Assert.Single(f.Host.Log.Lines, l => l.Text.StartsWith("Not all dependencies", StringComparison.Ordinal));
        Assert.Equal((level, "Not all dependencies of the remote configuration could be resolved: " + status), (line.Level, line.Text));
        // The main network waits for a passed check, unlike after a failed fetch, where it starts
        // anyway.
        Assert.Equal(0, f.Main.Initialized);
        Assert.Equal((5, 180, 180, 180, false), (f.Config.bannerMaxClicks, f.Config.interstitialAdsInterval,
            f.Config.bannerAdsInterval, f.Config.lockedDaysTotal, f.Config.isEnableAdaptiveBanner));
    }

    [Fact]
    public void A_failed_fetch_warns_keeps_the_defaults_and_still_starts_the_main_network()
    {
        using var f = new AdsFixture(config: c =>
        {
            c.Status = DependencyStatus.Available;
            // The check passes and only the fetch fails, which leads to a warning instead of a
            // stop.
            c.Fails = true;
        });
        f.Host.Step();
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Config params failed to update");
        // The ready line follows a failed fetch too, since setup carries on with the defaults.
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "RemoteConfig configured and ready!");
        Assert.Equal(1, f.Main.Initialized);
        Assert.Equal(180, f.Config.interstitialAdsInterval);
    }

    [Fact]
    public void The_keys_are_listed_in_the_log()
    {
        // 90 differs from the default of 180, so the log can show it only if the remote value was
        // read.
        using var f = new AdsFixture(config: c => c.Values["interstitial_ads_interval"] = "90");
        f.Config.ReloadConfig();
        f.Config.DisplayAllKeys();
        var texts = f.Host.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("Current Keys:", texts);
        Assert.Contains("key:  interstitial_ads_interval--> value:90", texts);
        // The interval must be the very last line, so anything logged after it breaks this check.
        Assert.Equal("New interstitial_ads_interval:90", texts[^1]);
    }

    // The desktop service with no address set, or one it must not use.
    [Theory]
    [InlineData(null, "UnavailableMissing")]
    [InlineData("file:///etc/passwd", "UnavailableInvalid")]
    [InlineData("ftp://127.0.0.1/config.json", "UnavailableInvalid")]
    public void The_desktop_service_only_fetches_web_addresses(string? address, string status)
    {
        var host = new HeadlessHost();
        // For null the key is left unset, which is the missing case; the file and ftp addresses
        // are well formed and fail on their scheme.
        if (address != null)
            host.Store.SetString(ServiceSettings.ConfigUrlKey, address);
        using var scope = host.Engine.Enter();
        var service = new HttpRemoteConfig(host.Engine, new NetworkAccess { Http = new HttpClient() });
        DependencyStatus? got = null;
        service.CheckAndFixDependencies(s => got = s);
        host.Step();
        // Without an answer got stays null and its text is empty, so a callback that never ran
        // fails the comparison instead of throwing.
        Assert.Equal(status, got.ToString());
    }
}
