// The scene side's singletons (the bus, the bridge, the dispatcher) are process-wide, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
