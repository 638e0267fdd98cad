using System.Globalization;
using System.Text.Json;
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>
/// Remote configuration over HTTP(S): one GET of a small JSON object (key to text, number or
/// boolean) from the address in the settings. What was last activated is kept in the store and is
/// what the next run starts with, until a fetch succeeds. Continuations run on the main loop.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfigService
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The whole request's time limit unless the setting <see cref="ServiceSettings.ConfigTimeoutKey"/> names another.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly Engine engine;
    private readonly NetworkAccess? network;
    /// <summary>
    /// A list rather than a dictionary, so Keys can give the defaults in the order of the table.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> defaults = new();
    /// <summary>
    /// Replaced whole after a successful fetch, not merged: a key absent from the new answer falls
    /// back to its default.
    /// </summary>
    private Dictionary<string, string> active;
    /// <summary>
    /// Null until a dependency check passes; FetchAndActivate depends on it.
    /// </summary>
    private Uri? address;

    public HttpRemoteConfig(Engine engine, NetworkAccess? network)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.network = network;
        active = LoadKept(engine.Store, engine.Log);
    }

    /// <summary>No address (the default) and an address that is not http(s) do not pass the check.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        var text = ServiceSettings.Address(network?.ConfigUrl, engine.Store, ServiceSettings.ConfigUrlKey);
        // The order decides which problem is reported: a missing address comes before a malformed
        // one, and the lack of network access is named only when the address itself is good.
        DependencyStatus status;
        if (text.Length == 0)
            status = DependencyStatus.UnavailableMissing;
        else if (!ServiceSettings.TryWebAddress(text, out var uri))
            status = DependencyStatus.UnavailableInvalid;
        else if (network == null)
            status = DependencyStatus.UnavailableOther;
        else
        {
            address = uri;
            status = DependencyStatus.Available;
        }
        engine.PostToMainThread(() => done(status));
    }

    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> table, Action done)
    {
        // A second call replaces the earlier table instead of adding to it.
        defaults.Clear();
        foreach (var (key, value) in table)
            defaults.Add(new(key, AsText(value)));
        engine.PostToMainThread(done);
    }

    public void FetchAndActivate(Action<FetchOutcome> done)
    {
        if (address == null || network == null)
        {
            engine.PostToMainThread(() => done(new FetchOutcome(Failed: true, Activated: false)));
            return;
        }
        var uri = address;
        var http = network.Http;
        // Read here, on the main loop; the store is not for worker threads.
        var timeout = ServiceSettings.ReadTimeout(engine.Store, ServiceSettings.ConfigTimeoutKey, Timeout, engine.Log);
        _ = Task.Run(async () =>
        {
            Dictionary<string, string>? fetched = null;
            string? why = null;
            byte[]? body = null;
            try
            {
                body = await LimitedHttp.GetAsync(http, uri, MaxBodyBytes, timeout).ConfigureAwait(false);
            }
            catch (FetchFailedException e)
            {
                why = e.Message;
            }
            // Only what came back is judged as JSON: a fetch that failed says why it failed.
            if (body != null)
            {
                try
                {
                    fetched = Parse(body);
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
                {
                    why = "the answer is not a JSON object of texts, numbers and booleans: " + e.Message;
                }
            }
            engine.PostToMainThread(() =>
            {
                if (fetched == null)
                {
                    engine.Log.Message("Remote configuration: " + why);
                    done(new FetchOutcome(Failed: true, Activated: false));
                    return;
                }
                bool changed = !SameValues(active, fetched);
                active = fetched;
                engine.Store.SetString(ServiceSettings.ActiveConfigKey,
                    JsonSerializer.Serialize(fetched, ServiceJson.Default.DictionaryStringString));
                done(new FetchOutcome(Failed: false, Activated: changed));
            });
        });
    }

    public string GetValue(string key)
    {
        // An active value wins over a default, even when it is empty text; a key in neither layer
        // gives "".
        if (active.TryGetValue(key, out var value))
            return value;
        foreach (var (k, v) in defaults)
        {
            if (k == key)
                return v;
        }
        return "";
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>();
            foreach (var (k, _) in defaults)
                keys.Add(k);
            // Keys known only from the active set follow the defaults.
            foreach (var k in active.Keys)
            {
                if (!keys.Contains(k))
                    keys.Add(k);
            }
            return keys;
        }
    }

    /// <summary>An object of texts, numbers and booleans; any other value makes the whole answer unusable.</summary>
    public static Dictionary<string, string> Parse(byte[] body)
    {
        // The JSON text null deserializes to a null reference without an exception, so it is
        // turned into a failure here.
        var raw = JsonSerializer.Deserialize(body, ServiceJson.Default.DictionaryStringJsonElement)
            ?? throw new FormatException("the answer is null");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, element) in raw)
        {
            // One bad value discards the good ones too: {"a":1,"b":null} throws at "b", and
            // FetchAndActivate keeps the old active set.
            values[key] = element.ValueKind switch
            {
                JsonValueKind.String => element.GetString()!,
                // The number as it was written, so "60.5" stays 60.5 and is refused where a whole number is wanted.
                JsonValueKind.Number => element.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new FormatException($"\"{key}\" holds {element.ValueKind}, not a text, number or boolean"),
            };
        }
        return values;
    }

    /// <summary>
    /// Nothing stored gives an empty set silently; unreadable text, or a stored JSON null, gives an
    /// empty set and a warning. Either way construction goes on.
    /// </summary>
    private static Dictionary<string, string> LoadKept(IKeyValueStore store, ILog log)
    {
        var text = store.GetString(ServiceSettings.ActiveConfigKey, "");
        if (text.Length == 0)
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var kept = JsonSerializer.Deserialize(text, ServiceJson.Default.DictionaryStringString);
            if (kept != null)
                return new Dictionary<string, string>(kept, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
        }
        log.Warning("The kept remote configuration could not be read; the defaults serve until the next fetch.");
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        // The loop only looks for a's keys in b, so without this test {x:1} would equal {x:1,
        // y:2}.
        if (a.Count != b.Count)
            return false;
        foreach (var (k, v) in a)
        {
            if (!b.TryGetValue(k, out var w) || w != v)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Writes defaults the way Parse writes fetched values, so readers meet one format: true
    /// becomes "true" rather than .NET's "True", and 2.5 stays "2.5" on a system that uses a
    /// decimal comma.
    /// </summary>
    private static string AsText(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
