// The engine keeps one current world per thread and the window host one GL context per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
