// These tests run the game, which keeps static state, and whole programs under one virtual display: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
