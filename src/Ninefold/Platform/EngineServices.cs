namespace Ninefold.Platform;

/// <summary>What the machine provides; the desktop host and the headless host each bring their own.</summary>
public sealed class EngineServices
{
    public required IKeyValueStore Store { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IRandom Random { get; init; }

    /// <summary>
    /// Where each game's deal seed comes from, apart from <see cref="Random"/>: nothing cosmetic
    /// draws from it, so a host's seed gives the same games whatever the decoration did.
    /// None: one seeded from <see cref="Random"/> when first asked for.
    /// </summary>
    public StableRandom? GameSeeds { get; init; }
    public required ILog Log { get; init; }
    public required IApplication App { get; init; }
    public required ILocalClock LocalClock { get; init; }

    /// <summary>Where finished games are kept; none in a host that keeps no history.</summary>
    public IGameHistory? History { get; init; }

    /// <summary>The network for the service stand-ins; none keeps them offline.</summary>
    public NetworkAccess? Network { get; init; }

    /// <summary>The desktop's reduced-motion setting; none where the host reads none.</summary>
    public IDesktopMotion? DesktopMotion { get; init; }
}
