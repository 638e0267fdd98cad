using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>
/// The real-window tests take their turns: each starts Xvfb and the game, with a software renderer,
/// and a dozen of them at once on a busy machine starved each other past their waits. The headless
/// tests still run beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = false)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
