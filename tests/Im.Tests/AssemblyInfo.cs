// The binding is process-wide static state over one native core, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
