// One window and one engine host per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
