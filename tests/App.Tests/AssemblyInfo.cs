// Every test starts whole app processes; in parallel they would only compete for the machine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
