// The game's managers are class-wide singletons; tests build one scene at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
