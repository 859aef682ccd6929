// The app keeps singletons and the debug log is shared, so its tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
