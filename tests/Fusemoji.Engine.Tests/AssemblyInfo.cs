// Every engine keeps its own state (time, tree, layout, log, singletons), so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
