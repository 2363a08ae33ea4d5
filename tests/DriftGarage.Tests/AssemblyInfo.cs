// Engine state (the running engine, static game state) is global: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
