/*
 * Tests HttpRemoteConfig inside an AdsFixture, with a LoopbackServer giving the answers for
 * /config.json. The Fixture helper writes the address, any values kept from an earlier run and the
 * time-out into the store before the service is made. A test then steps frames until
 * Main.Initialized rises, which happens after a failed fetch as well as a good one, and looks at
 * the configuration, the log and the store. One theory needs no server and calls
 * ServiceSettings.ReadTimeout directly.
 */
using System.Text;
using Ninefold.Platform;
using Ninefold.Services.Desktop;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The desktop remote configuration against a real HTTP server on the loopback address.</summary>
public class HttpRemoteConfigTests
{
    // The client is handed over as the desktop hands it: made at its first use.
    private static AdsFixture Fixture(LoopbackServer server, HttpClient http, MemoryStore? kept = null, string path = "/config.json", Action? made = null,
        string? timeoutMs = null) =>
        new(store: s =>
            {
                s.SetString(ServiceSettings.ConfigUrlKey, server.Url(path));
                // Only the activated configuration is carried over, so a second run starts from a
                // fresh store and owes its values to this one key.
                if (kept != null)
                    s.SetString(ServiceSettings.ActiveConfigKey, kept.GetString(ServiceSettings.ActiveConfigKey, ""));
                if (timeoutMs != null)
                    s.SetString(ServiceSettings.ConfigTimeoutKey, timeoutMs);
            },
            network: new NetworkAccess { MakeHttp = () => { made?.Invoke(); return http; } },
            service: e => new HttpRemoteConfig(e, e.Services.Network));

    [Fact]
    public void Fetched_values_are_used_and_kept_for_the_next_run()
    {
        using var server = new LoopbackServer();
        using var http = new HttpClient();
        // The number given as text, "3", must be read as 3, and a name the game does not know must
        // not spoil the rest of the answer.
        server.Json("/config.json", """{"interstitial_ads_interval": 60, "banner_max_clicks": "3", "is_enable_adaptive_banner": true, "unknown": 1.5}""");
        MemoryStore store;
        int made = 0;
        using (var f = Fixture(server, http, made: () => made++))
        {
            f.StepUntil(() => f.Main.Initialized > 0);
            // The client is made by a callback, and the whole start must call it just once.
            Assert.Equal(1, made);
            Assert.True(f.Logged("Config params updated: True"));
            Assert.Equal((60, 3, true), (f.Config.interstitialAdsInterval, f.Config.bannerMaxClicks, f.Config.isEnableAdaptiveBanner));
            // The answer does not mention this value, so it keeps its own 180 while the others
            // change.
            Assert.Equal(180, f.Config.lockedDaysTotal);
            Assert.Equal(1, server.Requests);
            // Taken before the fixture is disposed, to stand for what the disk keeps between two
            // runs.
            store = f.Host.Store;
        }

        // The next run cannot reach the server: what was last activated serves.
        server.Json("/config.json", "{}", status: 500);
        using (var f = Fixture(server, http, kept: store))
        {
            f.StepUntil(() => f.Main.Initialized > 0);
            Assert.True(f.Logged("Config params failed to update"));
            // Without the kept values these would be the defaults of 180, 5 and false.
            Assert.Equal((60, 3, true), (f.Config.interstitialAdsInterval, f.Config.bannerMaxClicks, f.Config.isEnableAdaptiveBanner));
        }
    }

    [Fact]
    public void The_request_names_nobody()
    {
        using var server = new LoopbackServer();
        using var http = new HttpClient();
        server.Json("/config.json", "{}");
        using var f = Fixture(server, http);
        f.StepUntil(() => f.Main.Initialized > 0);
        // Assert.Subset takes the allowed set first: every header sent must be in it, but not all
        // of them need be sent. Any further header, a cookie for example, fails the test. Case is
        // ignored, as HTTP header names have none.
        Assert.Subset(new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Host", "User-Agent", "Connection", "Accept-Encoding" },
            server.HeaderNames.ToHashSet(StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each text is both the name shown for the test case and the key of the switch below, so a new
    /// entry needs its own case there.
    /// </summary>
    public static TheoryData<string> BadAnswers => new() { "500", "malformed", "array", "nested", "null value", "10 MB", "10 MB declared", "no answer" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_a_failed_fetch_with_the_defaults_and_the_main_network_still_starts(string answer)
    {
        using var server = new LoopbackServer();
        using var http = new HttpClient();
        // Leading spaces are allowed in JSON, so this parses as an empty object; its size is the
        // only ground for refusing it.
        var huge = new string(' ', 10 * 1024 * 1024) + "{}";
        switch (answer)
        {
            // Where a body carries 60, a value wrongly taken from it would show up against the
            // default of 180.
            case "500": server.Json("/config.json", """{"interstitial_ads_interval": 60}""", status: 500); break;
            case "malformed": server.Json("/config.json", """{"interstitial_ads_interval": 60"""); break;
            case "array": server.Json("/config.json", "[60]"); break;
            case "nested": server.Json("/config.json", """{"interstitial_ads_interval": {"value": 60}}"""); break;
            case "null value": server.Json("/config.json", """{"interstitial_ads_interval": null}"""); break;
            case "10 MB declared": server.Json("/config.json", huge); break;
            case "10 MB":
                // Sent in chunks, with no length up front: only reading with a limit stops it.
                server.On("/config.json", async (r, s) =>
                {
                    var piece = Encoding.UTF8.GetBytes(new string(' ', 64 * 1024));
                    // 160 pieces of 64 KiB make 10 MiB.
                    for (int i = 0; i < 160; i++)
                        await r.Write(piece, s);
                });
                break;
            // Held until the test ends; the short time-out set below gives up long before.
            case "no answer": server.On("/config.json", (r, s) => Task.Delay(System.Threading.Timeout.Infinite, s)); break;
        }
        // Only the silent server gets the short time-out; the other cases leave the setting out,
        // so a slow machine does not turn them into time-outs.
        using var f = Fixture(server, http, timeoutMs: answer == "no answer" ? "200" : null);
        f.StepUntil(() => f.Main.Initialized > 0);
        Assert.True(f.Logged("Config params failed to update"));
        Assert.Equal((5, 180, false), (f.Config.bannerMaxClicks, f.Config.interstitialAdsInterval, f.Config.isEnableAdaptiveBanner));
        // A refused answer must not be kept either, or the next run would start from it.
        Assert.Equal("", f.Host.Store.GetString(ServiceSettings.ActiveConfigKey, ""));
        if (answer == "no answer")
            Assert.Contains(f.Host.Log.Lines, l => l.Text.StartsWith("Remote configuration: ", StringComparison.Ordinal) && l.Text.EndsWith("did not answer within 0.2 s", StringComparison.Ordinal));
    }

    // The setting's text (null: not set), the time-out it gives, and whether a warning names the refused text.
    [Theory]
    [InlineData(null, 5000, false)]
    [InlineData("", 5000, false)]
    [InlineData(" 200 ", 200, false)]
    [InlineData("+200", 200, false)]
    [InlineData("100", 100, false)]
    [InlineData("60000", 60000, false)]
    [InlineData("99", 5000, true)]
    [InlineData("60001", 5000, true)]
    [InlineData("0", 5000, true)]
    [InlineData("-200", 5000, true)]
    [InlineData("2.5", 5000, true)]
    [InlineData("1e3", 5000, true)]
    [InlineData("5 s", 5000, true)]
    [InlineData("99999999999", 5000, true)]
    public void The_time_out_setting_takes_whole_milliseconds_from_100_to_60000_and_anything_else_falls_back(string? text, int ms, bool warned)
    {
        var store = new MemoryStore();
        if (text != null)
            store.SetString(ServiceSettings.ConfigTimeoutKey, text);
        var log = new RecordingLog();
        // Both ends of the range are allowed: 100 and 60000 pass, 99 and 60001 fall back to the 5
        // seconds given here. Spaces around the number and a plus sign are accepted; a fraction,
        // an exponent or a unit is not, and 99999999999 is too large. A missing or empty setting
        // counts as not set and so brings no warning.
        var timeout = ServiceSettings.ReadTimeout(store, ServiceSettings.ConfigTimeoutKey, TimeSpan.FromSeconds(5), log);
        Assert.True(TimeSpan.FromMilliseconds(ms) == timeout, $"\"{text}\": {timeout.TotalMilliseconds} ms");
        // The warning quotes the text without the spaces around it.
        if (warned)
            Assert.Contains($"remote_config_timeout_ms is \"{text!.Trim()}\"", Assert.Single(log.Warnings));
        else
            Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_time_out_setting_that_is_no_number_is_told_once_and_the_fetch_keeps_its_5_s()
    {
        using var server = new LoopbackServer();
        using var http = new HttpClient();
        server.Json("/config.json", """{"interstitial_ads_interval": 60}""");
        using var f = Fixture(server, http, timeoutMs: "soon");
        f.StepUntil(() => f.Main.Initialized > 0);
        Assert.True(f.Logged("Config params updated: True"));
        Assert.Equal(60, f.Config.interstitialAdsInterval);
        // The sentence is checked whole, and Assert.Single makes it the only warning of the run.
        // The fetch itself still succeeds.
        Assert.Equal("The setting remote_config_timeout_ms is \"soon\", not a whole number of milliseconds from 100 to 60000; the time-out stays 5000 ms.",
            Assert.Single(f.Host.Log.Warnings));
    }

    [Fact]
    public void The_game_keeps_running_frames_while_the_answer_is_held_back()
    {
        using var server = new LoopbackServer();
        using var http = new HttpClient();
        // The server's handler waits on this gate, so the test decides at which frame the answer
        // may leave. The handler's own token ends the wait if the test fails first.
        var gate = new TaskCompletionSource();
        server.On("/config.json", async (r, s) =>
        {
            await gate.Task.WaitAsync(s);
            await r.Write(Encoding.UTF8.GetBytes("""{"interstitial_ads_interval": 90}"""), s);
        });
        using var f = Fixture(server, http);
        // The frames are counted only once the request has arrived, so all 120 of them run while
        // the answer is held back.
        f.StepUntil(() => server.Requests == 1);
        long before = f.Host.Engine.Clock.FrameCount;
        // Were a frame waiting for the answer, these would never end.
        f.Host.Step(120);
        Assert.Equal(before + 120, f.Host.Engine.Clock.FrameCount);
        // The start does wait for the configuration, but across frames and not inside one.
        Assert.Equal(0, f.Main.Initialized);
        gate.SetResult();
        f.StepUntil(() => f.Main.Initialized > 0);
        Assert.Equal(90, f.Config.interstitialAdsInterval);
    }
}
