// Game state lives in static holders: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
