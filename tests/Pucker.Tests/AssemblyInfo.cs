// The engine keeps one object world per process, so tests that run hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A passing test has a clean log.
[assembly: Pucker.Testing.CleanLog]
