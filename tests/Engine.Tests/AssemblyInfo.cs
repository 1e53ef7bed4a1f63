// The engine loop, engine time, the scene, the bundle registry and the log sinks are process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
