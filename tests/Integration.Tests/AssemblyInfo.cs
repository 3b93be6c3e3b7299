using Xunit;

// The game's registry is static, as the engine model has it: scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
