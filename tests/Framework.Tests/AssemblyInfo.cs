// The engine is one process-wide world, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
