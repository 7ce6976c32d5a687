// The core is one process-wide instance: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
