// Hosts are process-wide (one runs at a time), so tests in this assembly never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
