// Each test has its own engine host, but some transfer work still reaches the host it runs for only while it
// is the one host alive; until that is traced these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
