namespace Ninefold.Platform;

/// <summary>Whether the remote configuration service can be used on this machine; 0 means it can.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>The service has nowhere to fetch from (no address set).</summary>
    UnavailableMissing = 1,
    /// <summary>The address set cannot be used (not http or https, or malformed).</summary>
    UnavailableInvalid = 2,
    UnavailableOther = 3,
}

/// <summary>How a fetch-and-activate ended: failed, or succeeded and newly fetched values were (or were not) activated.</summary>
public readonly record struct FetchOutcome(bool Failed, bool Activated);

/// <summary>
/// A remote configuration service: defaults, a fetch that activates what it got, and values read as
/// text. Every continuation is delivered on the game's main loop.
/// </summary>
public interface IRemoteConfigService
{
    void CheckAndFixDependencies(Action<DependencyStatus> done);

    /// <summary>Values given for keys that have no remote value; numbers and booleans are read back as their text.</summary>
    void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action done);

    void FetchAndActivate(Action<FetchOutcome> done);

    /// <summary>The active value of a key as text; the empty text when it has neither a remote value nor a default.</summary>
    string GetValue(string key);

    /// <summary>Every key that has an active value or a default.</summary>
    IReadOnlyList<string> Keys { get; }
}
