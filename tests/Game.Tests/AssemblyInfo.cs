// One engine host per process, and the launcher's adapters are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
