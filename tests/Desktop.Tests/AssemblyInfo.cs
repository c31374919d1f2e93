// The engine keeps one current world and a global log sink, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
