// The SDK bridges, the SDK host registration and the launcher's hand-over record are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
