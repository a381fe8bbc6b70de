// Whole matches start real servers and several clients: run the classes one after another so they do not starve each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
