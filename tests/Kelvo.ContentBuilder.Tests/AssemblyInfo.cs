// The engine's state is process-wide, so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
