using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>
/// Tests that use the game's statics (registries, settings store, sound player) run one at a time,
/// never beside another collection: two scenes at once would share those statics.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
