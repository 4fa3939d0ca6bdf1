// The engine and its log are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
