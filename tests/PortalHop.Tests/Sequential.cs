// Tests share the engine's static state (the log, the current engine, game-wide notifications),
// so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
