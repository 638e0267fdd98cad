namespace Ninefold.Platform;

/// <summary>
/// How the service stand-ins reach the network: the host's HTTP client, and addresses given on the
/// command line, which win over the stored settings. No access at all (the headless host) means no
/// remote configuration and no ads of the main network.
/// </summary>
public sealed class NetworkAccess
{
    public required HttpClient Http { get; init; }

    /// <summary>The remote configuration's address; null reads the stored setting.</summary>
    public string? ConfigUrl { get; init; }

    /// <summary>The main ad network's feed; null reads the stored setting.</summary>
    public string? AdFeedUrl { get; init; }

    /// <summary>The score server's address; null reads the stored setting.</summary>
    public string? LeaderboardUrl { get; init; }

    /// <summary>The data folder, where the score server's player token is kept; none keeps it in memory for the run.</summary>
    public string? DataFolder { get; init; }
}
