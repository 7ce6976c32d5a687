// Each test starts its own backend on its own port and folder, so they may run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
