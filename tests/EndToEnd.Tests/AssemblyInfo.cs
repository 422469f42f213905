// In-process script tests share the engine world and the singletons: one test class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
