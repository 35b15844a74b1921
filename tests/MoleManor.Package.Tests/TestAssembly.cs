// Each package test starts the game and its own X server; they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
