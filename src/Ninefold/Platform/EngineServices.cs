namespace Ninefold.Platform;

/// <summary>What the machine provides; the desktop host and the headless host each bring their own.</summary>
public sealed class EngineServices
{
    public required IKeyValueStore Store { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IRandom Random { get; init; }
    public required ILog Log { get; init; }
    public required IApplication App { get; init; }
    public required ILocalClock LocalClock { get; init; }

    /// <summary>Where finished games are kept; none in a host that keeps no history.</summary>
    public IGameHistory? History { get; init; }

    /// <summary>The network for the service stand-ins; none keeps them offline.</summary>
    public NetworkAccess? Network { get; init; }
}
