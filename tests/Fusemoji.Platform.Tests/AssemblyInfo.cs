// The engine, its log and the singletons are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
