// The game keeps its global state in statics, as it is designed to; tests reset them and must not overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
