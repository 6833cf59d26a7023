// The engine's facades reach one current world, and the configuration keeps static state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
