// Singletons and the engine world are process-wide: run test classes one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
