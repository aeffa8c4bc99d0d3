// The engine is process-wide state (one scene graph, one clock), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
