// The engine log is process-wide and the tests read it, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
