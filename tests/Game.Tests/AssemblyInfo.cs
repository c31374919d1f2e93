// The game keeps static state by design (singletons, game state and mode, the coin model), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
