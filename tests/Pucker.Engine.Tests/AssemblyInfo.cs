// Each test class runs beside the others: every host keeps its engine to itself. What the process shares is in the "Process" collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
// A passing test has a clean log.
[assembly: Pucker.Testing.CleanLog]
