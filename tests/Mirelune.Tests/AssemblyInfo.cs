// At most four test classes at once: the tests that pace a server's answers against the frames
// keep their timing on a shared, busy machine, and the run still takes half the time.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
