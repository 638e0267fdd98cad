using System.Globalization;
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>How a stand-in network is told to behave, for trying the ads by hand.</summary>
public enum FillMode
{
    /// <summary>As the network is: the feed decides (main), house ads always ready (second).</summary>
    Normal,
    /// <summary>Every load succeeds (the main network then shows a test creative of its own when it has no feed).</summary>
    Fill,
    /// <summary>Every load fails.</summary>
    Fail,
    /// <summary>Loads take much longer than usual.</summary>
    Slow,
}

/// <summary>The stored settings of the service stand-ins (all texts; empty or absent is the default).</summary>
public static class ServiceSettings
{
    public const string ConfigUrlKey = "remote_config_url";
    public const string ConfigTimeoutKey = "remote_config_timeout_ms";
    public const string AdFeedUrlKey = "ad_feed_url";
    public const string MainFillKey = "ad_main_fill";
    public const string HouseFillKey = "ad_house_fill";

    /// <summary>The last activated remote values, kept for the next run.</summary>
    public const string ActiveConfigKey = "remote_config_active";

    public static FillMode ReadFill(IKeyValueStore store, string key) =>
        store.GetString(key, "").Trim().ToLowerInvariant() switch
        {
            "fill" => FillMode.Fill,
            "fail" => FillMode.Fail,
            "slow" => FillMode.Slow,
            _ => FillMode.Normal,
        };

    /// <summary>The shortest and longest time-outs a setting may ask for, in milliseconds.</summary>
    public const int MinTimeoutMs = 100, MaxTimeoutMs = 60_000;

    /// <summary>
    /// A request's time-out from a setting in whole milliseconds. Empty gives <paramref name="fallback"/>;
    /// so does any other text that is not a number within the bounds, with a warning: a slip of the
    /// keyboard must not make every fetch give up at once, nor hang on for minutes.
    /// </summary>
    public static TimeSpan ReadTimeout(IKeyValueStore store, string key, TimeSpan fallback, ILog log)
    {
        var text = store.GetString(key, "").Trim();
        if (text.Length == 0)
            return fallback;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ms) && ms is >= MinTimeoutMs and <= MaxTimeoutMs)
            return TimeSpan.FromMilliseconds(ms);
        log.Warning($"The setting {key} is \"{text}\", not a whole number of milliseconds from {MinTimeoutMs} to {MaxTimeoutMs}; "
            + $"the time-out stays {fallback.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms.");
        return fallback;
    }

    /// <summary>An address from the command line wins; then the stored one; empty means none.</summary>
    public static string Address(string? given, IKeyValueStore store, string key) =>
        (given ?? store.GetString(key, "")).Trim();

    /// <summary>Only absolute http and https addresses are ever fetched.</summary>
    public static bool TryWebAddress(string text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }
}
