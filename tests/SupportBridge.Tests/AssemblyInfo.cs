// The adapters, settings and engine host are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
