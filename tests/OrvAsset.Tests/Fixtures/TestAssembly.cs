// Tests run one at a time: the package keeps class-wide state (settings, limits, the facade, the engine loop, log sinks).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
