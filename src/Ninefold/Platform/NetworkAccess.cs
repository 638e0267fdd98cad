namespace Ninefold.Platform;

/// <summary>
/// How the service stand-ins reach the network: the host's HTTP client, and addresses given on the
/// command line, which win over the stored settings. No access at all (the headless host) means no
/// remote configuration and no ads of the main network.
/// </summary>
public sealed class NetworkAccess
{
    private readonly Lazy<HttpClient>? http;

    /// <summary>The client; one given through <see cref="MakeHttp"/> is made at its first use.</summary>
    public HttpClient Http
    {
        get => (http ?? throw new InvalidOperationException("This network access was given no HTTP client.")).Value;
        init => http = new Lazy<HttpClient>(value);
    }

    /// <summary>Makes the client when it is first needed: the HTTP stack takes milliseconds to load, and a window's first frame should not wait for them.</summary>
    public Func<HttpClient> MakeHttp
    {
        init => http = new Lazy<HttpClient>(value, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The client if it was made, for whoever made it to dispose of; null while it was not needed.</summary>
    public HttpClient? HttpIfMade => http is { IsValueCreated: true } made ? made.Value : null;

    /// <summary>The remote configuration's address; null reads the stored setting.</summary>
    public string? ConfigUrl { get; init; }

    /// <summary>The main ad network's feed; null reads the stored setting.</summary>
    public string? AdFeedUrl { get; init; }

    /// <summary>The score server's address; null reads the stored setting.</summary>
    public string? LeaderboardUrl { get; init; }

    /// <summary>The data folder, where the score server's player token is kept; none keeps it in memory for the run.</summary>
    public string? DataFolder { get; init; }
}
