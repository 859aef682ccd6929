// At most four test classes at once: more starve one another of the machine when it is shared
// with other builds, and the run is no faster.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
