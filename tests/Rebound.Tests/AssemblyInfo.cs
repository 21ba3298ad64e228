// The engine keeps its state in static classes (as a game engine does), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
