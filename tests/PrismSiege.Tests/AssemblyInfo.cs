// Engine state (the world, the clock, the bus) is static, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
