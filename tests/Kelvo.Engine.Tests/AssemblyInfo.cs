// Each test has its own engine host (two hosts side by side are tested on threads of their own), but a class
// run beside others has been seen to miss its host's state once in a few runs; until that is traced these
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
