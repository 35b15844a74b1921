// The engine has one current host per process; tests that create hosts run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
