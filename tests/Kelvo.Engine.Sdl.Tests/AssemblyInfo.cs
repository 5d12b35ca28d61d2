// The engine's state and the window are process-wide, so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
