// The engine log's sinks, the engine loop and the task pools are process- or thread-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
