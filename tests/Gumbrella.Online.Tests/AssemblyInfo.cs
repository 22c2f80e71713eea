// The game's controllers are class-wide and the process has one HTTP client: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
