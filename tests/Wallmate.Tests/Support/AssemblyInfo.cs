// The tests run side by side: the scene side's singletons (the bus, the bridge, the dispatcher, Loom), the
// host classes and the log lines a test reads belong to the engine each test makes (see SceneSide).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
