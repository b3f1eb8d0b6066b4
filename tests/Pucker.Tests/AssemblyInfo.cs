// The engine keeps one object world per process, so tests that run hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
