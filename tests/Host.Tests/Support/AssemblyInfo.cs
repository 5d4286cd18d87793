// The tests run side by side: each reads only its own log lines (Log.AddScopedSink follows the threads and
// tasks a test starts), and each engine it makes has its own host classes and singletons.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
