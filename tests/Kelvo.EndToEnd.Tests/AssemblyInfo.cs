// A session reads what the game logic writes to the process's console (one console per process), and the
// loaded game logic keeps its own statics for the process, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
