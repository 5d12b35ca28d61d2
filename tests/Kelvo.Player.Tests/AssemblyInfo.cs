// The player sets the process's current folder and opens the one native window a process may hold, so these
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
