// The game keeps static single instances, so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
