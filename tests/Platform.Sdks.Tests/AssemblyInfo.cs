// The store and ad SDKs are process-wide, as on the device.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
