// The headless host, the download component and the update's slots are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
