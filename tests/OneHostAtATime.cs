// A process runs one host at a time, so tests that start one cannot overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
