// The message bus and the engine log are process-wide; game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
