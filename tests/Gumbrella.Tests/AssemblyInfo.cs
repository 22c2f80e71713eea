// Worlds are current per thread, but the game's controllers are class-wide: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
