// The engine's facades reach one current world, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
