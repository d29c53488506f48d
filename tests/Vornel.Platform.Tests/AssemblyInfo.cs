// The log, the random source, the keyboard and the running engine are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
