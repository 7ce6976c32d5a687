// Each test starts its own backend and client processes; one at a time keeps the machine's load and the waits sane.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
