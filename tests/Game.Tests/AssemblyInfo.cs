using Xunit;

// The game's registry and battle counters are static, as the engine model has them: scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
