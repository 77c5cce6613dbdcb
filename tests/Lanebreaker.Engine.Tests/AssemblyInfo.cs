// Allocation checks count the bytes of the running thread; one test at a time keeps them exact.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
