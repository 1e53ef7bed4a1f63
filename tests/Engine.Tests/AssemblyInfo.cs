using Xunit;

// The engine loop, engine time, the scene and the log sinks are process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
