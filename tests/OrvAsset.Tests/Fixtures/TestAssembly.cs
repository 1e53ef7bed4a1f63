// The package keeps class-wide state (settings, limits, the engine loop and log sinks): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
