// These tests share one virtual display and the native window library, which holds one window per process,
// so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
