// The engine world is process-wide state: run test classes one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
