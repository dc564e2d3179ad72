// The ad SDK and the manager's cache are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
